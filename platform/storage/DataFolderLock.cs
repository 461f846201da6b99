namespace Carrera.Platform.Storage;

/// <summary>
/// One copy of the game at a time saves into a data folder: the copy that holds the lock on "carrera.lock" there.
/// A second copy on the same folder gets no lock, and runs without saving, so it cannot overwrite what the first
/// one stored. The lock goes with the process (the operating system drops it even after a crash). The lock file
/// is a regular file of the folder's own: a link at its name is never followed (it could make the game create or
/// lock a file anywhere), and a folder or a pipe there is named as such.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "carrera.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the lock, or gives null and why not (another copy holds it, or the folder cannot be written).</summary>
    public static DataFolderLock? TryTake(string folder, out string why)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (WhyNotALockFile(path) is { } refused)
            {
                why = refused;
                return null;
            }
            // FileShare.None is an exclusive lock on the file, between processes as well. A new lock file is made
            // with exclusive creation, which never follows a link; an old one is opened, never created.
            FileStream fs;
            try { fs = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (SafeFile.KindOf(path, followLinks: false) == FileKind.Regular)
            {
                fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            // Swapped for a link or something else between the look and the open: let go of whatever was opened.
            if (WhyNotALockFile(path) is { } swapped)
            {
                fs.Dispose();
                why = swapped;
                return null;
            }
            why = "";
            return new DataFolderLock(fs);
        }
        catch (IOException) when (SafeFile.KindOf(path, followLinks: false) == FileKind.Regular)
        {
            why = "another copy of the game is using it";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "it cannot be locked (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Why what stands at the lock's name is no lock file of ours, or null (a regular file, or nothing yet).</summary>
    private static string? WhyNotALockFile(string path) => SafeFile.KindOf(path, followLinks: false) switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Folder => $"a folder stands at {path}, where the game keeps its lock file; it cannot be locked until that folder is moved away",
        FileKind.Link => $"{path} is a link; the game never locks through a link, so it cannot be locked until the link is removed",
        _ => $"{path} is not a regular file (a pipe, a device or a socket); it cannot be locked until it is removed",
    };

    public void Dispose() => _stream.Dispose();
}
