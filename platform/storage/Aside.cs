namespace Carrera.Platform.Storage;

/// <summary>
/// Keeps a data file the game cannot use next to it, under a name no later one takes: "NAME.corrupt", then
/// "NAME.corrupt.2", "NAME.corrupt.3"…, so nothing the player had is ever overwritten.
/// </summary>
public static class Aside
{
    public const string Suffix = ".corrupt";

    /// <summary>The first free name for a kept copy of <paramref name="path"/>.</summary>
    public static string NextName(string path)
    {
        var aside = path + Suffix;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + Suffix + "." + n;
        return aside;
    }

    /// <summary>Moves the file to its kept name and gives that name; throws when it cannot.</summary>
    public static string Move(string path)
    {
        var aside = NextName(path);
        File.Move(path, aside, overwrite: false);
        return aside;
    }

    /// <summary>
    /// A store's damaged file, kept aside: what the log line says of it ("kept as NAME", or why it could not be moved
    /// and that nothing is saved to it), and in <paramref name="noSaving"/> why the store must not write over it,
    /// or null when it was moved.
    /// </summary>
    public static string KeepDamaged(string path, out string? noSaving)
    {
        noSaving = null;
        try { return "kept as " + Move(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bad file cannot be moved: never write over it.
            noSaving = $"{path} could not be kept aside";
            return "could not move it aside (" + e.Message + "), so nothing is saved to it this session";
        }
    }

    /// <summary>Copies the file to its kept name (the file itself stays) and gives that name; throws when it cannot.</summary>
    public static string Copy(string path)
    {
        var aside = NextName(path);
        File.Copy(path, aside, overwrite: false);
        return aside;
    }

    /// <summary>
    /// False for a name that cannot hold a readable file: a folder, or something with no length (empty, a pipe,
    /// a device), which would be read as nothing or block the game forever.
    /// </summary>
    public static bool HasContent(string path)
    {
        try
        {
            if (Directory.Exists(path)) return false;
            var info = new FileInfo(path);
            var target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : info;
            return target is FileInfo { Exists: true, Length: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;   // a link that loops, a folder that cannot be listed
        }
    }
}
