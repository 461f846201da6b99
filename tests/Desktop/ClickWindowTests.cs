using System.Diagnostics;

namespace Carrera.Tests.Desktop;

/// <summary>
/// A real click in a real window, sent by xdotool to the X server: `xdotool click 1` presses and releases
/// within a millisecond, so both edges arrive between two frames, as a touchpad tap does. The test runs on an X
/// server of its own: the pointer is one per server, and moving it over the other window tests' windows would
/// hide their focus rings and light their buttons.
/// </summary>
public sealed class ClickWindowTests
{
    [XdotoolFact]
    public void A_click_quicker_than_a_frame_presses_the_button_under_it()
    {
        var dir = HostProcess.TempDir();
        using var server = PrivateDisplay.Start();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = server.Name;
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
            var window = Xdotool(server, "search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            Assert.True(WaitFor(() => Logged("Carrera: scene"), 60), "the host did not start\n" + log);
            Thread.Sleep(1500); // the title scene is built and drawing
            Xdotool(server, "windowmove", "--sync", window, "0", "0");
            Xdotool(server, "windowraise", window);
            Thread.Sleep(300);
            // The PLAY button: 738 reference pixels up from the bottom of the 1024-high canvas, in the middle.
            Xdotool(server, "mousemove", "--window", window, "288", (1024 - 738).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(200);
            // Under a loaded machine the menu may still be coming in when the first click lands: a click that
            // went nowhere is sent again (a lost click loses every one, so this still catches the fault).
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Xdotool(server, "click", "--window", window, "1");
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

    private static string Xdotool(PrivateDisplay server, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = server.Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return output.Result;
    }
}

/// <summary>An Xvfb server of the test's own, on the first free display number, stopped when disposed.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Name { get; }

    public static PrivateDisplay Start()
    {
        // -displayfd picks a free number and writes it on the given descriptor (1: standard output) once the
        // server takes connections.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1100x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb gave no display number within 30 s");
        }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
