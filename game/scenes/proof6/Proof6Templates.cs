using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Press;
using Carrera.Game.UI;
using Carrera.Platform;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Proof6;

/// <summary>
/// The press obstacles of "proof_6". Obstacles travel along +Z, toward the camera and down the screen.
/// <list type="bullet">
/// <item>Template 0, the tap: a root with <see cref="ObsCollider"/>, its trigger, a body and
/// <see cref="Scrolling_obj"/>; the tap part (<see cref="ObstacleCube"/>, a gem with two lit children) at the root.</item>
/// <item>Template 1, the hold: the same root and tap part, and behind it a bar with <see cref="ObstacleCylinder"/>.
/// The bar keeps its end at its parent while it shrinks, so its parent is a pivot one bar-length behind the tap
/// part: the bar trails the tap part, and once the tap part reaches the detector the bar's front stands still
/// there (it shrinks as fast as it travels) while its tail comes in, over <see cref="HoldSeconds"/>. The pivot
/// is what the bar removes at its end, tap part and all.</item>
/// </list>
/// Every copy carries a <see cref="PressNote"/>, added last, which reads it for the judgement. The lane's
/// colours are put on by the scene when a copy is made.
/// </summary>
public static class Proof6Templates
{
    public const string Tap = "nota";
    public const string Hold = "notaLarga";

    /// <summary>The hold's bar lasts one second, 100 shrink steps of 0.01 s: the length the song charts leave room for.</summary>
    public const double HoldSeconds = ChartRules.HoldSeconds;

    /// <summary>The trigger of a note: narrower than a lane, one unit along the travel.</summary>
    public static readonly Vector3 TriggerSize = new(0.9f, 0.6f, 1.0f);

    /// <summary>Bar length = speed × hold duration, so the shrinking front stands still.</summary>
    public static float BarLength => Proof6Scene.ScrollSpeed * (float)HoldSeconds;

    /// <summary>Seconds from spawn to removal: the travel, the hold, and the way off the screen.</summary>
    public const float Lifetime = Proof6Scene.Travel + (float)HoldSeconds + 1.5f;

    // The press flash is white whatever the lane: the lane's colour comes back on the release.
    private static readonly Color Flash = Color.Rgb(200, 196, 230);

    /// <summary>The tap note; <paramref name="marked"/> (the colour-blind look) gives it the four lanes' marks, hidden, for the scene to show its lane's.</summary>
    public static Template TapNote(bool marked = false)
    {
        var look = marked ? MarkLook() : null;
        return new(Tap, root =>
        {
            Root(root);
            TapPart(root.Transform, Vector3.Zero, look);
            root.AddComponent<PressNote>();
        });
    }

    public static Template HoldNote(bool marked = false)
    {
        var look = marked ? MarkLook() : null;
        return new(Hold, root => BuildHold(root, look));
    }

    private static void BuildHold(SceneObject root, Material? look)
    {
        Root(root);
        float length = BarLength;
        var scene = root.Scene;
        var pivot = scene.CreateObject("pivote", new Vector3(0f, 0f, -length), root.Transform);
        TapPart(pivot.Transform, new Vector3(0f, 0f, length), look);
        var bar = scene.CreateObject("barra", pivot.Transform);
        // The bar's mesh stands along its own Y from −1 to +1: turned, Y runs along the travel, so at Y scale d
        // with its middle d ahead of the pivot it spans pivot … pivot + 2d.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        bar.Transform.LocalScale = new Vector3(0.34f, length * 0.5f, 0.16f);
        bar.Transform.LocalPosition = new Vector3(0f, 0.05f, length * 0.5f);
        var lc = UiKit.InkSoft;
        var r = bar.AddComponent<MeshRenderer>();
        r.mesh = BarMesh(scene.Engine);
        r.castShadows = false;
        r.sharedMaterial = Lit(Dim(lc, 0.55f), Dim(lc, 0.22f), "barra");
        bar.AddComponent<ObstacleCylinder>().duracion = HoldSeconds;
        var note = root.AddComponent<PressNote>();
        // The bar's tail crosses the zone one bar length, HoldSeconds, after the tap part.
        note.holdSeconds = HoldSeconds;
    }

    /// <summary>The name of lane <paramref name="lane"/>'s mark.</summary>
    public static string MarkName(int lane) => lane switch
    {
        0 => "marca0",
        1 => "marca1",
        2 => "marca2",
        3 => "marca3",
        _ => "marca" + lane.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The marks' look: dark on the lane's bright colour.</summary>
    public static Material MarkLook() => Lit(UiKit.Outline, Color.black, "marca");

    /// <summary>
    /// Lane <paramref name="lane"/>'s mark under <paramref name="parent"/>, lying flat: a disc, a diamond, a ring
    /// and two bars, left to right, so the lanes differ by shape as well as by colour and place.
    /// <paramref name="unscale"/> undoes the parent's own scale, so every mark has the same size and no slant.
    /// </summary>
    public static SceneObject LaneMark(Transform parent, int lane, Vector3 at, Vector3 unscale, Material? look = null)
    {
        var scene = parent.SceneObject.Scene;
        look ??= MarkLook();
        var holder = scene.CreateObject(MarkName(lane), at, parent);
        holder.Transform.LocalScale = unscale;
        void Part(PrimitiveKind kind, Vector3 pos, Vector3 size, float turn = 0f)
        {
            var o = scene.CreateObject("forma", holder.Transform);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = size;
            if (turn != 0f) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(kind);
            r.castShadows = false;
            r.sharedMaterial = look;
        }
        switch (lane)
        {
            case 0: Part(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.34f, 0.06f, 0.34f)); break;
            case 1: Part(PrimitiveKind.Cube, Vector3.Zero, new Vector3(0.25f, 0.06f, 0.25f), MathF.PI / 4f); break;
            case 2: Part(PrimitiveKind.Torus, Vector3.Zero, new Vector3(0.34f, 0.4f, 0.34f)); break;
            default:
                Part(PrimitiveKind.Cube, new Vector3(-0.09f, 0f, 0f), new Vector3(0.07f, 0.06f, 0.34f));
                Part(PrimitiveKind.Cube, new Vector3(0.09f, 0f, 0f), new Vector3(0.07f, 0.06f, 0.34f));
                break;
        }
        return holder;
    }

    private static void Root(SceneObject root)
    {
        var box = root.AddComponent<BoxTrigger>();
        box.Size = TriggerSize;
        root.AddComponent<Body>();
        root.AddComponent<Scrolling_obj>().scrollSpeed = Proof6Scene.ScrollSpeed;
        root.AddComponent<ObsCollider>();
        // Nothing else removes a copy once it is past the zones and off the screen (a hold's bar removes its tap
        // part and itself, not the root): gone well after the longest hold has ended.
        root.AddComponent<Efimero>().vida = Lifetime;
    }

    /// <summary>A flat gem in the lane's colour with a bright top and a dark rim; it flashes when pressed.</summary>
    private static void TapPart(Transform parent, Vector3 at, Material? markLook)
    {
        var scene = parent.SceneObject.Scene;
        var lc = UiKit.InkSoft;
        var tap = scene.CreateObject("toque", at, parent);
        tap.Transform.LocalScale = new Vector3(0.92f, 0.22f, 0.5f);
        var r = tap.AddComponent<MeshRenderer>();
        r.sharedMaterial = Lit(lc, Dim(lc, 0.35f), "toque");
        var top = scene.CreateObject("brillo", new Vector3(0f, 0.55f, 0f), tap.Transform);
        top.Transform.LocalScale = new Vector3(0.8f, 0.2f, 0.55f);
        var tr = top.AddComponent<MeshRenderer>();
        tr.sharedMaterial = Lit(Color.Lerp(lc, Color.white, 0.55f), Dim(lc, 0.8f), "brillo");
        tr.castShadows = false;
        var rim = scene.CreateObject("borde", new Vector3(0f, -0.2f, 0f), tap.Transform);
        rim.Transform.LocalScale = new Vector3(1.08f, 0.5f, 1.2f);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.sharedMaterial = Lit(UiKit.Outline, Color.black, "borde");
        rr.castShadows = false;
        if (markLook != null)
        {
            // On top of the gem; the scene shows the copy's lane's.
            var unscale = new Vector3(1f / 0.92f, 1f / 0.22f, 1f / 0.5f);
            for (int lane = 0; lane < ChartRules.Lanes; lane++)
                LaneMark(tap.Transform, lane, new Vector3(0f, 0.78f, 0f), unscale, markLook).SetActive(false);
        }

        var anim = tap.AddComponent<Animator>();
        var baseScale = new Vector4(0.92f, 0.22f, 0.5f, 0f);
        var big = new Vector4(1.15f, 0.3f, 0.62f, 0f);
        // The press bursts the gem: a quick swell, then gone, so a hit note never sails on past the zone. The release
        // only dims it, so a hold's tap part stays gone while the bar is held.
        anim.AddState("clickObstacleDown", new AnimationClip(0.14f)
            .Add(tap, AnimProperty.LocalScale, true, new Keyframe(0f, baseScale), new Keyframe(0.04f, big), new Keyframe(0.14f, Vector4.Zero))
            .Tween(tap, AnimProperty.EmissionColor, Color.white.ToVector4(), Flash.ToVector4()));
        anim.AddState("clickObstacleUp", new AnimationClip(0.12f)
            .Tween(tap, AnimProperty.EmissionColor, Flash.ToVector4(), Color.Rgb(60, 56, 90).ToVector4()));
        tap.AddComponent<ObstacleCube>();
        tap.AddComponent<ClickObstacle>();
    }

    /// <summary>A 12-sided tube of height 2 (Y −1 … +1), capped, made once per engine (a mesh can be changed, so engines share none).</summary>
    public static Mesh BarMesh(Engine engine) => engine.Services.GetOrAdd(static () => new SharedTube(MakeBarMesh())).Mesh;

    private sealed record SharedTube(Mesh Mesh);

    private static Mesh MakeBarMesh()
    {
        const int seg = 12;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (int s = 0; s <= seg; s++)
        {
            float a = 2f * MathF.PI * s / seg;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v.Add(d * 0.5f + new Vector3(0f, -1f, 0f)); n.Add(d);
            v.Add(d * 0.5f + new Vector3(0f, 1f, 0f)); n.Add(d);
        }
        for (int s = 0; s < seg; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, e = a + 3;
            idx.Add(a); idx.Add(b); idx.Add(c);
            idx.Add(c); idx.Add(b); idx.Add(e);
        }
        foreach (float y in new[] { -1f, 1f })
        {
            int centre = v.Count;
            var normal = new Vector3(0f, y, 0f);
            v.Add(new Vector3(0f, y, 0f)); n.Add(normal);
            for (int s = 0; s <= seg; s++)
            {
                float a = 2f * MathF.PI * s / seg;
                v.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f)); n.Add(normal);
            }
            for (int s = 0; s < seg; s++)
            {
                if (y > 0) { idx.Add(centre); idx.Add(centre + s + 2); idx.Add(centre + s + 1); }
                else { idx.Add(centre); idx.Add(centre + s + 1); idx.Add(centre + s + 2); }
            }
        }
        var mesh = new Mesh("barraLarga");
        mesh.SetData(v.ToArray(), n.ToArray(), idx.ToArray());
        return mesh;
    }

    internal static Material Lit(Color color, Color emission, string name)
    {
        var m = new Material(ShaderKind.Standard, color, name);
        m.SetColor(ObstacleCylinder.EmissionColor, emission);
        return m;
    }

    internal static Color Dim(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);
}
