using System.Text;

namespace Carrera.Platform;

/// <summary>Appends entries to a log file; a file that cannot be opened only costs the file log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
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

    public void Write(in LogEntry entry)
    {
        if (_writer == null) return;
        lock (_writer) _writer.WriteLine(GameLog.Format(entry));
    }

    public void Dispose()
    {
        if (_writer == null) return;
        lock (_writer) _writer.Dispose();
    }
}
