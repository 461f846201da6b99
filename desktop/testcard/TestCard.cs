/*
 * Build fills the scene it is given and keeps no state of its own: render settings, lights and
 * camera first, then two rows of labelled solids, the curtain mesh and the particles, and last the
 * UI through BuildUi. Solid, Label and Text each create one object and set its main component, and
 * Solid hands back the renderer so the caller can alter the material. Nothing checks for an
 * earlier call, so Build belongs on a scene that does not yet hold the card.
 */
using System.Numerics;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Desktop.Testcard;

/// <summary>
/// "testcard": a scene of the host's own that shows everything the renderer draws — each primitive, each
/// material kind and pattern, lights, fog, sky, particles, world labels, every UI shape and text alignment — so
/// a change to the renderer can be checked by eye (`--scene testcard --frames 90 --screenshot card.png`).
/// </summary>
public static class TestCard
{
    public const string SceneName = "testcard";

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.ambientLight = new Color(0.38f, 0.38f, 0.45f);
        rs.fogColor = Color.Rgb(40, 50, 90);
        // The camera stands at z = −8.5, so the front row is 8.5 ahead and the back row 11.5, both
        // nearer than the fog's start at 14. The curtain, 17.5 ahead, falls inside the fog range.
        rs.fogStart = 14f;
        rs.fogEnd = 60f;
        var sky = new Material(ShaderKind.Skybox, Color.white, "sky");
        sky.SetColor("_UpColor", Color.Rgb(30, 60, 140));
        sky.SetColor("_HorizonColor", Color.Rgb(250, 170, 120));
        // The same colour as fogColor, so what fades into the fog matches the lower sky. Change
        // the two together.
        sky.SetColor("_DownColor", Color.Rgb(40, 50, 90));
        sky.SetColor("_Tint", Color.white);
        rs.skybox = sky;

        var sun = scene.CreateObject("sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        sun.AddComponent<Light>().intensity = 1f;
        // The "halo" sphere below sits at this same point to mark where the light comes from, so
        // move both together. With a range of 4, the centres of both rows lie within reach: the
        // outermost solids are about 2.9 away.
        var lamp = scene.CreateObject("lamp", new Vector3(0f, 1.2f, 1.5f));
        var point = lamp.AddComponent<Light>();
        point.kind = LightKind.Point;
        point.color = Color.Rgb(120, 200, 255);
        point.intensity = 1.5f;
        point.range = 4f;

        var cam = scene.CreateObject("camera", new Vector3(0f, 3.4f, -8.5f));
        // The view drops 0.32 for each unit forward: from a height of 3.4 it passes z = 0 at 3.4 −
        // 8.5 × 0.32 = 0.68, just above the centres of the front row.
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, -0.32f, 1f), Vector3.UnitY);
        cam.AddComponent<Camera>().fieldOfView = 60f;

        var floor = Solid(scene, "floor", PrimitiveKind.Plane, new Vector3(0, 0, 8), new Vector3(14f, 1f, 30f), Color.Rgb(70, 80, 110));
        floor.sharedMaterial.texture = "checker";

        // Front row: the primitives, lit.
        // Screen right is world −X for a camera looking along +Z, so the rows run from +X to −X.
        float[] xs = { 2.3f, 1.15f, 0f, -1.15f, -2.3f };
        // Kinds, names, colours and xs are read by the same index, and the loop's limit is a
        // literal 5. A new solid needs an entry in all four and a higher limit; xs also places the
        // back row's labels.
        var kinds = new[] { PrimitiveKind.Sphere, PrimitiveKind.Cube, PrimitiveKind.Cylinder, PrimitiveKind.Torus, PrimitiveKind.Plane };
        string[] names = { "esfera", "cubo", "cilindro", "toro", "plano" };
        Color[] colours = { Color.Rgb(255, 200, 60), Color.Rgb(230, 70, 90), Color.Rgb(80, 200, 140), Color.Rgb(120, 140, 255), Color.Rgb(240, 240, 240) };
        for (int i = 0; i < 5; i++)
        {
            var r = Solid(scene, names[i], kinds[i], new Vector3(xs[i], 0.45f, 0f), new Vector3(0.8f), colours[i]);
            if (kinds[i] == PrimitiveKind.Torus) r.Transform.LocalEulerAngles = new Vector3(60f, 0f, 0f);
            // An unrotated plane lies flat, as the floor does. This tilt stands it nearly upright
            // so its face can be seen from the camera.
            if (kinds[i] == PrimitiveKind.Plane) r.Transform.LocalEulerAngles = new Vector3(-70f, 0f, 0f);
            r.SceneObject.AddComponent<TestCardSpin>().degreesPerSecond = 30f + 10f * i;
            Label(scene, names[i], new Vector3(xs[i], 1.15f, 0f), Color.white);
        }

        // Back row: emission, unlit, tint, patterns, see-through, additive.
        var glow = Solid(scene, "emision", PrimitiveKind.Sphere, new Vector3(2.3f, 0.6f, 3f), new Vector3(0.8f), Color.Rgb(40, 40, 40));
        glow.sharedMaterial.SetColor("_EmissionColor", Color.Rgb(255, 80, 200));
        var unlit = Solid(scene, "unlit", PrimitiveKind.Cube, new Vector3(1.15f, 0.6f, 3f), new Vector3(0.8f), Color.Rgb(255, 160, 40));
        unlit.sharedMaterial.shader = ShaderKind.Unlit;
        var tinted = Solid(scene, "tinte", PrimitiveKind.Cylinder, new Vector3(0f, 0.6f, 3f), new Vector3(0.8f), Color.white);
        tinted.sharedMaterial.SetColor("_Tint", Color.Rgb(90, 220, 255));
        tinted.sharedMaterial.texture = "stripes";
        var dots = Solid(scene, "puntos", PrimitiveKind.Cube, new Vector3(-1.15f, 0.6f, 3f), new Vector3(0.8f), Color.Rgb(250, 230, 90));
        dots.sharedMaterial.texture = "dots";
        var glass = Solid(scene, "cristal", PrimitiveKind.Cube, new Vector3(-2.3f, 0.6f, 3f), new Vector3(0.9f), Color.Rgb(140, 220, 255, 110));
        glass.SceneObject.AddComponent<TestCardSpin>().degreesPerSecond = -25f;
        var halo = Solid(scene, "halo", PrimitiveKind.Sphere, new Vector3(0f, 1.2f, 1.5f), new Vector3(0.6f), Color.Rgb(80, 160, 255));
        halo.sharedMaterial.shader = ShaderKind.Additive;
        // These captions pair with the five solids above by position: xs[i] repeats the x written
        // out in each Solid call, so moving a solid means moving its caption too. The halo has
        // none.
        string[] back = { "emisión", "sin luz", "tinte", "puntos", "cristal" };
        for (int i = 0; i < 5; i++) Label(scene, back[i], new Vector3(xs[i], 1.35f, 3f), Color.Rgb(255, 240, 200));

        // Far away, for the fog.
        for (int i = 0; i < 6; i++)
            Solid(scene, "lejos", PrimitiveKind.Cube, new Vector3(-5f + i * 2f, 1f, 12f + i * 7f), new Vector3(1.5f, 2f, 1.5f), Color.Rgb(240, 240, 255));

        // A wavy curtain of 73,000 vertices: more than one 16-bit part, so the split upload shows here.
        var curtain = scene.CreateObject("cortina", new Vector3(0f, 0f, 9f));
        var cr = curtain.AddComponent<MeshRenderer>();
        // 270 × 270 gives 72,900 vertices, above the 65,536 that 16-bit indices can address. A
        // grid of 250 × 250 (62,500) would fit in one part and no longer exercise the split.
        cr.mesh = Curtain(270, 270, 16f, 5f);
        cr.sharedMaterial = new Material(ShaderKind.Standard, Color.white, "cortina");

        var sparks = scene.CreateObject("chispas", new Vector3(0f, 2.4f, 5f));
        sparks.AddComponent<ParticleBurst>();
        sparks.AddComponent<TestCardSparks>();

        BuildUi(scene);
    }

    private static void BuildUi(Scene scene)
    {
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();

        var panel = scene.CreateObject("panel", canvas.Transform);
        var p = panel.AddComponent<UiPanel>();
        // UiRenderer takes a box from its centre, with y running up from the bottom, so this panel
        // spans x 18 to 558 and y 765 to 995.
        p.position = new Vector2(288f, 880f);
        p.size = new Vector2(540f, 230f);
        p.color = Color.Rgb(20, 24, 48, 210);
        p.borderColor = Color.Rgb(255, 120, 200);
        p.borderWidth = 4f;
        p.cornerRadius = 28f;

        Text(scene, panel.Transform, "CARTA DE AJUSTE", new Vector2(0, 72), new Vector2(500, 60), 44f, TextAlign.Center, Color.Rgb(255, 236, 120), Color.Rgb(60, 20, 40));
        Text(scene, panel.Transform, "¿Qué tal? ¡Ñandú! áéíóú ÁÉÍÓÚ ñÑ ü «€»", new Vector2(0, 18), new Vector2(500, 40), 26f, TextAlign.Center, Color.white, Color.clear);
        // This text and the next share one box, so a single line shows both the left and the right
        // edge of alignment.
        Text(scene, panel.Transform, "izquierda", new Vector2(0, -26), new Vector2(500, 34), 24f, TextAlign.Left, Color.Rgb(180, 220, 255), Color.clear);
        Text(scene, panel.Transform, "derecha", new Vector2(0, -26), new Vector2(500, 34), 24f, TextAlign.Right, Color.Rgb(180, 220, 255), Color.clear);
        Text(scene, panel.Transform, "Un texto largo que no cabe en una sola línea se parte en los espacios.", new Vector2(0, -78), new Vector2(480, 60), 22f, TextAlign.Center, Color.Rgb(220, 220, 230), Color.clear);

        var shapes = new[] { ImageShape.Rectangle, ImageShape.Rounded, ImageShape.Circle, ImageShape.Coin, ImageShape.Pause,
            ImageShape.ArrowLeft, ImageShape.ArrowRight, ImageShape.Star, ImageShape.Trophy, ImageShape.Lock };
        for (int i = 0; i < shapes.Length; i++)
        {
            var o = scene.CreateObject("shape" + i, canvas.Transform);
            var img = o.AddComponent<UiImage>();
            img.shape = shapes[i];
            // Five to a row; the integer division picks the row. For i = 7 the column is 2 and the
            // row 1, which gives (288, 60).
            img.position = new Vector2(48f + (i % 5) * 120f, 150f - (i / 5) * 90f);
            img.size = new Vector2(64f, 64f);
            img.color = shapes[i] == ImageShape.Coin || shapes[i] == ImageShape.Star || shapes[i] == ImageShape.Trophy ? Color.Rgb(255, 200, 50) : Color.Rgb(230, 235, 255);
        }

        // Icons the game supplies as data: drawn pieces and a pixel grid, in the image's colour.
        var icons = new[] { Carrera.Game.UI.Icons.Speaker, Carrera.Game.UI.Icons.SpeakerOff, Carrera.Game.UI.Icons.Note, Carrera.Game.UI.Icons.Gear, Carrera.Game.UI.Icons.Gamepad };
        for (int i = 0; i < icons.Length; i++)
        {
            var o = scene.CreateObject("icono" + i, canvas.Transform);
            var img = o.AddComponent<UiImage>();
            // An icon takes precedence over the image's shape: DrawImage draws it and returns
            // before it looks at shape.
            img.icon = icons[i];
            img.position = new Vector2(48f + i * 120f, 340f);
            img.size = new Vector2(64f, 64f);
            img.color = Color.Rgb(120, 230, 255);
        }

        var button = scene.CreateObject("boton", canvas.Transform);
        var bp = button.AddComponent<UiPanel>();
        bp.position = new Vector2(288f, 250f);
        bp.size = new Vector2(300f, 70f);
        bp.color = Color.Rgb(240, 60, 140);
        // Half the height of 70, so Roundness reaches 1 and the ends become full half circles.
        bp.cornerRadius = 35f;
        // The button must sit on the same object as the panel, because Box and Tinted look for it
        // there to show the pressed and hovered states. The caption is a child, so it finds the
        // button through its parent and fades when that is not interactable.
        button.AddComponent<UiButton>();
        Text(scene, button.Transform, "BOTÓN", Vector2.Zero, new Vector2(300, 70), 34f, TextAlign.Center, Color.white, Color.clear);
    }

    /// <summary>
    /// Builds a grid of cols × rows vertices standing on y = 0 and centred on x = 0. Both counts
    /// must be at least 2, since the fractions below divide by count − 1.
    /// </summary>
    private static Mesh Curtain(int cols, int rows, float width, float height)
    {
        var v = new Vector3[cols * rows];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                float u = x / (cols - 1f), w = y / (rows - 1f);
                int k = y * cols + x;
                // X runs from +width/2 down to −width/2, so column 0 is at the left of the screen
                // for a camera looking along +Z. The wave moves z by at most 0.4 either way.
                v[k] = new Vector3((0.5f - u) * width, w * height, 0.4f * MathF.Sin(u * 18f) * MathF.Cos(w * 5f));
                n[k] = -Vector3.UnitZ;
                float hue = u * 6f;
                // Three cosines about a third of a turn apart, each brought into 0 to 1, sweep the
                // hues across the width. At u = 0 this gives red 1 and green and blue about 0.25.
                c[k] = new Color(0.5f + 0.5f * MathF.Cos(hue), 0.5f + 0.5f * MathF.Cos(hue - 2.1f), 0.5f + 0.5f * MathF.Cos(hue + 2.1f));
            }
        var idx = new int[(cols - 1) * (rows - 1) * 6];
        int i = 0;
        for (int y = 0; y < rows - 1; y++)
            for (int x = 0; x < cols - 1; x++)
            {
                // The cell's corners: a and b on the lower row, d and e above them. With 270
                // columns the first cell is 0, 1, 270, 271 and yields triangles 0-270-1 and
                // 1-270-271, both clockwise as the camera sees them. Keep the two windings alike.
                int a = y * cols + x, b = a + 1, d = a + cols, e = d + 1;
                idx[i++] = a; idx[i++] = d; idx[i++] = b;
                idx[i++] = b; idx[i++] = d; idx[i++] = e;
            }
        var mesh = new Mesh("cortina");
        mesh.SetData(v, n, idx, c);
        return mesh;
    }

    private static MeshRenderer Solid(Scene scene, string name, PrimitiveKind kind, Vector3 at, Vector3 scale, Color colour)
    {
        var o = scene.CreateObject(name, at);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(kind);
        // A new material for each call, so callers can change the shader, texture or colours
        // through sharedMaterial without touching another solid.
        r.sharedMaterial = new Material(ShaderKind.Standard, colour, name);
        return r;
    }

    private static void Label(Scene scene, string text, Vector3 at, Color colour)
    {
        var l = scene.CreateObject("label", at).AddComponent<WorldLabel>();
        l.text = text;
        l.color = colour;
        l.characterSize = 0.22f;
    }

    /// <summary>
    /// Pass Color.clear as the outline for none: UiRenderer uses the outline colour only when its
    /// alpha is above zero.
    /// </summary>
    private static void Text(Scene scene, Transform parent, string text, Vector2 at, Vector2 size, float fontSize, TextAlign align, Color colour, Color outline)
    {
        var t = scene.CreateObject("text", parent).AddComponent<UiText>();
        t.text = text;
        t.position = at;
        t.size = size;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = colour;
        t.outlineColor = outline;
    }
}
