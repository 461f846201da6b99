using System.Globalization;
using Carrera.Game.Session;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// Opens the music mode on a song named on the command line: finds it in the list, makes its chart first if it
/// has none (on the calling thread's watch, with a progress line in the log at every tenth) and gives it back
/// for the caller to choose in the engine's <see cref="GameSession"/>. An unknown or unplayable song is refused
/// with a plain reason.
/// </summary>
public static class SongStart
{
    public static SongEntry? Prepare(AppPaths paths, string name, GameLog log, out string error, KeptCharts? kept = null)
    {
        error = "";
        var listing = SongLibrary.Scan(paths, log, kept);
        var song = listing.Find(name);
        if (song == null)
        {
            var names = new List<string>();
            foreach (var s in listing.Songs) names.Add(SongText.Shown(s.Name));
            error = $"--song: no song \"{SongText.Shown(name)}\" in the list (the songs folder is {SongText.Shown(SongLibrary.FolderIn(paths.PersistentDataPath))}); the songs are: {string.Join(", ", names)}";
            return null;
        }
        // A made chart found damaged when checked is kept aside and made again, once.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (song.Status == SongStatus.NeedsChart) MakeChart(song, log, kept);
            if (song.Status == SongStatus.Refused)
            {
                error = CannotBePlayed(song, song.Reason);
                return null;
            }
            if (SongLibrary.Validate(song, log, kept))
            {
                log.Notice("songs: playing " + SongText.Shown(song.Name));
                return song;
            }
        }
        error = CannotBePlayed(song, song.Reason.Length > 0 ? song.Reason : "its chart could not be made");
        return null;
    }

    /// <summary>The refusal of a song; a reason that itself begins "cannot be played: " does not say it twice.</summary>
    private static string CannotBePlayed(SongEntry song, string reason)
    {
        if (reason.StartsWith(ChartJob.CannotBePlayed, StringComparison.Ordinal)) reason = reason[ChartJob.CannotBePlayed.Length..];
        return $"--song: \"{SongText.Shown(song.Name)}\" {ChartJob.CannotBePlayed}{SongText.Shown(reason)}";
    }

    private static void MakeChart(SongEntry song, GameLog log, KeptCharts? kept)
    {
        log.Notice("songs: making the chart of " + SongText.Shown(song.Name));
        using var job = ChartJob.Start(song);
        int said = 0;
        while (!job.IsDone)
        {
            Thread.Sleep(10);
            said = Say(song, log, said, (int)(job.Progress * 10f));
        }
        job.Task.Wait();
        Say(song, log, said, 10);
        job.Apply(kept);
        if (song.Status == SongStatus.Ready)
            log.Notice("songs: chart of " + SongText.Shown(song.Name) + " made (" + song.NoteCount.ToString(CultureInfo.InvariantCulture) + " notes)");
    }

    // Every tenth is said once, however the worker's pace falls against the polls, so the log is the same each run.
    private static int Say(SongEntry song, GameLog log, int said, int reached)
    {
        for (int t = said + 1; t <= Math.Min(reached, 10); t++)
            log.Notice("songs: chart of " + SongText.Shown(song.Name) + ": " + (t * 10).ToString(CultureInfo.InvariantCulture) + "%");
        return Math.Max(said, Math.Min(reached, 10));
    }
}
