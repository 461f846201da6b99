using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Music;

/// <summary>Small scenes for the effects: objects with a renderer, a control to raise the run events, clean spectrum arrays.</summary>
internal static class EffectsFixture
{
    public static void ResetSpectrum()
    {
        Array.Clear(AnalyzerFft._samples);
        Array.Clear(AnalyzerFft._frecuenciaBanda);
        Array.Clear(AnalyzerFft._bandaBuffer);
        Array.Clear(AnalyzerFft._audioBanda);
        Array.Clear(AnalyzerFft._audioBandaBuffer);
    }

    /// <summary>An object with a cube renderer of its own lit material, emission dark blue.</summary>
    public static SceneObject Lit(Scene s, string name, Vector3? at = null)
    {
        var o = s.CreateObject(name);
        if (at is { } p) o.Transform.Position = p;
        var m = new Material(ShaderKind.Standard, Color.white, name);
        m.SetColor("_EmissionColor", new Color(0f, 0f, 0.5f, 1f));
        o.AddComponent<MeshRenderer>().sharedMaterial = m;
        return o;
    }

    public static Color Emission(SceneObject o) => o.GetComponent<MeshRenderer>()!.sharedMaterial.GetColor("_EmissionColor");

    /// <summary>A bar template: one cube, named "barra".</summary>
    public static Template Bar() => new("barra", root => root.AddComponent<MeshRenderer>());

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Color expected, Color actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance, $"expected {expected}, got {actual}");
}
