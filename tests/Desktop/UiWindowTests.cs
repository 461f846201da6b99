namespace Carrera.Tests.Desktop;

/// <summary>What the host draws of the UI's own pieces, in a real window: the focus ring and icons that come as data.</summary>
public sealed class UiWindowTests
{
    private static PngImage Shot(string scene, int frames)
    {
        var dir = HostProcess.TempDir();
        var shot = Path.Combine(dir, scene + ".png");
        var run = HostProcess.Run(TimeSpan.FromMinutes(2),
            "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            "--size", "576x1024", "--data-dir", dir, "--mute", "--seed", "7");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.DoesNotContain("[exception]", run.All);
        return PngImage.Read(shot);
    }

    /// <summary>Pixels in a box (canvas pixels, origin bottom left, at scale 1) that pass a test.</summary>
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

    private static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 190 && b < 200 && r - b > 60;

    [WindowFact]
    public void The_title_menu_opens_with_a_ring_round_its_first_button_and_no_other()
    {
        var png = Shot("portada", 60);
        // PLAY stands at (288, 738), 380 × 92; the ring runs 5 to 10 pixels outside it, above and to the right
        int overPlay = Count(png, 200, 786, 376, 796, Yellow);
        int rightOfPlay = Count(png, 483, 720, 488, 756, Yellow);
        // BEST SCORES at (288, 636), 340 × 80: nothing to its right, where its ring would run
        int rightOfScores = Count(png, 463, 616, 468, 656, Yellow);
        Assert.True(overPlay > 300, $"{overPlay} ring pixels over PLAY");
        Assert.True(rightOfPlay > 60, $"{rightOfPlay} ring pixels right of PLAY");
        Assert.True(rightOfScores < 5, $"{rightOfScores} ring pixels right of BEST SCORES");
    }

    [WindowFact]
    public void Icons_the_game_supplies_as_data_are_drawn_in_the_image_colour()
    {
        var png = Shot("testcard", 30);
        // five icons 64 × 64 at y 340, x 48, 168 … 528, in (120, 230, 255)
        for (int i = 0; i < 5; i++)
        {
            int cx = 48 + i * 120;
            int lit = Count(png, cx - 32, 308, cx + 32, 372, static (r, g, b) => r is > 90 and < 150 && g > 200 && b > 230);
            Assert.True(lit is > 300 and < 64 * 64 - 300, $"icon {i}: {lit} pixels of its colour");
        }
    }
}
