using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Desktop.Render;

/// <summary>
/// "ringbench": the renderer's load test for many renderers sharing a mesh: a ring of 512 lit bars, each with its
/// own copy of the material (its own colour and glow), rescaled every other frame as the music mode's bars are.
/// With `--bench` it shows what drawing them costs (`--scene ringbench --bench`).
/// </summary>
public static class RingBench
{
    public const string SceneName = "ringbench";
    public const int Bars = 512;
    public const float Radius = 24f;

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.ambientLight = new Color(0.35f, 0.33f, 0.5f);
        var sky = new Material(ShaderKind.Skybox, Color.white, "sky");
        sky.SetColor("_UpColor", Color.Rgb(14, 12, 48));
        sky.SetColor("_HorizonColor", Color.Rgb(232, 90, 150));
        sky.SetColor("_DownColor", Color.Rgb(40, 24, 72));
        rs.skybox = sky;

        var sun = scene.CreateObject("sol");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.3f, -1f, 0.5f), Vector3.UnitY);
        sun.AddComponent<Light>().intensity = 1f;

        var cam = scene.CreateObject("camara", new Vector3(0f, 30f, -46f));
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, -0.55f, 1f), Vector3.UnitY);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.backgroundColor = Color.Rgb(40, 24, 72);

        var shared = new Material(ShaderKind.Standard, Color.white, "barra");
        var ring = scene.CreateObject("anillo");
        var bars = new Transform[Bars];
        for (int i = 0; i < Bars; i++)
        {
            float a = i * MathF.PI * 2f / Bars;
            var bar = scene.CreateObject("barra" + i, ring.Transform);
            bar.Transform.LocalPosition = new Vector3(MathF.Cos(a) * Radius, 0f, MathF.Sin(a) * Radius);
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            bar.Transform.LocalScale = new Vector3(0.2f, 1f, 0.2f);
            var r = bar.AddComponent<MeshRenderer>();
            r.sharedMaterial = shared;
            // Each bar's own copy, as the music mode's bars have: one hue round the ring, every eighth one lit.
            var m = r.material;
            var c = Hue(i / (float)Bars);
            m.color = c;
            if (i % 8 == 0) m.SetColor("_EmissionColor", c);
            bars[i] = bar.Transform;
        }
        ring.AddComponent<RingBenchPulse>().bars = bars;
    }

    private static Color Hue(float h)
    {
        float r = 0.5f + 0.5f * MathF.Cos(MathF.PI * 2f * h);
        float g = 0.5f + 0.5f * MathF.Cos(MathF.PI * 2f * (h - 1f / 3f));
        float b = 0.5f + 0.5f * MathF.Cos(MathF.PI * 2f * (h - 2f / 3f));
        return new Color(r, g, b);
    }
}
