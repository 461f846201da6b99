using System.Globalization;

namespace Carrera.Platform.Log;

/// <summary>
/// The warnings about one source (a file the game reads): the first <see cref="Limit"/> go to the log, the rest
/// are only counted, and <see cref="End"/> writes one line with how many were left out ("(ads.json) 1999900 more
/// problems not listed"). A file with millions of bad entries then costs a hundred lines, not a log of hundreds of
/// megabytes, and the first lines still say what is wrong with it.
/// </summary>
public sealed class LogCap
{
    /// <summary>How many warnings about one source are listed.</summary>
    public const int DefaultLimit = 100;

    private readonly GameLog _log;
    private bool _ended;

    public LogCap(GameLog log, string source, int limit = DefaultLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        _log = log;
        Source = source;
        Limit = limit;
    }

    /// <summary>How the source is named on the closing line, as its other lines name it ("(ads.json)").</summary>
    public string Source { get; }

    public int Limit { get; }

    /// <summary>Every warning told, listed or not.</summary>
    public long Problems { get; private set; }

    /// <summary>The warnings told but not listed.</summary>
    public long Unlisted => Math.Max(0, Problems - Limit);

    public void Warn(string text)
    {
        if (Problems++ < Limit) _log.LogWarning(text);
    }

    /// <summary>As <see cref="Warn(string)"/>; the text is only made when it is listed.</summary>
    public void Warn(Func<string> text)
    {
        if (Problems++ < Limit) _log.LogWarning(text());
    }

    /// <summary>The closing line, once, when some warnings were left out.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        if (Unlisted > 0) _log.LogWarning($"{Source} {Unlisted.ToString(CultureInfo.InvariantCulture)} more problems not listed");
    }
}
