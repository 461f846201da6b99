using System.Text;

namespace Carrera.Platform.Log;

/// <summary>
/// Appends entries to a log file. A file that cannot be opened only costs the file log; so does one that stops
/// taking lines (a full disk): that is said once on the console, and closing it never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly string _path;
    private bool _broken;

    public FileLogSink(string path)
    {
        _path = path;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"[log] cannot open log file {path}: {e.Message}");
        }
    }

    public bool IsOpen => _writer != null;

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
