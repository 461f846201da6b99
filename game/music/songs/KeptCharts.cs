using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// Charts made in this game that could not be stored beside their songs (a read-only songs folder), by song file
/// and its stamp: the list finds them again when it is opened anew, so the song plays without being charted again,
/// until the game ends or the song changes. One table per engine, on its services.
/// </summary>
public sealed class KeptCharts
{
    private readonly Dictionary<string, ((long Size, long Modified) Stamp, string Text)> _charts = new(StringComparer.Ordinal);

    /// <summary>The engine's table, made the first time it is asked for.</summary>
    public static KeptCharts Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static () => new KeptCharts());
    }

    public void Keep(string audioPath, (long Size, long Modified) stamp, string text)
    {
        lock (_charts) _charts[Path.GetFullPath(audioPath)] = (stamp, text);
    }

    /// <summary>The chart kept for the song as it is now; null when none, or when the song has changed since.</summary>
    public string? Find(string audioPath, (long Size, long Modified) stamp)
    {
        lock (_charts)
            return _charts.TryGetValue(Path.GetFullPath(audioPath), out var kept) && kept.Stamp == stamp ? kept.Text : null;
    }

    public void Forget(string audioPath)
    {
        lock (_charts) _charts.Remove(Path.GetFullPath(audioPath));
    }
}
