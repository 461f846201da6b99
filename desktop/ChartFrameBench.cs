using System.Diagnostics;
using System.Globalization;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.UI;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Raylib_cs;

namespace Carrera.Desktop;

/// <summary>
/// --bench --song NAME: whether making a chart costs the game any frame. In the title scene with the song list
/// open, the host's frames are timed (from one frame's start to the next, the way the player sees them) first
/// with nothing being made, then while the chart of NAME is made on its worker (the game's own chart file of
/// the song is made afresh). Prints the longest and mean frame of each.
/// </summary>
public static class ChartFrameBench
{
    private const int WarmUpFrames = 180;

    public static int Run(WindowHost host, Engine engine, GameLog log, HostOptions options)
    {
        for (int i = 0; i < WarmUpFrames && !Raylib.WindowShouldClose(); i++) host.Frame();
        var panel = engine.Scene.FindComponent<SongListPanel>();
        if (panel == null)
        {
            log.LogError("bench: --song measures the song list of the title scene (--scene portada)");
            return CommandLine.BadArguments;
        }
        panel.Open();
        var song = panel.Listing!.Find(options.Song!);
        if (song == null || song.Bundled || song.OwnChart || song.Status == SongStatus.Refused)
        {
            log.LogError($"bench: \"{options.Song}\" is not one of the player's songs whose chart the game makes");
            return CommandLine.BadArguments;
        }
        if (File.Exists(song.ChartPath)) File.Delete(song.ChartPath);   // the game's own file: made again below
        panel.Open();
        for (int i = 0; i < 60; i++) host.Frame();

        int frames = (int)Math.Clamp(options.Frames ?? 600, 60, 100_000);
        var idle = Time(host, () => frames-- > 0);
        var sw = Stopwatch.StartNew();
        panel.ChooseSong(song.Name);
        var job = panel.Job;
        if (job == null)
        {
            log.LogError("bench: no chart was started for " + song.Name);
            return CommandLine.BadArguments;
        }
        var making = Time(host, () => !job.IsDone && !Raylib.WindowShouldClose());
        double seconds = sw.Elapsed.TotalSeconds;
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: chart of {song.Name} made in {seconds:0.00} s over {making.Count} frames: longest frame {making.Max():0.0} ms, mean {making.Average():0.00} ms"));
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: without a chart being made, {idle.Count} frames: longest frame {idle.Max():0.0} ms, mean {idle.Average():0.00} ms"));
        return 0;
    }

    /// <summary>Frame-to-frame times in milliseconds, for as long as <paramref name="more"/> says.</summary>
    private static List<double> Time(WindowHost host, Func<bool> more)
    {
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (more())
        {
            host.Frame();
            double now = sw.Elapsed.TotalMilliseconds;
            times.Add(now - last);
            last = now;
        }
        if (times.Count == 0) times.Add(0);
        return times;
    }
}
