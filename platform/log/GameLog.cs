namespace Carrera.Platform;

/// <summary>The debug log. Safe to call from any thread; sinks see entries in the order written.</summary>
public sealed class GameLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();
    private Func<long>? _frame;

    public int ErrorCount { get; private set; }
    public int ExceptionCount { get; private set; }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    internal void SetFrameSource(Func<long> frame) => _frame = frame;

    public void Log(string text) => Write(LogLevel.Info, text);
    public void Log(object? value) => Write(LogLevel.Info, Stringify(value));
    public void LogWarning(string text) => Write(LogLevel.Warning, text);
    public void LogError(string text) => Write(LogLevel.Error, text);

    public void LogException(Exception e, string? context = null)
    {
        Write(LogLevel.Exception, context == null ? e.ToString() : context + "\n" + e);
    }

    /// <summary>Booleans print as "True" / "False", numbers in the invariant culture.</summary>
    public static string Stringify(object? value) => value switch
    {
        null => "Null",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, _frame?.Invoke() ?? 0);
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Exception) ExceptionCount++;
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(entry); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }

    public static string Format(in LogEntry e) => e.Level switch
    {
        LogLevel.Info => e.Text,
        LogLevel.Warning => "[warning] " + e.Text,
        LogLevel.Error => "[error] " + e.Text,
        _ => "[exception] " + e.Text,
    };
}
