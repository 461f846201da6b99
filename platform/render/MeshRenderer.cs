using Carrera.Platform.Core;
namespace Carrera.Platform.Render;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsCopy;
    private Material? _spare;   // the copy of a revived renderer's last life, taken again for its next copy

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
                var from = sharedMaterial;
                if (_spare != null && !ReferenceEquals(_spare, from))
                {
                    _spare.CopyFrom(from);
                    _shared = _spare;
                }
                else _shared = new Material(from);
                _spare = null;
                _ownsCopy = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsCopy = true; }
    }

    /// <summary>Whether <see cref="material"/> has been asked for: the renderer draws its own copy, not the shared one.</summary>
    public bool OwnsMaterialCopy => _ownsCopy;

    public bool IsVisible => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Makes the copy that <see cref="material"/> will hand out now, and keeps it aside until then: a pooled copy
    /// whose material is animated does it once, when it is made, so none of its lives makes one.
    /// </summary>
    public void KeepSpareCopy()
    {
        if (!_ownsCopy) _spare ??= new Material(sharedMaterial);
    }

    /// <summary>A revived copy's renderer keeps its own copy of a material aside, to fill again rather than make another.</summary>
    internal override void OnRevive()
    {
        if (_ownsCopy && _shared != null) _spare = _shared;
    }

    internal override void OnAttached() => Scene.Registry.Of<MeshRenderer>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<MeshRenderer>().Remove(this);
}
