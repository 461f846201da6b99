using System.Diagnostics;

namespace Carrera.Tests.Desktop;

/// <summary>
/// A real click in a real window, sent by xdotool to the X server: `xdotool click 1` presses and releases
/// within a millisecond, so both edges arrive between two frames, as a touchpad tap does.
/// </summary>
public sealed class ClickWindowTests
{
    [WindowFact]
    public void A_click_quicker_than_a_frame_presses_the_button_under_it()
    {
        if (Which("xdotool") == null) return; // nothing to send a click with (xdotool is not installed)
        var dir = HostProcess.TempDir();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { HostProcess.HostDll, "--frames", "600", "--size", "576x1024", "--data-dir", dir, "--mute", "--seed", "3" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = Xdotool("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            // Parallel window tests open windows of their own: this one goes on top before the pointer moves.
            Xdotool("windowraise", window);
            Thread.Sleep(1500); // the title scene is built and drawing
            // The PLAY button: 738 reference pixels up from the bottom of the 1024-high canvas, in the middle.
            Xdotool("mousemove", "--window", window, "288", (1024 - 738).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(100);
            Xdotool("click", "--window", window, "1");
        }
        finally
        {
            if (!game.WaitForExit(TimeSpan.FromMinutes(1))) game.Kill(entireProcessTree: true);
        }
        var log = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{log}");
        Assert.DoesNotContain("mouse: ", log);
        Assert.Contains("se presiono, click vale: 1 culpable: 1 boton: 1", log);
        Assert.Contains("se solto click vale: 0 culpable: 2 boton: 1", log);
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return output.Result;
    }

    private static string? Which(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return Path.Combine(d, tool);
        return null;
    }
}
