namespace Carrera.Platform.Render;

/// <summary>How a material is drawn, worked out once from its shader's name.</summary>
public enum MaterialKind
{
    /// <summary>Lit by the scene's lights: the standard surface and any shader the host does not know.</summary>
    Lit,

    /// <summary>Main colour times tint, emission added, no lights.</summary>
    Unlit,

    /// <summary>A six-sided skybox; on a mesh it draws unlit.</summary>
    Skybox,

    /// <summary>Light added to what is behind (particles, halos).</summary>
    Additive,
}
