/*
 * Receives log entries from GameLog once added to it.
 */
namespace Carrera.Platform;

public interface ILogSink
{
    /// <summary>
    /// GameLog calls this under its lock and swallows exceptions.
    /// </summary>
    void Write(in LogEntry entry);
}
