namespace Carrera.Platform.Log;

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
    /// <summary>An ordinary line that a quiet console shows too (see <see cref="LogLevel.Notice"/>).</summary>
    public void Notice(string text) => Write(LogLevel.Notice, text);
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

    /// <summary>How much of a file's text a log line quotes at most; a normal file fits whole.</summary>
    public const int QuoteLimit = 64 * 1024;

    /// <summary>
    /// At most <paramref name="limit"/> characters of a text read from a file, and how many were left out, so a
    /// huge file cannot flood the log.
    /// </summary>
    public static string Quote(string? text, int limit = QuoteLimit)
    {
        if (text == null || text.Length <= limit) return text ?? "";
        int cut = char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit;
        return text[..cut] + $"… ({(text.Length - cut).ToString(System.Globalization.CultureInfo.InvariantCulture)} more characters)";
    }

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
        LogLevel.Info or LogLevel.Notice => e.Text,
        LogLevel.Warning => "[warning] " + e.Text,
        LogLevel.Error => "[error] " + e.Text,
        _ => "[exception] " + e.Text,
    };
}
