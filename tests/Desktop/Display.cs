using System.Runtime.InteropServices;

namespace Carrera.Tests.Desktop;

/// <summary>Whether a window can be opened here: on Linux, an X display that answers.</summary>
public static class Display
{
    private static readonly Lazy<string?> Missing = new(Probe);

    /// <summary>Why there is no display, or null when there is one.</summary>
    public static string? WhyNot => Missing.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set (run the tests under xvfb-run, as .ci/run does)";
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return $"no display: the X display \"{name}\" cannot be opened";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: libX11 is not installed";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

/// <summary>A test that opens a window: skipped, with the reason, where no display can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.WhyNot is { } why) Skip = why;
    }
}

/// <summary>A table of cases that each open a window: skipped, with the reason, where no display can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.WhyNot is { } why) Skip = why;
    }
}
