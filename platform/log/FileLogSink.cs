using System.Text;

namespace Carrera.Platform.Log;

/// <summary>
/// Appends entries to a log file. A file that cannot be opened only costs the file log; so does one that stops
/// taking lines (a full disk): that is said once on the console, and closing it never throws.
/// </summary>
/// <remarks>
/// The data folder's own log (<see cref="KeepingPrevious"/>) keeps the log of the run before as "NAME.1", so the
/// run that went wrong can still be read after the game is started again.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly string _path;
    private bool _broken;

    public const string PreviousSuffix = ".1";

    /// <summary>A log written to <paramref name="path"/> as it is named (a file replaced, or a device such as /dev/stdout).</summary>
    public FileLogSink(string path) : this(path, keepPrevious: false) { }

    /// <summary>
    /// The data folder's own log: whatever log is at <paramref name="path"/> is moved aside to "NAME.1" first
    /// (one generation, the one before that goes), then a new file is made there, with exclusive creation, so a
    /// link planted at the name is never written through.
    /// </summary>
    public static FileLogSink KeepingPrevious(string path) => new(path, keepPrevious: true);

    private FileLogSink(string path, bool keepPrevious)
    {
        _path = path;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            FileStream stream;
            if (keepPrevious)
            {
                MovePreviousAside(path);
                // exclusive creation: never through a link planted at the name
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 1);
            }
            else stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"[log] cannot open log file {path}: {e.Message}");
        }
    }

    public bool IsOpen => _writer != null;

    /// <summary>
    /// The last run's log goes to "NAME.1" by a rename, which moves a link as a link and replaces whatever stood
    /// at "NAME.1" (a link there included) without writing through it. When it cannot be moved it is removed, so
    /// the new log still starts afresh; a folder at the name stays, and the log then cannot be opened.
    /// </summary>
    private static void MovePreviousAside(string path)
    {
        var info = new FileInfo(path);
        bool link = info.LinkTarget != null;
        if (!link && !info.Exists) return;   // nothing there, or a folder
        try
        {
            File.Move(path, path + PreviousSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[log] cannot keep the previous log {path} as {path + PreviousSuffix}: {e.Message}; it is replaced");
            File.Delete(path);   // a link itself, never what it points to
        }
    }

    /// <summary>True once a line could not be written; later lines are not tried.</summary>
    public bool Broken => _broken;

    public void Write(in LogEntry entry)
    {
        if (_writer == null) return;
        lock (_writer)
        {
            if (_broken) return;
            try { _writer.WriteLine(GameLog.Format(entry)); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or ArgumentOutOfRangeException)
            {
                _broken = true;
                Console.Error.WriteLine($"[log] cannot write the log file {_path} any more: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        if (_writer == null) return;
        lock (_writer)
        {
            // What the writer still holds cannot go anywhere on a full disk; the game quits cleanly all the same.
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
            {
                try { _writer.BaseStream.Dispose(); }
                catch (Exception e2) when (e2 is IOException or ArgumentOutOfRangeException) { }
            }
            _broken = true;
        }
    }
}
