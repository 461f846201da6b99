using System.Globalization;
using Carrera.Desktop.Render;
using Carrera.Game.Settings;
using Carrera.Platform.Storage;
using Carrera.Tests.Harness;

namespace Carrera.Tests.Desktop;

/// <summary>
/// The world's render scale: AUTO fed simulated frame times (a frame that costs a fixed part plus a part that
/// grows with the world's pixels), and in a real window the UI drawn where it takes presses at every scale.
/// </summary>
public sealed class RenderScaleTests
{
    private const double Budget = 1.0 / 60;

    /// <summary>Feeds <paramref name="windows"/> windows of frames that take <paramref name="frameMs"/> at the scale of the moment; the scales seen, one per window.</summary>
    private static List<int> Run(RenderScale auto, int windows, Func<float, double> frameMs)
    {
        var seen = new List<int>();
        for (int w = 0; w < windows; w++)
        {
            for (int i = 0; i < RenderScale.Window; i++) auto.Feed(frameMs(auto.Scale) / 1000.0);
            seen.Add(auto.Percent);
        }
        return seen;
    }

    private static int Changes(List<int> seen)
    {
        int n = 0;
        for (int i = 1; i < seen.Count; i++) if (seen[i] != seen[i - 1]) n++;
        return n;
    }

    [Fact]
    public void Auto_lowers_in_steps_on_slow_frames_and_raises_again_when_they_are_quick()
    {
        var auto = new RenderScale(Budget);
        // 40 ms at full scale, 8 of them fixed: only 50 % brings it within the budget.
        var slow = Run(auto, 20, s => 8 + 32 * s * s);
        Assert.Equal(90, slow[0]);   // the first window judged lowers one step only
        Assert.Equal(50, auto.Percent);
        for (int i = 1; i < slow.Count; i++) Assert.True(slow[i - 1] - slow[i] is 0 or 10, "a jump of more than one step: " + string.Join(" ", slow));
        Assert.Equal(50, slow[^1]);

        // The machine frees up: 6 ms at full scale.
        var fast = Run(auto, 20, s => 2 + 4 * s * s);
        Assert.Equal(100, auto.Percent);
        for (int i = 1; i < fast.Count; i++) Assert.True(fast[i] - fast[i - 1] is 0 or 10, "a jump of more than one step: " + string.Join(" ", fast));
    }

    [Theory]
    // A frame just over the budget at full scale, well under it a step down: it settles a step down and stays.
    [InlineData(4.0, 14.0, 90)]
    // Over at 100 and 90, under at 80, and 90 would not fit again by the estimate.
    [InlineData(7.0, 14.0, 80)]
    // Always under the budget: full scale throughout.
    [InlineData(3.0, 10.0, 100)]
    public void Auto_settles_on_one_scale_without_flickering(double fixedMs, double pixelMs, int settled)
    {
        var auto = new RenderScale(Budget);
        var seen = Run(auto, 200, s => fixedMs + pixelMs * s * s);
        Assert.Equal(settled, seen[^1]);
        Assert.True(Changes(seen) <= 2, "the scale kept changing: " + string.Join(" ", seen));
    }

    [Fact]
    public void A_raise_that_does_not_hold_waits_longer_before_the_next()
    {
        // The estimate says a step up fits, but the frame at the higher scale is slower than it predicts (a
        // renderer whose cost jumps past some size): each raise is taken back; the raises come further apart.
        var auto = new RenderScale(Budget);
        var seen = Run(auto, 400, s => s > 0.95f ? 20.0 : 11.0);
        Assert.True(Changes(seen) < 40, $"{Changes(seen)} changes in 400 windows: " + string.Join(" ", seen));
        int at90 = seen.Count(p => p == 90);
        Assert.True(at90 > 300, $"{at90} of 400 windows at 90 %");
    }

    [Theory]
    [InlineData(70, 70)]
    [InlineData(50, 50)]
    [InlineData(100, 100)]
    [InlineData(30, 50)]
    [InlineData(74, 70)]
    public void A_fixed_scale_holds_whatever_the_frames_take(int setting, int percent)
    {
        var auto = new RenderScale(Budget);
        auto.Set(setting);
        Assert.False(auto.Auto);
        Run(auto, 10, _ => 50.0);
        Assert.Equal(percent, auto.Percent);
        Run(auto, 10, _ => 1.0);
        Assert.Equal(percent, auto.Percent);
        // Back to AUTO: it starts from where it was.
        auto.Set(0);
        Assert.True(auto.Auto);
        Assert.Equal(percent, auto.Percent);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(30, 50)]
    [InlineData(64, 60)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    public void The_stored_setting_reads_as_a_step_the_card_could_set(int stored, int read)
    {
        var dir = ScratchDirs.New("carrera-scale-");
        File.WriteAllText(Path.Combine(dir, PersistentStore.FileName), $"{{\"{GameSettings.Keys.RenderScale}\":{stored}}}");
        var settings = new GameSettings(new PersistentStore(dir, null));
        Assert.Equal(read, settings.RenderScalePercent);
    }

    /// <summary>Pixels in a box (canvas pixels, origin bottom left) that pass a test.</summary>
    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, png.Height - 1 - y];
                if (test(r, g, b)) n++;
            }
        return n;
    }

    [WindowTheory]
    [InlineData(50)]
    [InlineData(70)]
    [InlineData(100)]
    public void The_ui_is_drawn_at_full_size_where_it_takes_presses_at_every_scale(int scale)
    {
        var dir = HostProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, PersistentStore.FileName), $"{{\"{GameSettings.Keys.RenderScale}\":{scale}}}");
        var shot = Path.Combine(dir, "title.png");
        var run = HostProcess.Run(TimeSpan.FromMinutes(2), "--scene", "portada", "--frames", "60", "--screenshot", shot,
            "--size", "576x1024", "--data-dir", dir, "--mute", "--seed", "7");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        var png = PngImage.Read(shot);
        Assert.Equal((576, 1024), (png.Width, png.Height));
        // PLAY takes presses in the box (288, 738), 380 × 92 (canvas pixels from the bottom left); its pink fill
        // reaches to within a few pixels of that box's left and right ends, at full sharpness, and the ring round
        // it runs 5 to 10 pixels outside it.
        static bool Pink(byte r, byte g, byte b) => r > 200 && g < 110 && b > 100;
        static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 190 && b < 200 && r - b > 60;
        int leftEnd = Count(png, 98, 730, 104, 746, Pink), rightEnd = Count(png, 472, 730, 478, 746, Pink);
        int pastLeft = Count(png, 90, 730, 96, 746, Pink), pastRight = Count(png, 480, 730, 486, 746, Pink);
        int ringOver = Count(png, 200, 786, 376, 796, Yellow);
        string at = string.Create(CultureInfo.InvariantCulture, $"at {scale} %: fill at the ends {leftEnd}, {rightEnd}; past them {pastLeft}, {pastRight}; ring {ringOver}");
        Assert.True(leftEnd > 40 && rightEnd > 40, "the button's fill does not reach its ends " + at);
        Assert.True(pastLeft < 5 && pastRight < 5, "the button's fill runs past the box that takes its presses " + at);
        Assert.True(ringOver > 300, "no ring over the button " + at);
    }
}
