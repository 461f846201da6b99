/*
 * Starts the real game, finds its window from outside and compares the icon the X server holds
 * with the picture file beside the executable. The attribute decides first whether the needed
 * tools are there; the test then launches the host, asks xdotool for the window's id, and polls
 * xprop until the icon property can be read. The game must stay alive through all of this, and it
 * is killed at the end whatever the outcome.
 */
using System.Diagnostics;
using System.Globalization;
using Carrera.Desktop;

namespace Carrera.Tests.Desktop;

/// <summary>A window test that reads the window's properties with xdotool and xprop: skipped, with the reason, without either.</summary>
public sealed class XpropFactAttribute : FactAttribute
{
    /// <summary>
    /// The first missing requirement gives the reason; if none is missing, Skip stays unset and the
    /// test runs.
    /// </summary>
    public XpropFactAttribute()
    {
        if (Display.WhyNot is { } why) Skip = why;
        else if (XdotoolFactAttribute.Which("xdotool") == null) Skip = "xdotool is not installed (apt-get install xdotool): the window cannot be found";
        else if (XdotoolFactAttribute.Which("xprop") == null) Skip = "xprop is not installed (apt-get install x11-utils): the window's icon cannot be read";
    }
}

/// <summary>The window carries the game's own icon from its first frames (the task bar, Alt+Tab).</summary>
public class WindowIconTests
{
    [XpropFact]
    public void The_window_shows_the_games_icon()
    {
        var dir = HostProcess.TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { HostProcess.HostDll, "--frames", "3000", "--mute", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both streams are drained in the background, because a full pipe would block the game
        // while the test waits for its window.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // --sync makes xdotool wait until a window of this process exists. Several ids may
            // come back, one a line, and the first is used.
            var window = Run("xdotool", "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            // _NET_WM_ICON: width, height, then one ARGB value a pixel.
            string[] values = [];
            // The window can exist before its icon is set, so an answer with fewer than three
            // values is asked for again, up to 100 times with 100 ms between.
            for (int i = 0; i < 100 && values.Length < 3; i++)
            {
                // The length limit must exceed the property's size: 65538 values of 4 bytes are
                // 262152 bytes. The 32c format prints them as plain decimal numbers.
                var text = Run("xprop", "-len", "1000000", "-id", window, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
                int eq = text.IndexOf('=', StringComparison.Ordinal);
                values = eq < 0 ? [] : text[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                if (values.Length < 3) Thread.Sleep(100);
            }
            Assert.True(values.Length >= 3, "the window has no icon");
            int width = int.Parse(values[0], CultureInfo.InvariantCulture), height = int.Parse(values[1], CultureInfo.InvariantCulture);
            Assert.Equal((256, 256), (width, height));
            Assert.Equal(2 + width * height, values.Length);

            // The very picture beside the executable, pixel for pixel: the ball, the road by its edge, the sky.
            var png = PngImage.Read(Path.Combine(Path.GetDirectoryName(HostProcess.HostDll)!, WindowHost.IconFile));
            foreach (var (x, y) in new[] { (128, 168), (20, 240), (128, 40) })
            {
                // Pixels follow the two size values row by row: (20, 240) is at 2 + 240 * 256 + 20
                // = 61462.
                uint argb = uint.Parse(values[2 + y * width + x], CultureInfo.InvariantCulture);
                Assert.Equal(png[x, y], ((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb));
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, since xprop's long answer would otherwise fill the pipe
        // and the tool would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException(tool + " " + string.Join(' ', args)); }
        return output.Result;
    }
}
