using System.Numerics;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Probes;

/// <summary>
/// What every probe scene shares: a dark stage lit from above, a camera, and a caption card at the top that
/// says what the probe shows and how to try it.
/// </summary>
public static class ProbeKit
{
    public static readonly Color Stage = Color.Rgb(22, 18, 48);
    public static readonly Color Background = Color.Rgb(12, 10, 30);

    public static Camera Stage3D(Scene scene, Vector3 eye, Vector3 target, float fov = 55f)
    {
        var rs = scene.RenderSettings;
        rs.ambientLight = new Color(0.42f, 0.40f, 0.55f);
        rs.fog = false;
        rs.skybox = null;

        var cam = scene.CreateObject("camara");
        cam.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(Vector3.Normalize(target - eye), Vector3.UnitY));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = fov;
        camera.backgroundColor = Background;

        var sun = scene.CreateObject("luz");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.05f;
        light.color = Color.Rgb(255, 240, 228);
        return camera;
    }

    /// <summary>A flat floor of the given size centred on the origin, its top at y = 0.</summary>
    public static void Floor(Scene scene, float width, float depth)
    {
        var floor = scene.CreateObject("suelo");
        floor.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(width, 0.1f, depth);
        var m = new Material(ShaderKind.Standard, Stage, "suelo");
        m.texture = "checker";
        var r = floor.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        r.castShadows = false;
    }

    /// <summary>A lit shape with a glow of its own colour, dimmed.</summary>
    public static MeshRenderer Shape(Scene scene, string name, PrimitiveKind kind, Vector3 at, Vector3 scale, Color color, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(kind);
        var m = new Material(ShaderKind.Standard, color, name);
        m.SetColor("_EmissionColor", new Color(color.r * 0.3f, color.g * 0.3f, color.b * 0.3f, 1f));
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>The canvas with a caption card at the top: a title and up to a few lines of explanation.</summary>
    public static SceneObject Caption(Scene scene, string title, params string[] lines)
    {
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        float lineHeight = 34f;
        float height = 96f + lines.Length * lineHeight + 24f;
        var card = UiKit.CardPanel(scene, "rotulo", canvas.Transform, new Vector2(UiKit.CentreX, CanvasSize.Height - 24f - height / 2f), new Vector2(536f, height));
        UiKit.Label(scene, "titulo", card.Transform, title, new Vector2(0f, height / 2f - 52f), 44f, UiKit.Title, 500f);
        for (int i = 0; i < lines.Length; i++)
            UiKit.Label(scene, "linea" + i, card.Transform, lines[i], new Vector2(0f, height / 2f - 104f - i * lineHeight), 24f, UiKit.InkSoft, 500f);
        return canvas;
    }
}
