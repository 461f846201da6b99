using System.Diagnostics;

namespace Carrera.Tests.Desktop;

/// <summary>
/// A real click in a real window, sent by xdotool to the X server: `xdotool click 1` presses and releases
/// within a millisecond, so both edges arrive between two frames, as a touchpad tap does.
/// </summary>
public sealed class ClickWindowTests
{
    [XdotoolFact]
    public void A_click_quicker_than_a_frame_presses_the_button_under_it()
    {
        var dir = HostProcess.TempDir();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { HostProcess.HostDll, "--frames", "6000", "--size", "576x1024", "--data-dir", dir, "--mute", "--seed", "3", "--verbose" })
            psi.ArgumentList.Add(a);
        var log = new System.Text.StringBuilder();
        bool Logged(string text) { lock (log) return log.ToString().Contains(text, StringComparison.Ordinal); }
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdotool("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            Assert.True(WaitFor(() => Logged("Carrera: scene"), 60), "the host did not start\n" + log);
            Thread.Sleep(1500); // the title scene is built and drawing
            // Other window tests open theirs in the middle of the screen: this one goes to the left edge, where
            // the point clicked is clear of them, and on top.
            Xdotool("windowmove", "--sync", window, "0", "0");
            Xdotool("windowraise", window);
            Thread.Sleep(300);
            // The PLAY button: 738 reference pixels up from the bottom of the 1024-high canvas, in the middle.
            Xdotool("mousemove", "--window", window, "288", (1024 - 738).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(200);
            // Under a loaded machine the menu may still be coming in when the first click lands: a click that
            // went nowhere is sent again (a lost click loses every one, so this still catches the fault).
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Xdotool("click", "--window", window, "1");
                if (WaitFor(() => Logged("se solto click vale: 0 culpable: 2 boton: 1"), 8)) break;
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        string all;
        lock (log) all = log.ToString();
        Assert.DoesNotContain("mouse: ", all);
        Assert.Contains("se presiono, click vale: 1 culpable: 1 boton: 1", all);
        Assert.Contains("se solto click vale: 0 culpable: 2 boton: 1", all);
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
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
}
