/*
 * Runs the desktop host as a separate process and judges it by what it leaves behind: a screenshot
 * for the bloom tests, printed text for the bench test. The bloom tests go through Shot, which
 * starts the host, checks that the run was good and loads the picture, and then compare two
 * pictures pixel by pixel. The bench test calls HostProcess directly and picks figures out of the
 * report with regular expressions, so the wording of that report is part of what is tested.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Carrera.Desktop.Render;
using Carrera.Game.Settings;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Desktop;

/// <summary>
/// The renderer in a real window, on the ring bench (512 bars, every eighth lit). One frame is drawn at a fixed
/// 1/60 s, so two runs draw the same picture and can be compared pixel by pixel.
/// </summary>
public sealed class RenderWindowTests
{
    /// <summary>
    /// Exit code and log are checked before the picture is read, so a failed run is reported with
    /// the host's own output and not as a missing file. The screenshot gets a temporary folder
    /// apart from the data folder, which lets a caller pass in a data folder prepared beforehand.
    /// </summary>
    private static PngImage Shot(string name, string? dataDir = null, params string[] extra)
    {
        var dir = dataDir ?? HostProcess.TempDir();
        var shot = Path.Combine(HostProcess.TempDir(), name + ".png");
        var args = new List<string> { "--scene", RingBench.SceneName, "--frames", "1", "--screenshot", shot, "--size", "576x1024", "--data-dir", dir, "--mute" };
        args.AddRange(extra);
        var run = HostProcess.Run(TimeSpan.FromMinutes(2), args.ToArray());
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.DoesNotContain("[error]", run.All);
        return PngImage.Read(shot);
    }

    [WindowFact]
    public void Bloom_adds_a_glow_round_the_lit_bars_and_nothing_elsewhere()
    {
        var on = Shot("on");
        var off = Shot("off", null, "--no-bloom");
        Assert.Equal((on.Width, on.Height), (off.Width, off.Height));

        // Rows holding something bright without the bloom: the lit bars (and the sky's glow at the top).
        var bright = new bool[off.Height];
        // The inner loop stops at the first pixel with a channel of 200 or more, since one is
        // enough to mark the row.
        for (int y = 0; y < off.Height; y++)
            for (int x = 0; x < off.Width && !bright[y]; x++)
            {
                var (r, g, b) = off[x, y];
                bright[y] = Math.Max(r, Math.Max(g, b)) >= 200;
            }

        int brighter = 0, darker = 0, astray = 0;
        for (int y = 0; y < on.Height; y++)
        {
            bool nearBright = false;
            // Nearness goes by rows only: 48 above and 48 below, clipped to the picture. For y =
            // 10 that means rows 0 to 58.
            for (int k = Math.Max(0, y - 48); k <= Math.Min(on.Height - 1, y + 48) && !nearBright; k++) nearBright = bright[k];
            for (int x = 0; x < on.Width; x++)
            {
                var (r1, g1, b1) = on[x, y];
                var (r0, g0, b0) = off[x, y];
                // Byte differences are ints in C#, so a loss stays negative. The largest channel
                // gain decides whether a pixel glows (6 or more); the smallest decides whether it
                // darkened, where a drop of 1 is tolerated.
                int most = Math.Max(r1 - r0, Math.Max(g1 - g0, b1 - b0));
                int least = Math.Min(r1 - r0, Math.Min(g1 - g0, b1 - b0));
                if (least < -1) darker++;
                if (most >= 6)
                {
                    brighter++;
                    if (!nearBright) astray++;
                }
            }
        }
        string stats = $"brighter {brighter}, darker {darker}, away from anything bright {astray} of {on.Width * on.Height} pixels";
        Assert.True(brighter > 2000, "the bloom added no visible glow: " + stats);
        // Bloom may only add light, so a single darkened pixel fails the test.
        Assert.True(darker == 0, "the bloom darkened the picture: " + stats);
        // Glow far from every bright thing is a haze, or a glow put in the wrong place (a flipped or shifted blur).
        Assert.True(astray < brighter / 50, "glow where nothing glows: " + stats);
        // At 576x1024 there are 589824 pixels, so the glow must stay under 196608 of them.
        Assert.True(brighter < on.Width * on.Height / 3, "the glow covers the picture like a haze: " + stats);
    }

    [WindowFact]
    public void The_bloom_setting_turns_it_off_like_the_switch()
    {
        var dir = HostProcess.TempDir();
        // The settings file has to be in the data folder before the host starts. This run gets no
        // --no-bloom, so only the stored value 1 can turn the bloom off.
        File.WriteAllText(Path.Combine(dir, PersistentStore.FileName), $"{{\"{GameSettings.Keys.BloomOff}\":1}}");
        var fromSettings = Shot("settings", dir);
        var fromSwitch = Shot("switch", null, "--no-bloom");
        int differ = 0;
        for (int y = 0; y < fromSwitch.Height; y++)
            for (int x = 0; x < fromSwitch.Width; x++)
                if (fromSettings[x, y] != fromSwitch[x, y]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ between the bloom turned off in the settings and by --no-bloom");
    }

    [WindowFact]
    public void Bench_draws_the_ring_in_a_few_instanced_draws_and_allocates_nothing_in_steady_frames()
    {
        var run = HostProcess.Run(TimeSpan.FromMinutes(3), "--scene", RingBench.SceneName, "--bench", "--frames", "30",
            "--size", "576x1024", "--data-dir", HostProcess.TempDir(), "--mute");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");

        var drawn = Regex.Match(run.Stdout, @"bench: drawn (\d+) draw calls, (\d+) instances");
        Assert.True(drawn.Success, "no draw counts in the bench's report\n" + run.All);
        int calls = Int(drawn.Groups[1]), instances = Int(drawn.Groups[2]);
        Assert.True(instances >= 200, $"only {instances} bars drawn\n{run.Stdout}");
        // With at least 200 bars, four calls mean 50 or more bars a call on average; one call for
        // each bar would fail at once.
        Assert.True(calls <= 4, $"{calls} draw calls for {instances} bars: they are not batched\n{run.Stdout}");

        // A line as each round ends, before the report, so a long bench is seen to move.
        var rounds = Regex.Matches(run.Stdout, @"bench: round (\d) of 5: host [\d.]+ ms/frame, without bloom [\d.]+, bare Raylib-cs [\d.]+, \d+ s so far");
        // Comparing the whole sequence checks number and order together: a missing, repeated or
        // swapped round fails.
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, rounds.Select(m => m.Groups[1].Value));
        // IndexOf gives -1 when the report's heading is absent, so this fails in that case too.
        Assert.True(rounds[^1].Index < run.Stdout.IndexOf("bench: host frame median", StringComparison.Ordinal), "the rounds are told after the report");
        // The 150 frames are the 30 asked for on the command line times the 5 rounds; change
        // either and this pattern must follow.
        Assert.Matches(@"bench: host frame median [\d.]+ ms, p95 [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms over 150 frames", run.Stdout);
        Assert.Matches(@"bench: bloom on [\d.]+ ms/frame, off [\d.]+ ms/frame", run.Stdout);
        var allocated = Regex.Match(run.Stdout, @"\((\d+) of (\d+) frames allocated at all\)");
        Assert.True(allocated.Success, "no allocation count in the bench's report\n" + run.All);
        // The first group counts the frames that allocated, the second the frames looked at; only
        // the first has to be zero.
        Assert.True(Int(allocated.Groups[1]) == 0, $"the host allocated in steady frames\n{run.Stdout}");
    }

    private static int Int(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);
}
