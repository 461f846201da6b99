namespace Carrera.Tests.Desktop;

/// <summary>The window starts full screen when the player's settings say so.</summary>
public sealed class FullscreenWindowTests
{
    [WindowFact]
    public void The_stored_full_screen_setting_opens_the_window_full_screen()
    {
        var windowed = HostProcess.TempDir();
        var full = HostProcess.TempDir();
        File.WriteAllText(Path.Combine(full, "prefs.json"), "{\"SettingFullscreen\":1}");
        var sizes = new List<(int, int)>();
        foreach (var dir in new[] { windowed, full })
        {
            var shot = Path.Combine(dir, "shot.png");
            var run = HostProcess.Run(TimeSpan.FromMinutes(2), "--frames", "30", "--screenshot", shot, "--size", "576x1024", "--data-dir", dir, "--mute");
            Assert.True(run.ExitCode == 0, run.All);
            var png = PngImage.Read(shot);
            sizes.Add((png.Width, png.Height));
        }
        Assert.Equal((576, 1024), sizes[0]);
        // Full screen, the canvas is drawn at the screen's height, whatever --size asked for.
        Assert.NotEqual(sizes[0], sizes[1]);
        Assert.True(sizes[1].Item2 > 1024, $"full screen drew the canvas at {sizes[1]}");
    }
}
