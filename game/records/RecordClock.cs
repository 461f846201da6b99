using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Game.Records;

/// <summary>
/// Where a record's date comes from: the host. The game reads no clock of its own; the desktop host fills
/// <see cref="Now"/> (Unix seconds). While a run is recorded the host gives the moment the recording began, kept in
/// the recording, and a replay gives that same moment, so the records a replay files come out the same. Without a
/// host (tests, benchmarks) records carry no date.
/// </summary>
public sealed class RecordClock
{
    /// <summary>Unix seconds now, as the host tells it; null when it tells nothing.</summary>
    public Func<long>? Now { get; set; }

    /// <summary>The date to file a record under: the host's, or 0 (unknown).</summary>
    public long Date() => Now?.Invoke() is { } s && s > 0 ? s : 0;

    /// <summary>The date kept in a recording's options ("date=N", before its song record), or null when it keeps none.</summary>
    public static long? DateIn(string options)
    {
        ArgumentNullException.ThrowIfNull(options);
        int song = options.IndexOf(Carrera.Game.MusicMode.Songs.SongRecord.OptionPrefix + "{", StringComparison.Ordinal);
        var head = song < 0 ? options : options[..song];
        foreach (var part in head.Split(',', StringSplitOptions.TrimEntries))
            if (part.StartsWith(RunTape.DateOption, StringComparison.Ordinal)
                && long.TryParse(part.AsSpan(RunTape.DateOption.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var d))
                return d;
        return null;
    }

    /// <summary>The option that keeps <paramref name="date"/> in a recording.</summary>
    public static string Option(long date) => RunTape.DateOption + date.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static RecordClock Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static () => new RecordClock());
    }
}
