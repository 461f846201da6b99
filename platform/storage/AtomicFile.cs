using System.Security.Cryptography;
using System.Text;

namespace Carrera.Platform.Storage;

/// <summary>
/// Writes a file so that a crash or power loss leaves either the old contents or the new ones: the text goes
/// to a temporary file in the same folder, is flushed to disk, and is moved over the old file. Before the move
/// the old file is copied to one rolling backup (<see cref="BackupPath"/>), the file to fall back to when the
/// main one cannot be read. A write that fails (a full disk) throws and leaves no temporary file behind.
/// The temporary files are made new each time, with exclusive creation: whatever stands at their names (a
/// leftover of a crash, a link planted there) is removed first, never written through.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";

    /// <summary>The longest file name, in UTF-8 bytes, that the usual file systems take.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>How much of a long name its shortened form keeps, before the hash that tells it apart.</summary>
    private const int KeptNameBytes = 200;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TempPath(full);
        try
        {
            SafeFile.RemoveLeftover(tmp);
            using (var fs = SafeFile.CreateNew(tmp, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Only a regular file is worth a backup; a link is kept as what it points to, never written through.
            if (SafeFile.KindOf(full) == FileKind.Regular) Backup(full);
            File.Move(tmp, full, overwrite: true);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A file system that will not let the file grow (a size limit) reports it so; it is a write that failed.
            TryDelete(tmp);
            throw new IOException(e.Message, e);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// The backup of <paramref name="path"/>: the contents it had before its last replace. "NAME.bak" beside it,
    /// or a shortened name when "NAME.bak" would be too long for the file system.
    /// </summary>
    public static string BackupPath(string path) => WithSuffix(path, BackupSuffix);

    /// <summary>
    /// The temporary file a write of <paramref name="path"/> goes through: "NAME.tmp" in the same folder, or,
    /// when that is too long for the file system (a song of a long name), the start of the name and a hash of
    /// the whole of it, still ending in ".tmp".
    /// </summary>
    public static string TempPath(string path) => WithSuffix(path, TempSuffix);

    private static string WithSuffix(string path, string suffix)
    {
        var name = Path.GetFileName(path);
        if (Encoding.UTF8.GetByteCount(name) + suffix.Length <= MaxNameBytes) return path + suffix;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 8).ToLowerInvariant();
        return Path.Combine(Path.GetDirectoryName(path) ?? "", Start(name, KeptNameBytes) + "~" + hash + suffix);
    }

    /// <summary>The longest start of <paramref name="name"/> that fits in <paramref name="maxBytes"/> UTF-8 bytes, never cutting a letter in two.</summary>
    private static string Start(string name, int maxBytes)
    {
        int bytes = 0, end = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes) break;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return name[..end];
    }

    /// <summary>Copies the file as it stands to its backup, itself through a temporary file so a crash leaves a whole backup.</summary>
    private static void Backup(string full)
    {
        var bak = BackupPath(full);
        var tmp = TempPath(bak);
        try
        {
            SafeFile.RemoveLeftover(tmp);
            using (var from = SafeFile.OpenRead(full))
            using (var to = SafeFile.CreateNew(tmp))
                from.CopyTo(to);
            // A rename puts the backup in place of whatever stood at its name, a link included, never through it.
            File.Move(tmp, bak, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { SafeFile.RemoveLeftover(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more can be done */ }
    }
}
