/*
 * Checks where a log entry ends up when one log feeds a console sink and a file sink. Write sends
 * a single entry through a fresh log and returns what both console writers and the file received.
 * The theory compares these with a table of levels, texts and verbosity. The last test covers the
 * length limit, which shortens a long info line on a verbose console but neither a warning nor the
 * file.
 */
using Carrera.Platform.Log;

namespace Carrera.Tests.Platform.Log;

/// <summary>
/// The console shows warnings, errors and the lines a player needs, and every line only with --verbose; the log
/// file keeps every line either way.
/// </summary>
public class ConsoleFilterTests
{
    /// <summary>
    /// Public because the public theory takes it as a parameter. None means that both writers must
    /// stay empty.
    /// </summary>
    public enum Stream { None, Out, Err }

    private sealed record Seen(StringWriter Out, StringWriter Err, string FileText);

    /// <summary>One entry through a real log with a quiet or verbose console and a log file beside it.</summary>
    private static Seen Write(LogLevel level, string text, bool verbose)
    {
        // A fresh name for each call keeps parallel or repeated calls from reading each other's
        // log.
        var dir = Path.Combine(Path.GetTempPath(), "carrera-console-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "carrera.log");
        var output = new StringWriter();
        var error = new StringWriter();
        var log = new GameLog();
        log.AddSink(new ConsoleLogSink(output, error, verbose));
        // The file sink is disposed at the end of this block, before the file is read back and its
        // folder deleted. Nothing may be logged after that, as the log still holds the sink.
        using (var file = FileLogSink.KeepingPrevious(path))
        {
            log.AddSink(file);
            log.Write(level, text);
        }
        var kept = File.ReadAllText(path);
        Directory.Delete(dir, recursive: true);
        return new Seen(output, error, kept);
    }

    /// <summary>
    /// The same info texts appear with both verbosities, so the rows show that the level decides
    /// and not the wording: "ERROR EN LA RED" at Info stays hidden.
    /// </summary>
    [Theory]
    // kind of line                                   verbose  shown on
    [InlineData(LogLevel.Info, "Unlit/Color", false, Stream.None)]                        // a shader name at a music-scene start
    [InlineData(LogLevel.Info, "ERROR EN LA RED (Controlador):", false, Stream.None)]     // a network flag, fine on success
    [InlineData(LogLevel.Info, "False", false, Stream.None)]
    [InlineData(LogLevel.Info, "no Wi-Fi tool here (nmcli): ads are not locked to a network", false, Stream.None)]
    [InlineData(LogLevel.Notice, "Carrera 1.0.0+abcdef0, log /data/carrera.log", false, Stream.Out)]
    [InlineData(LogLevel.Notice, "replay: identical to the recording (5 frames, same log, same stored values)", false, Stream.Out)]
    [InlineData(LogLevel.Warning, "prefs: a key named twice", false, Stream.Err)]
    [InlineData(LogLevel.Error, "prefs: could not write", false, Stream.Err)]
    [InlineData(LogLevel.Exception, "System.InvalidOperationException: boom", false, Stream.Err)]
    [InlineData(LogLevel.Info, "Unlit/Color", true, Stream.Out)]
    [InlineData(LogLevel.Info, "False", true, Stream.Out)]
    [InlineData(LogLevel.Notice, "Carrera 1.0.0+abcdef0, log /data/carrera.log", true, Stream.Out)]
    [InlineData(LogLevel.Warning, "prefs: a key named twice", true, Stream.Err)]
    [InlineData(LogLevel.Error, "prefs: could not write", true, Stream.Err)]
    [InlineData(LogLevel.Exception, "System.InvalidOperationException: boom", true, Stream.Err)]
    public void Each_kind_of_line_reaches_the_console_only_where_the_table_says_and_the_file_always(LogLevel level, string text, bool verbose, Stream shown)
    {
        var c = Write(level, text, verbose);
        string line = GameLog.Format(new LogEntry(level, text, 0)) + Environment.NewLine;
        // Both writers are compared in every row, so a line sent to the wrong stream, or to both,
        // fails as well.
        Assert.Equal(shown == Stream.Out ? line : "", c.Out.ToString());
        Assert.Equal(shown == Stream.Err ? line : "", c.Err.ToString());
        // Shows has to agree with what the sink really wrote, not just with the table.
        Assert.Equal(ConsoleLogSink.Shows(level, verbose), shown != Stream.None);
        Assert.Equal(line, c.FileText);
    }

    [Fact]
    public void A_chart_dumped_as_one_long_line_is_cut_on_a_verbose_console_and_kept_whole_in_the_file()
    {
        // Each of the 300 items has 39 characters; with 299 commas, 13 characters in front and 2
        // behind, that makes 12014.
        var chart = "{\"dataBase\":[" + string.Join(",", Enumerable.Repeat("{\"generador\":0,\"time\":7.619,\"objeto\":0}", 300)) + "]}";
        Assert.True(chart.Length > 10_000);

        var quiet = Write(LogLevel.Info, chart, verbose: false);
        Assert.Equal("", quiet.Out.ToString() + quiet.Err.ToString());
        Assert.Equal(chart + Environment.NewLine, quiet.FileText);

        var verbose = Write(LogLevel.Info, chart, verbose: true);
        var shown = verbose.Out.ToString();
        Assert.StartsWith(chart[..ConsoleLogSink.VerboseLineLimit], shown, StringComparison.Ordinal);
        // The marker counts what was left out: 12014 less the limit.
        Assert.Contains($"… ({chart.Length - ConsoleLogSink.VerboseLineLimit} more characters)", shown);
        Assert.Equal(chart + Environment.NewLine, verbose.FileText);

        // What the player must read is never cut: a long warning goes out whole.
        var warning = Write(LogLevel.Warning, chart, verbose: true);
        Assert.Equal("[warning] " + chart + Environment.NewLine, warning.Err.ToString());
    }
}
