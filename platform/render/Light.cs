/*
 * Holds a light's settings as plain values and keeps the light in its scene's registry from
 * OnAttached until OnRemoved.
 */
using Carrera.Platform.Core;
namespace Carrera.Platform.Render;

/// <summary>A light. Directional lights shine along their object's +Z.</summary>
public sealed class Light : Component
{
    public LightKind kind { get; set; } = LightKind.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    /// <summary>
    /// Switching this off leaves the light registered, so code walking the registry must test it.
    /// </summary>
    public bool enabled { get; set; } = true;

    internal override void OnAttached() => Scene.Registry.Of<Light>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<Light>().Remove(this);
}
