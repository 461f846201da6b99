/*
 * Assembles a scene that shows a song's analysis as moving bars, entirely in code. Build creates
 * the camera, light, floor, audio objects and on-screen text, and the helpers below make the
 * labels, cubes and colours. The moving parts meet in one SpectrumView: Build hands it the loader,
 * the audio source, three arrays of bar transforms and two labels. Nothing here animates the bars;
 * they are only placed at a starting height of 0.02.
 */
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Espectro;

/// <summary>
/// A sandbox to see and hear the analysis: the song plays from "musica", the analyser runs on its source, eight
/// pairs of bars show the bands (wide: smoothed, thin: raw) and a ring of 512 thin bars the spectrum.
/// </summary>
public static class SpectrumScene
{
    /// <summary>The name the command line has always taken; recordings of this scene carry it.</summary>
    public const string SceneName = SceneNames.Espectro;
    /// <summary>The same scene under its English name.</summary>
    public const string Alias = SceneNames.Spectrum;
    /// <summary>
    /// Sets the length of the view's ring array, the angle between bars and how many bars share a
    /// material: 512 / 32 gives 16.
    /// </summary>
    private const int Bins = 512;
    private const float RingRadius = 6.5f;

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.ambientLight = new Color(0.25f, 0.25f, 0.32f);
        rs.fog = false;
        rs.skybox = null;

        var cam = scene.CreateObject("camara");
        // High and back, looking down: the bands stand clear above the front of the ring on a portrait screen,
        // and the ring keeps a margin at both sides.
        var eye = new Vector3(0f, 13.5f, -17.5f);
        // LookRotation gets a unit direction, target minus eye: (0, -11.5, 18) before normalising,
        // about 33 degrees below the horizontal.
        cam.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, 2f, 0.5f) - eye), Vector3.UnitY));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 64f;
        camera.backgroundColor = Color.Rgb(8, 8, 18);

        var sun = scene.CreateObject("luz");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;

        var floor = scene.CreateObject("suelo");
        // Lowered by half its 0.1 thickness, so the top face lies at y = 0, where the bars stand.
        // The side is 15.6, which reaches 1.3 past the ring.
        floor.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(2.4f * RingRadius, 0.1f, 2.4f * RingRadius);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Standard, Color.Rgb(22, 20, 38), "suelo");

        var music = scene.CreateObject("musica");
        var source = music.AddComponent<AudioSource>();
        source.group = AudioGroup.Music;
        music.AddComponent<GetAudio>();
        music.AddComponent<AnalyzerFft>();
        var loader = scene.CreateObject("controlador").AddComponent<ControladorBd>();

        var view = scene.CreateObject("vista").AddComponent<SpectrumView>();
        view.loader = loader;
        view.source = source;
        // The component exists before its arrays, transforms and labels are set, so Build must
        // finish before the view reads them.
        view.bands = new Transform[8];
        view.smoothed = new Transform[8];
        var bands = scene.CreateObject("bandas");
        for (int b = 0; b < 8; b++)
        {
            // b / 8f stops at 0.875, so the last band does not come back round to the red of band
            // 0.
            var color = Hue(b / 8f);
            var band = scene.CreateObject("banda" + b, bands.Transform);
            // Centres the eight bands on x = 0, 1.25 apart: band 0 at 4.375, band 7 at -4.375.
            band.Transform.LocalPosition = new Vector3((3.5f - b) * 1.25f, 0f, 0f);
            // The smoothed bar sits behind the raw one as the camera sees it, and is darker, so
            // the two stay distinguishable.
            view.smoothed[b] = Cube(scene, "suavizada" + b, band.Transform, new Vector3(0f, 0f, 0.3f), Dim(color, 0.55f), Dim(color, 0.15f));
            view.bands[b] = Cube(scene, "cruda" + b, band.Transform, new Vector3(0f, 0f, -0.45f), color, Dim(color, 0.6f));
        }

        view.ring = new Transform[Bins];
        var ring = scene.CreateObject("anillo");
        var ringMaterials = new Material[32];
        for (int i = 0; i < ringMaterials.Length; i++)
        {
            var c = Hue(i / (float)ringMaterials.Length);
            ringMaterials[i] = new Material(ShaderKind.Standard, c, "bin");
            ringMaterials[i].SetColor("_EmissionColor", Dim(c, 0.5f));
        }
        // The holder carries the place and angle on the ring, and the view receives only the child
        // bar, whose scale can change without disturbing either.
        for (int k = 0; k < Bins; k++)
        {
            // Bin 0 at the front, rising frequencies round the ring.
            float a = -MathF.PI / 2f + k / (float)Bins * 2f * MathF.PI;
            var holder = scene.CreateObject("bin" + k, ring.Transform);
            holder.Transform.LocalPosition = new Vector3(MathF.Cos(a) * RingRadius, 0f, MathF.Sin(a) * RingRadius);
            // Turning by -a points the holder's local X outward from the centre. Bin 128 has a =
            // 0, so it sits at (6.5, 0, 0) unturned.
            holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            var bar = scene.CreateObject("barra", holder.Transform);
            bar.Transform.LocalScale = new Vector3(0.07f, 0.02f, 0.07f);
            var r = bar.AddComponent<MeshRenderer>();
            // Multiplying before the integer division matters: k / Bins alone would be 0 for each
            // bar. Bins 0 to 15 take material 0, bins 496 to 511 take material 31.
            r.sharedMaterial = ringMaterials[k * ringMaterials.Length / Bins];
            r.castShadows = false;
            view.ring[k] = bar.Transform;
        }

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var title = scene.CreateObject("titulo", canvas.Transform).AddComponent<UiText>();
        title.text = "SPECTRUM";
        title.fontSize = 72f;
        title.position = new Vector2(CanvasSize.Width / 2f, 940f);
        title.size = new Vector2(520f, 100f);
        title.color = UiKit.Title;
        var sub = scene.CreateObject("subtitulo", canvas.Transform).AddComponent<UiText>();
        sub.text = "imposible  ·  8 bands  ·  512 bins";
        sub.fontSize = 26f;
        sub.position = new Vector2(CanvasSize.Width / 2f, 880f);
        sub.size = new Vector2(520f, 40f);
        sub.color = UiKit.InkSoft;
        view.timeLabel = Label(scene, canvas.Transform, "tiempo", new Vector2(CanvasSize.Width / 2f, 120f), 34f);
        view.instructionsLabel = Label(scene, canvas.Transform, "notas", new Vector2(CanvasSize.Width / 2f, 72f), 24f);
        // The scene has no menu: Esc goes back to the title, and the screen says so.
        var hint = Label(scene, canvas.Transform, "salir", new Vector2(CanvasSize.Width / 2f, 28f), 20f);
        hint.text = "Esc: back to the title";
        hint.color = UiKit.InkSoft;
        scene.CreateObject("salida").AddComponent<EscapeToScene>().escena = PortadaScene.SceneName;
    }

    private static UiText Label(Scene scene, Transform canvas, string name, Vector2 at, float size)
    {
        var t = scene.CreateObject(name, canvas).AddComponent<UiText>();
        t.text = "";
        t.fontSize = size;
        t.position = at;
        t.size = new Vector2(520f, size * 1.4f);
        t.color = Color.Rgb(200, 200, 230);
        return t;
    }

    /// <summary>
    /// Each call makes its own material, so recolouring one bar leaves the others alone.
    /// </summary>
    private static Transform Cube(Scene scene, string name, Transform parent, Vector3 at, Color color, Color glow)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(0.5f, 0.02f, 0.5f);
        var mat = new Material(ShaderKind.Standard, color, name);
        mat.SetColor("_EmissionColor", glow);
        o.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return o.Transform;
    }

    /// <summary>
    /// Scales the colour only; alpha is set to 1 whatever c had.
    /// </summary>
    private static Color Dim(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>A bright colour round the hue circle, red through violet.</summary>
    private static Color Hue(float t)
    {
        // Wraps t so that 1 gives red again, then splits the circle into six sectors. Expects t of
        // zero or more. For t = 0.25, h is 1.5 and x is 0.5, so sector 1 gives (0.5, 1, 0).
        float h = (t % 1f) * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        // Lifts each channel into 0.15 to 1, so none is fully dark: (0.5, 1, 0) becomes (0.575, 1,
        // 0.15).
        return new Color(0.15f + 0.85f * r, 0.15f + 0.85f * g, 0.15f + 0.85f * b, 1f);
    }
}
