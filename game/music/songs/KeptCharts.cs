namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// Charts made in this session that could not be stored beside their songs (a read-only songs folder), by song
/// file and its stamp: the list finds them again when it is opened anew, so the song plays without being
/// charted again, until the game ends or the song changes.
/// </summary>
internal static class KeptCharts
{
    private static readonly Dictionary<string, ((long Size, long Modified) Stamp, string Text)> Charts = new(StringComparer.Ordinal);

    public static void Keep(string audioPath, (long Size, long Modified) stamp, string text)
    {
        lock (Charts) Charts[Path.GetFullPath(audioPath)] = (stamp, text);
    }

    /// <summary>The chart kept for the song as it is now; null when none, or when the song has changed since.</summary>
    public static string? Find(string audioPath, (long Size, long Modified) stamp)
    {
        lock (Charts)
            return Charts.TryGetValue(Path.GetFullPath(audioPath), out var kept) && kept.Stamp == stamp ? kept.Text : null;
    }

    public static void Forget(string audioPath)
    {
        lock (Charts) Charts.Remove(Path.GetFullPath(audioPath));
    }
}
