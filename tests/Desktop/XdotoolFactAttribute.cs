namespace Carrera.Tests.Desktop;

/// <summary>A window test that sends real input with xdotool: skipped, with the reason, without a display, xdotool or Xvfb.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (Display.WhyNot is { } why) Skip = why;
        else if (Which("xdotool") == null) Skip = "xdotool is not installed (apt-get install xdotool): nothing can send the window a click";
        else if (Which("Xvfb") == null) Skip = "Xvfb is not installed (apt-get install xvfb): the click test runs on an X server of its own";
    }

    public static string? Which(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return Path.Combine(d, tool);
        return null;
    }
}
