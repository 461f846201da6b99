namespace Carrera.Platform.Storage;

/// <summary>
/// A file named by a relative name inside one folder, as a recording names its song: a name from outside is
/// checked before anything is opened, so it can only ever lead to a file of that folder. A rooted name, one that
/// climbs out with "..", and one that a link inside the folder leads out of it are refused.
/// </summary>
public static class ContainedPath
{
    private const int MaxLinks = 40;

    private static StringComparison Comparison => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="folder"/>, or null and why not
    /// ("is a rooted path, not a name inside its folder", "climbs out of its folder with \"..\"", …).
    /// </summary>
    public static string? Resolve(string folder, string relative, out string why)
    {
        why = "";
        if (relative.Length == 0) { why = "names no file"; return null; }
        if (relative.Contains('\0')) { why = "holds a NUL character"; return null; }
        // A drive letter or a stream name on Windows; elsewhere ':' is a letter like any other.
        if (Path.IsPathRooted(relative) || (OperatingSystem.IsWindows() && relative.Contains(':')))
        {
            why = "is a rooted path, not a name inside its folder";
            return null;
        }
        var parts = relative.Split('/', '\\');
        if (parts.Contains("..")) { why = "climbs out of its folder with \"..\""; return null; }
        if (folder.Contains("://", StringComparison.Ordinal)) { why = "lies in a folder read from a web address, which cannot be checked"; return null; }
        string full, root;
        try
        {
            root = Path.GetFullPath(folder);
            full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "is no usable name (" + e.Message + ")";
            return null;
        }
        if (!IsUnder(root, full)) { why = "names no file inside its folder"; return null; }
        var realRoot = RealPath(root);
        var real = RealPath(full);
        if (realRoot == null || real == null) { why = "leads through links that go round in a loop"; return null; }
        if (!IsUnder(realRoot, real)) { why = "leads out of its folder through a link"; return null; }
        return full;
    }

    /// <summary>
    /// The relative name of <paramref name="path"/> inside <paramref name="folder"/> (with "/" between its
    /// parts, the same on every system), or null when it lies outside (through a link as well).
    /// </summary>
    public static string? RelativeName(string folder, string path)
    {
        if (folder.Contains("://", StringComparison.Ordinal) || path.Contains("://", StringComparison.Ordinal)) return null;
        string root, full;
        try
        {
            root = Path.GetFullPath(folder);
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!IsUnder(root, full)) return null;
        var relative = Path.GetRelativePath(root, full).Replace('\\', '/');
        return Resolve(folder, relative, out _) == null ? null : relative;
    }

    private static bool IsUnder(string folder, string path)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.Length > prefix.Length && path.StartsWith(prefix, Comparison);
    }

    /// <summary>
    /// Where a full path really leads: every link on the way (a folder's or the file's own) followed to its end,
    /// without opening anything. Parts that do not exist are kept as named. Null for links that loop.
    /// </summary>
    private static string? RealPath(string full)
    {
        var current = Path.GetPathRoot(full) ?? "";
        var pending = new Stack<string>();
        PushParts(pending, full[current.Length..]);
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "";
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
