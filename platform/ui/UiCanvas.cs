using Carrera.Platform.Core;
namespace Carrera.Platform.UI;

/// <summary>The root of a screen layer: its elements are drawn over the 3D view in hierarchy order.</summary>
public sealed class UiCanvas : Component
{
    public int sortOrder { get; set; }

    internal override void OnAttached() { Scene.Registry.Of<UiCanvas>().Add(this); Scene.UiVersion++; }
    internal override void OnRemoved() { Scene.Registry.Of<UiCanvas>().Remove(this); Scene.UiVersion++; }
}
