/*
 * Holds a scene's look as plain settable values with defaults.
 */
using Carrera.Platform.Core;
namespace Carrera.Platform.Render;

/// <summary>Scene-wide look: ambient light, distance fog and the skybox.</summary>
public sealed class RenderSettings
{
    public Color ambientLight { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);
    public bool fog { get; set; } = true;
    public Color fogColor { get; set; } = Color.Rgb(30, 34, 60);
    /// <summary>
    /// With the defaults, fogStart to fogEnd spans 120 units (40 to 160).
    /// </summary>
    public float fogStart { get; set; } = 40f;
    public float fogEnd { get; set; } = 160f;
    /// <summary>
    /// Null until set, so readers must handle its absence.
    /// </summary>
    public Material? skybox { get; set; }
}
