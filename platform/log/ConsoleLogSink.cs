namespace Carrera.Platform.Log;

/// <summary>
/// The console's share of the log. Quiet by default: warnings, errors, exceptions and notices (the lines a player
/// needs), while the ordinary lines go to the log file only. Verbose, it shows every line, a very long one cut to
/// its first <see cref="VerboseLineLimit"/> characters (the file keeps it whole). Info and notices go to the
/// standard output, the rest to the standard error.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>How much of one line a verbose console shows: a chart dumped whole is kilobytes long.</summary>
    public const int VerboseLineLimit = 400;

    private readonly TextWriter? _output;
    private readonly TextWriter? _error;

    /// <summary>The process's own console.</summary>
    public ConsoleLogSink(bool verbose = false) => Verbose = verbose;

    /// <summary>A console of given writers (a test's).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error, bool verbose)
    {
        _output = output;
        _error = error;
        Verbose = verbose;
    }

    public bool Verbose { get; }

    /// <summary>Whether a line of this level reaches the console.</summary>
    public static bool Shows(LogLevel level, bool verbose) => verbose || level != LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (!Shows(entry.Level, Verbose)) return;
        bool ordinary = entry.Level is LogLevel.Info or LogLevel.Notice;
        var w = ordinary ? _output ?? Console.Out : _error ?? Console.Error;
        var text = GameLog.Format(entry);
        w.WriteLine(entry.Level == LogLevel.Info ? GameLog.Quote(text, VerboseLineLimit) : text);
    }
}
