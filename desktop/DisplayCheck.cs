using System.Runtime.InteropServices;

namespace Carrera.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library dies inside window creation
/// (a segmentation fault, no word said), so the host asks first and says plainly what is missing.
/// </summary>
public static class DisplayCheck
{
    public const int ExitNoDisplay = 1;

    /// <summary>Why no window can be opened here, or null when one can (or when this system cannot tell).</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? "there is no display (DISPLAY is not set)" : null;
        try
        {
            var d = XOpenDisplay(x);
            if (d == IntPtr.Zero) return $"the display \"{x}\" cannot be opened";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the window library try, it knows more ways than we do.
            return null;
        }
    }

    public static string Message(string why) =>
        $"carrera: {why}. The game needs a display to open its window: start it from a desktop session, " +
        "under a virtual X server (xvfb-run -a dotnet Carrera.dll), or without a window with --headless.";

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
