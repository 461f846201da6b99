namespace Carrera.Tests.Desktop;

/// <summary>The real host in a real window (Xvfb in CI): it opens the title scene, draws it and saves what it drew.</summary>
public sealed class WindowTests
{
    [WindowFact]
    public void Title_scene_screenshot_shows_the_track()
    {
        var dir = HostProcess.TempDir();
        var shot = Path.Combine(dir, "shots", "portada.png");   // a folder that does not exist yet
        var run = HostProcess.Run(TimeSpan.FromMinutes(2),
            "--frames", "120", "--screenshot", shot, "--size", "576x1024", "--data-dir", dir, "--mute", "--seed", "7");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run.All);
        var png = PngImage.Read(shot);
        Assert.Equal((576, 1024), (png.Width, png.Height));

        var colours = new HashSet<int>();
        int road = 0, kerb = 0, lower = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                colours.Add(r << 16 | g << 8 | b);
                if (y < png.Height / 2) continue;
                lower++;
                if (b > r + 25 && b > g + 15 && b > 60) road++;          // the blue-grey road and its light dividers
                if (r > 200 && g < 160 && b > 180) kerb++;               // the pink kerbs
            }
        string stats = $"{colours.Count} colours; lower half: road {road * 100.0 / lower:0.0}%, kerb {kerb * 100.0 / lower:0.00}%";
        Assert.True(colours.Count >= 64, "the frame is nearly blank: " + stats);
        Assert.True(road > lower * 0.15, "too little road in the lower half: " + stats);
        Assert.True(kerb > lower * 0.002, "no kerb in the lower half: " + stats);
        Assert.DoesNotContain("[error]", run.All);
        Assert.DoesNotContain("[exception]", run.All);
    }
}
