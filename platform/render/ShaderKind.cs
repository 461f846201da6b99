namespace Carrera.Platform.Render;

/// <summary>Shader names the host knows how to draw.</summary>
public static class ShaderKind
{
    /// <summary>The standard lit surface: main colour, emission, fog.</summary>
    public const string Standard = "Standard";

    /// <summary>Unlit: main colour times tint, emission added, no lights.</summary>
    public const string Unlit = "Unlit/Color";

    /// <summary>A six-sided skybox: named colours "_FrontTex"… read as the sides' colours, "_Tint" over all.</summary>
    public const string Skybox = "Skybox/6 Sided";

    /// <summary>Additive glow for particles and halos.</summary>
    public const string Additive = "Particles/Additive";
}
