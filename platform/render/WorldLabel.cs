using Carrera.Platform.Core;
namespace Carrera.Platform.Render;

/// <summary>Text in the world, drawn facing the camera at its object's position.</summary>
public sealed class WorldLabel : Component
{
    public string text { get; set; } = "";
    public Color color { get; set; } = Color.white;
    /// <summary>Height of a letter in world units.</summary>
    public float characterSize { get; set; } = 0.5f;
    public bool enabled { get; set; } = true;

    internal override void OnAttached() => Scene.Registry.Of<WorldLabel>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<WorldLabel>().Remove(this);
}
