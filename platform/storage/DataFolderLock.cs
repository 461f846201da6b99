namespace Carrera.Platform.Storage;

/// <summary>
/// One copy of the game at a time saves into a data folder: the copy that holds the lock on "carrera.lock" there.
/// A second copy on the same folder gets no lock, and runs without saving, so it cannot overwrite what the first
/// one stored. The lock goes with the process (the operating system drops it even after a crash).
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
            // FileShare.None is an exclusive lock on the file, between processes as well.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = "";
            return new DataFolderLock(fs);
        }
        catch (IOException) when (File.Exists(path))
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

    public void Dispose() => _stream.Dispose();
}
