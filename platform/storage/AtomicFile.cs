using System.Text;

namespace Carrera.Platform.Storage;

/// <summary>
/// Writes a file so that a crash or power loss leaves either the old contents or the new ones: the text goes
/// to a temporary file in the same folder, is flushed to disk, and is moved over the old file. Before the move
/// the old file is copied to one rolling backup (<see cref="BackupSuffix"/>), the file to fall back to when the
/// main one cannot be read. A write that fails (a full disk) throws and leaves no temporary file behind.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = full + TempSuffix;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(full)) Backup(full);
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

    /// <summary>The backup of <paramref name="path"/>: the contents it had before its last replace.</summary>
    public static string BackupPath(string path) => path + BackupSuffix;

    /// <summary>Copies the file as it stands to its backup, itself through a temporary file so a crash leaves a whole backup.</summary>
    private static void Backup(string full)
    {
        var bak = BackupPath(full);
        var tmp = bak + TempSuffix;
        try
        {
            File.Copy(full, tmp, overwrite: true);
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
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more can be done */ }
    }
}
