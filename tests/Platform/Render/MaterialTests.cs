/*
 * Checks how a Material derives its kind from the shader name and its emission and tint from named
 * colours. Both tests also copy the material, to show that the derived values carry over and that
 * the copy is independent.
 */
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Tests.Platform.Render;

public sealed class MaterialTests
{
    [Theory]
    [InlineData(ShaderKind.Standard, MaterialKind.Lit)]
    [InlineData(ShaderKind.Unlit, MaterialKind.Unlit)]
    [InlineData(ShaderKind.Skybox, MaterialKind.Skybox)]
    [InlineData(ShaderKind.Additive, MaterialKind.Additive)]
    [InlineData("Legacy Shaders/Particles/Additive (Soft)", MaterialKind.Additive)]
    [InlineData("Unlit/Texture", MaterialKind.Unlit)]
    [InlineData("Custom/Whatever", MaterialKind.Lit)]
    [InlineData("", MaterialKind.Lit)]
    public void Kind_is_worked_out_from_the_shader_name(string shader, MaterialKind kind)
    {
        // Starts from the standard shader, so the kind has to follow the name assigned next; the
        // constructor and the copy must then agree.
        var m = new Material(ShaderKind.Standard, Color.white);
        m.shader = shader;
        Assert.Equal(kind, m.Kind);
        Assert.Equal(kind, new Material(shader, Color.white).Kind);
        Assert.Equal(kind, new Material(m).Kind);
    }

    [Fact]
    public void Emission_and_tint_follow_their_colours_and_survive_a_copy()
    {
        var m = new Material(ShaderKind.Standard, new Color(0.5f, 1f, 1f));
        // Without colours of their own, emission adds nothing and the tint changes nothing.
        Assert.Equal(Color.black, m.EmissionColor);
        Assert.Equal(Color.white, m.TintColor);

        m.SetColor("_EmissionColor", new Color(1f, 0.2f, 0f));
        m.SetColor("_Tint", new Color(0.5f, 0.5f, 1f));
        m.SetColor("_Color", new Color(1f, 1f, 1f, 0.5f));
        Assert.Equal(new Color(1f, 0.2f, 0f), m.EmissionColor);
        // Colour times tint, channel by channel, with the alpha of 0.5 from _Color. Had the
        // constructor's red of 0.5 stayed in use, red would be 0.25.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), m.TintedColor);

        var copy = new Material(m);
        m.SetColor("_EmissionColor", Color.black);   // the copy is its own
        Assert.Equal(new Color(1f, 0.2f, 0f), copy.EmissionColor);
        Assert.Equal(new Color(0.5f, 0.5f, 1f), copy.TintColor);
    }
}
