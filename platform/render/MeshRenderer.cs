using Carrera.Platform.Core;
namespace Carrera.Platform.Render;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsCopy;

    public Mesh mesh { get; set; } = Mesh.Primitive(PrimitiveKind.Cube);
    public bool enabled { get; set; } = true;
    public bool castShadows { get; set; } = true;

    /// <summary>The material as the scene set it, shared with other renderers.</summary>
    public Material sharedMaterial
    {
        get => _shared ??= new Material(ShaderKind.Standard, Color.white);
        set { _shared = value; _ownsCopy = false; }
    }

    /// <summary>This renderer's own copy of its material, made the first time it is asked for.</summary>
    public Material material
    {
        get
        {
            if (!_ownsCopy)
            {
                _shared = new Material(sharedMaterial);
                _ownsCopy = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsCopy = true; }
    }

    public bool IsVisible => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal override void OnAttached() => Scene.Registry.Of<MeshRenderer>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<MeshRenderer>().Remove(this);
}
