using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Game.Settings;

/// <summary>
/// What the window's renderer found out about this machine, for the settings card to show: the render scale AUTO
/// holds now, and a note when the bloom costs more here than it should. Filled by the host; headless it stays as
/// made (full scale, no note). One per engine, not stored.
/// </summary>
public sealed class RenderReport
{
    /// <summary>The render scale in use, in percent (what AUTO has chosen, or the fixed setting).</summary>
    public int ScalePercent { get; set; } = 100;

    /// <summary>A line about the bloom's cost on this renderer, or empty while there is nothing to say.</summary>
    public string BloomNote { get; set; } = "";

    public static RenderReport Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static () => new RenderReport());
    }
}
