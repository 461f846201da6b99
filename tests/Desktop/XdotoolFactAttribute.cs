namespace Carrera.Tests.Desktop;

/// <summary>A window test that sends real input with xdotool: skipped, with the reason, without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (Display.WhyNot is { } why) Skip = why;
        else if (Which("xdotool") == null) Skip = "xdotool is not installed (apt-get install xdotool): nothing can send the window a click";
    }

    public static string? Which(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return Path.Combine(d, tool);
        return null;
    }
}
