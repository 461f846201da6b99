using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Proof6;

/// <summary>
/// What makes the music scene follow its song: a ring of 512 bars round the highway, one per bin of the
/// spectrum, with a single bar for the second bin beside it; band towers along both sides of the lanes; the
/// zones' frames glowing with their presses; the ring's colour cycling; and a fade in from dark at the start.
/// The scene's own analyser (on the song's source) feeds them all.
/// </summary>
public static class Proof6Effects
{
    // ---- tuning ----

    /// <summary>
    /// The ring stands round the highway and the camera, low: its back arc rises just behind the notes' spawn
    /// line, and the rest passes outside the view, clear of the camera.
    /// </summary>
    public static readonly Vector3 RingCentre = new(0f, -0.6f, -4f);
    public const float RingRadius = 12f;
    /// <summary>
    /// The ring is turned half round, so its lowest bins, the liveliest, stand in the back arc that the camera sees.
    /// Bars are 0.12 wide and 0.24 tall at rest (the ring's 10 × 2 of a 0.1 × 1 box, at the fit's 0.12); the
    /// bass lifts them some 4 units on a beat.
    /// </summary>
    public const float RingTurn = 180f;
    public const float BarBox = 0.1f;
    public const float RingMaxScale = 200f;

    /// <summary>The single bar: beside the ring's back arc, right of the highway's far end.</summary>
    public static readonly Vector3 SingleBarAt = new(5.4f, -0.6f, -15.5f);
    public const float SingleScale = 0.25f;
    public const float SingleMaxScale = 100f;

    /// <summary>Band towers: eight a side, band 0 nearest the zones, 2.1 apart, just outside the rims.</summary>
    public const float TowerX = 3.35f;
    public const float TowerStep = 2.1f;
    public const float TowerWidth = 0.55f;
    public const float TowerRest = 0.35f;
    public const float TowerPerUnit = 0.85f;

    /// <summary>The ring's palette: the lanes' colours, a fade each 4 s and a rest of 2 s.</summary>
    public const float RingFadeSpeed = 0.25f;
    public const float RingRest = 2f;

    /// <summary>The fade in: from the background's dark to clear, in 1.25 s.</summary>
    public const float FadeInSpeed = 0.8f;

    public static void Build(Proof6Rig rig)
    {
        var scene = rig.Scene;
        var root = scene.CreateObject("efectosMusica");
        var ringLook = new Material(ShaderKind.Standard, Proof6Scene.LaneColor(0), "barraAnillo");
        ringLook.SetColor("_EmissionColor", Proof6Scene.LaneColor(0) * 0.5f);
        Ring(root, ringLook);
        Single(root, ringLook);
        Towers(root);
        Frames(rig);
        Palette(root, ringLook);
        FadeIn(rig);
    }

    private static void Ring(SceneObject root, Material look)
    {
        var scene = root.Scene;
        // The holder starts at the origin at full size while the ring is laid, then the fit shrinks and places it.
        var holder = scene.CreateObject("anilloEspectro", root.Transform);
        var ringObject = scene.CreateObject("anillo512", holder.Transform);
        var ring = ringObject.AddComponent<Instancia512CuboProof>();
        ring._cubePrefab = BarChild(look);
        ring._maxScale = RingMaxScale;
        var fit = holder.AddComponent<RingFit>();
        fit.centre = RingCentre;
        fit.radius = RingRadius;
        fit.turn = RingTurn;
    }

    /// <summary>
    /// The bars' template: a root that the ring scales (10, height, 10), holding a base box 0.1 across and 1 tall,
    /// so a bar is one unit across before the ring's fit and stands on its foot.
    /// </summary>
    private static Template BarChild(Material look) => new("barra", o =>
    {
        var box = o.Scene.CreateObject("caja", o.Transform);
        box.Transform.LocalScale = new Vector3(BarBox, 1f, BarBox);
        var r = box.AddComponent<MeshRenderer>();
        r.mesh = EffectShapes.BaseBox(o.Scene.Engine);
        r.sharedMaterial = look;
        r.castShadows = false;
    });

    private static void Single(SceneObject root, Material look)
    {
        var scene = root.Scene;
        var holder = scene.CreateObject("barraSola", root.Transform);
        holder.Transform.Position = SingleBarAt;
        holder.Transform.LocalScale = new Vector3(SingleScale);
        var one = scene.CreateObject("instancia1", holder.Transform);
        var bar = one.AddComponent<Instancia1Cubo>();
        bar._cubePrefab = BarChild(look);
        bar._maxScale = SingleMaxScale;
    }

    private static void Towers(SceneObject root)
    {
        var scene = root.Scene;
        var group = scene.CreateObject("torresBandas", root.Transform);
        for (int side = -1; side <= 1; side += 2)
        {
            for (int b = 0; b < 8; b++)
            {
                var c = Mix(UiKit.Primary, Color.Rgb(90, 140, 255), b / 7f);
                var tower = scene.CreateObject("torre" + (side < 0 ? "I" : "D") + b, group.Transform);
                tower.Transform.Position = new Vector3(side * TowerX, -0.12f, Proof6Scene.ZoneZ - 0.5f - b * TowerStep);
                tower.Transform.LocalScale = new Vector3(TowerWidth, TowerRest, TowerWidth);
                var r = tower.AddComponent<MeshRenderer>();
                r.mesh = EffectShapes.BaseBox(scene.Engine);
                var look = new Material(ShaderKind.Standard, c * 0.8f, "torreBanda");
                look.color = look.color.WithAlpha(1f);
                look.SetColor("_EmissionColor", Color.black);
                r.sharedMaterial = look;
                var cubo = tower.AddComponent<ParametroCubo>();
                cubo._banda = b;
                cubo._escalaInicio = TowerRest;
                cubo._MultipleEscala = TowerPerUnit;
                cubo._usoBuffer = true;
            }
        }
    }

    /// <summary>Each zone's frame glows double while its zone is held.</summary>
    private static void Frames(Proof6Rig rig)
    {
        for (int i = 0; i < rig.ZoneObjects.Length; i++)
        {
            var zone = rig.ZoneObjects[i];
            if (zone == null) continue;
            var frame = zone.FindInChildren("marco" + i);
            if (frame == null) continue;
            frame.AddComponent<EmissionProof>().zona = rig.Zones[i];
        }
    }

    private static void Palette(SceneObject root, Material ringLook)
    {
        var o = root.Scene.CreateObject("coloresAnillo", root.Transform);
        var cycle = o.AddComponent<changeColor>();
        cycle.materials = [ringLook];
        cycle.colors = (Color[])Proof6Scene.LaneColors.Clone();
        cycle.speed = RingFadeSpeed;
        cycle.timeTransition = RingRest;
        cycle.emission = 0.5f;
        cycle.actualColor = 0;
        cycle.endColor = 1;
        // This scene has no runs: the cycle starts with the scene.
        cycle.active = true;
    }

    /// <summary>A veil just in front of the camera, fading from the background's dark to clear.</summary>
    private static void FadeIn(Proof6Rig rig)
    {
        var scene = rig.Scene;
        var veil = scene.CreateObject("velo", rig.CameraObject.Transform);
        veil.Transform.LocalPosition = new Vector3(0f, 0f, rig.Camera.nearClipPlane + 0.05f);
        veil.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        veil.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        var r = veil.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveKind.Plane);
        r.castShadows = false;
        var dark = rig.Camera.backgroundColor;
        var look = new Material(ShaderKind.Unlit, dark.WithAlpha(1f), "velo");
        look.SetColor("_Tint", Color.white);
        r.sharedMaterial = look;
        var fade = veil.AddComponent<changeColorProof>();
        fade.material = look;
        fade.speed = FadeInSpeed;
        fade.StartColor = Color.white;
        fade.EndColor = Color.white.WithAlpha(0f);
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}
