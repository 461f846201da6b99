using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Track;
using Carrera.Game.UI;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Probes;

/// <summary>
/// The hold probe: every 4 s a hold obstacle comes down one lane to one press zone. Its gem rides at the back,
/// its bar stretched ahead of it; hold the zone (click and hold on it, or D) while the gem is over it and the
/// bar lights; past the zone the bar shrinks away in 2 s and the obstacle goes. No song, no score: the press
/// mechanic alone.
/// </summary>
public static class ProbeGenerator
{
    public const string SceneName = "proof_hold";

    public const float ScrollSpeed = 10f;
    public const float SpawnZ = -30f;
    public const float ZoneZ = 0f;
    public const float DetectorZ = 1.6f;
    public static readonly Color Lane = UiKit.Primary;

    public static void Build(Scene scene)
    {
        var camera = ProbeKit.Stage3D(scene, new Vector3(0f, 5f, 7.5f), new Vector3(0f, -0.6f, -9f), 56f);
        scene.RenderSettings.fog = true;
        scene.RenderSettings.fogColor = ProbeKit.Background;
        scene.RenderSettings.fogStart = 18f;
        scene.RenderSettings.fogEnd = 40f;

        var deck = ProbeKit.Shape(scene, "pista", PrimitiveKind.Cube, new Vector3(0f, -0.12f, -13f), new Vector3(2.4f, 0.1f, 36f), ProbeKit.Stage);
        deck.castShadows = false;
        for (int side = -1; side <= 1; side += 2)
            ProbeKit.Shape(scene, "borde", PrimitiveKind.Cube, new Vector3(side * 1.25f, -0.04f, -13f), new Vector3(0.08f, 0.08f, 36f), UiKit.CardBorder).castShadows = false;

        // The zone: its trigger and button state on the object the press input looks for by name.
        var zone = scene.CreateObject("zona", new Vector3(0f, 0f, ZoneZ));
        zone.AddComponent<BoxTrigger>().Size = new Vector3(1.1f, 1.2f, 1.6f);
        var pad = ProbeKit.Shape(scene, "boton", PrimitiveKind.Cube, new Vector3(0f, -0.04f, 0f), new Vector3(1.1f, 0.08f, 0.9f), Dim(Lane, 0.5f), zone.Transform);
        pad.castShadows = false;
        var anim = zone.AddComponent<Animator>();
        var dark = Dim(Lane, 0.15f).ToVector4();
        var lit = Dim(Lane, 1.2f).ToVector4();
        anim.AddState("clickButtonDown", new AnimationClip(0.05f).Tween(pad.SceneObject, AnimProperty.EmissionColor, dark, lit));
        anim.AddState("clickButtonUp", new AnimationClip(0.12f).Tween(pad.SceneObject, AnimProperty.EmissionColor, lit, dark));
        var button = zone.AddComponent<ClickProof>();
        var frame = ProbeKit.Shape(scene, "marco", PrimitiveKind.Cube, new Vector3(0f, -0.07f, 0f), new Vector3(1.2f, 0.04f, 1.0f), UiKit.Outline, zone.Transform);
        frame.sharedMaterial.SetColor("_EmissionColor", Dim(Lane, 0.5f));
        frame.SceneObject.AddComponent<EmissionProof>().zona = button;

        var input = scene.CreateObject("toques").AddComponent<TouchProff>();
        input.obj = [zone];
        input.zonas = [button];

        var detector = scene.CreateObject("detector", new Vector3(0f, 0f, DetectorZ));
        detector.AddComponent<BoxTrigger>().Size = new Vector3(3f, 2f, 0.4f);
        var spawn = scene.CreateObject("generador", new Vector3(0f, 0f, SpawnZ));

        var gen = scene.CreateObject("generadorProof");
        gen.AddComponent<Scrolling_obj>().scrollSpeed = ScrollSpeed;
        var proof = gen.AddComponent<GeneratorProof>();
        proof.obj = Hold();
        proof.generador = spawn;
        proof.detector = detector;

        var canvas = ProbeKit.Caption(scene, "HOLD",
            "Every 4 s a hold bar comes down, gem last.",
            "Hold the zone (click on it, or D) while",
            "the gem is over it: the bar lights up.",
            "Past the zone the bar shrinks away in 2 s.");
        var key = UiKit.Label(scene, "tecla", canvas.Transform, "D", new Vector2(UiKit.CentreX, 70f), 44f, Lane, 120f);
        key.outlineColor = UiKit.Outline;
        _ = camera;
    }

    /// <summary>
    /// The hold obstacle: a root that scrolls and meets the zone, its gem (child 0) and its bar (child 1), a tube
    /// along the travel that the generator stretches.
    /// </summary>
    public static Template Hold() => new("mantener", root =>
    {
        var scene = root.Scene;
        root.AddComponent<BoxTrigger>().Size = new Vector3(0.9f, 0.6f, 1.0f);
        root.AddComponent<Body>();
        root.AddComponent<Scrolling_obj>().scrollSpeed = ScrollSpeed;
        root.AddComponent<ObsCollider>();

        var gem = ProbeKit.Shape(scene, "toque", PrimitiveKind.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.92f, 0.22f, 0.5f), UiKit.Ink, root.Transform);
        gem.castShadows = false;
        var ga = gem.SceneObject.AddComponent<Animator>();
        ga.AddState("clickObstacleDown", new AnimationClip(0.1f).Tween(gem.SceneObject, AnimProperty.EmissionColor, Color.white.ToVector4(), Dim(Lane, 0.8f).ToVector4()));
        ga.AddState("clickObstacleUp", new AnimationClip(0.12f).Tween(gem.SceneObject, AnimProperty.EmissionColor, Dim(Lane, 0.8f).ToVector4(), Color.Rgb(50, 46, 80).ToVector4()));
        gem.SceneObject.AddComponent<ObstacleCube>();

        var bar = scene.CreateObject("barra", root.Transform);
        // The tube stands along its own Y from −1 to +1: turned so Y runs along the travel.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        bar.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        bar.Transform.LocalScale = new Vector3(0.34f, 1f, 0.16f);
        var r = bar.AddComponent<MeshRenderer>();
        r.mesh = Proof6Templates.BarMesh(scene.Engine);
        r.castShadows = false;
        var look = new Material(ShaderKind.Standard, Dim(Lane, 0.6f), "barra");
        look.SetColor("_EmissionColor", Dim(Lane, 0.2f));
        r.sharedMaterial = look;
        bar.AddComponent<ObstacleCylinder>();
    });

    private static Color Dim(Color c, float k) => new(MathF.Min(c.r * k, 1f), MathF.Min(c.g * k, 1f), MathF.Min(c.b * k, 1f), 1f);
}
