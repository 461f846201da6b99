using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Track;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// The obstacle and bonus recipes. In a copy's own frame (the track's) +X is up from the road, +Y across it and
/// +Z along it; the root stands on the road at the lane's centre.
/// <para>
/// All four obstacles share one footprint, <see cref="HalfWidth"/> across by <see cref="HalfDepth"/> along, so
/// one set of crash windows fits each of them: they differ in height and look, not in what they block. A
/// footprint 0.8 wide leaves 0.3 between the ball (radius 0.3) passing in the next lane and the obstacle.
/// </para>
/// </summary>
public static class ObstacleTemplates
{
    public const string Bloque = "bloque";
    public const string Valla = "valla";
    public const string Pilon = "pilon";
    public const string Molinete = "molinete";
    public const string Bono = "bono";

    /// <summary>Half the footprint across the track (local Y).</summary>
    public const float HalfWidth = 0.4f;
    /// <summary>Half the footprint along the track (local Z).</summary>
    public const float HalfDepth = 0.4f;

    /// <summary>
    /// The trigger: a little larger than the footprint (0.9 across, 1.0 along, 1.0 high), so that with the
    /// ball's trigger it is met before the ball can reach any crash window, from ahead or from the side, while
    /// a ball riding the next lane (1 across) stays clear of it.
    /// </summary>
    public static readonly Vector3 TriggerSize = new(1.0f, 0.9f, 1.0f);
    public static readonly Vector3 TriggerCentre = new(0.5f, 0f, 0f);

    /// <summary>The pickup's trigger: a sphere floating at the ball's height, met in its own lane only.</summary>
    public const float BonusRadius = 0.35f;
    public const float BonusHeight = 0.45f;

    /// <summary>Where the number floats above each obstacle, and how big.</summary>
    public const float LabelGap = 0.5f;
    public const float LabelSize = 0.4f;
    public static readonly Color LabelColor = Color.Rgb(255, 255, 255);
    /// <summary>Whether the obstacles' numbers are drawn over them (a look while working on the generator).</summary>
    public const bool ShowNumbers = false;

    public const float SpinSeconds = 0.9f;
    public const float GlowSeconds = 0.8f;

    // The cylinder primitive stands along its own Y; this turns it to stand along the track's up (+X).
    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

    /// <summary>The four obstacles: a block, a low barrier, a pillar and a turnstile.</summary>
    public static Template[] Obstacles() => new[] { Block(), Barrier(), Pillar(), Turnstile() };

    public static Template[] Bonuses() => new[] { Coin() };

    /// <summary>A solid red cube, as high as it is wide: the plain wall brick.</summary>
    public static Template Block()
    {
        var body = Lit(Color.Rgb(232, 58, 72), Color.Rgb(70, 8, 16), "bloque");
        var trim = Glow(Color.Rgb(255, 150, 90), "bloqueBorde");
        const float h = 0.8f;
        return Obstacle(Bloque, h, root =>
        {
            Box(root, "cuerpo", new Vector3(h / 2f, 0f, 0f), new Vector3(h, HalfWidth * 2f, HalfDepth * 2f), body);
            // A glowing band round the top edge, so the brick reads from afar.
            Box(root, "borde", new Vector3(h - 0.05f, 0f, 0f), new Vector3(0.08f, HalfWidth * 2f + 0.04f, HalfDepth * 2f + 0.04f), trim);
        });
    }

    /// <summary>A low roadworks barrier: a striped board on two posts with long feet; knee high.</summary>
    public static Template Barrier()
    {
        var board = Lit(Color.Rgb(250, 246, 240), Color.Rgb(60, 40, 20), "valla", "stripes");
        var metal = Lit(Color.Rgb(90, 96, 130), Color.black, "vallaPata");
        var lamp = Glow(Color.Rgb(255, 170, 40), "vallaLuz");
        const float h = 0.45f;
        return Obstacle(Valla, h, root =>
        {
            Box(root, "tabla", new Vector3(0.32f, 0f, 0f), new Vector3(0.24f, HalfWidth * 2f, 0.08f), board);
            for (int side = -1; side <= 1; side += 2)
            {
                float y = side * (HalfWidth - 0.04f);
                Box(root, "poste", new Vector3(0.22f, y, 0f), new Vector3(0.44f, 0.06f, 0.06f), metal);
                Box(root, "pie", new Vector3(0.03f, y, 0f), new Vector3(0.06f, 0.08f, HalfDepth * 2f), metal);
                Ball(root, "luz", new Vector3(h + 0.04f, y, 0f), 0.1f, lamp);
            }
        });
    }

    /// <summary>A tall glowing column on a square plinth: it towers over the ball.</summary>
    public static Template Pillar()
    {
        var stone = Lit(Color.Rgb(70, 80, 150), Color.Rgb(10, 12, 40), "pilonBase");
        var column = Lit(Color.Rgb(60, 210, 255), Color.Rgb(20, 110, 160), "pilon");
        var cap = Glow(Color.Rgb(170, 250, 255), "pilonLuz");
        const float h = 1.9f;
        return Obstacle(Pilon, h, root =>
        {
            Box(root, "base", new Vector3(0.08f, 0f, 0f), new Vector3(0.16f, HalfWidth * 2f, HalfDepth * 2f), stone);
            Cylinder(root, "columna", new Vector3(0.16f + (h - 0.36f) / 2f, 0f, 0f), 0.5f, h - 0.36f, column);
            Box(root, "capitel", new Vector3(h - 0.1f, 0f, 0f), new Vector3(0.2f, 0.7f, 0.7f), stone);
            Ball(root, "faro", new Vector3(h + 0.08f, 0f, 0f), 0.22f, cap);
        });
    }

    /// <summary>A turnstile: two crossed arms sweep round a post, filling the lane as they turn.</summary>
    public static Template Turnstile()
    {
        var plate = Lit(Color.Rgb(48, 44, 90), Color.black, "molineteBase");
        var post = Lit(Color.Rgb(200, 200, 220), Color.Rgb(30, 30, 40), "molinetePoste");
        var arm = Lit(Color.Rgb(140, 255, 90), Color.Rgb(60, 150, 20), "molinete");
        const float h = 0.7f;
        return Obstacle(Molinete, h, root =>
        {
            Cylinder(root, "plato", new Vector3(0.03f, 0f, 0f), HalfWidth * 2f, 0.06f, plate);
            Cylinder(root, "eje", new Vector3(h / 2f, 0f, 0f), 0.14f, h, post);
            var arms = root.Scene.CreateObject("aspas", root.Transform);
            arms.Transform.LocalPosition = new Vector3(0.32f, 0f, 0f);
            Box(arms, "aspa", Vector3.Zero, new Vector3(0.12f, HalfWidth * 2f, 0.1f), arm);
            Box(arms, "aspa", Vector3.Zero, new Vector3(0.12f, 0.1f, HalfDepth * 2f), arm);
            // A full turn about the track's up, round and round; it needs no run event to keep turning.
            var anim = arms.AddComponent<Animator>();
            anim.AddState("girar", new AnimationClip(SpinSeconds, loop: true).Add(arms, AnimProperty.LocalEulerAngles, false,
                new Keyframe(0f, Vector4.Zero), new Keyframe(SpinSeconds, new Vector4(360f, 0f, 0f, 0f))));
            anim.Play("girar");
        });
    }

    /// <summary>The pickup: a glowing gold coin that turns and pulses, at the ball's height.</summary>
    public static Template Coin()
    {
        var gold = new Material(ShaderKind.Standard, Color.Rgb(255, 206, 60), "bono");
        gold.SetColor("_EmissionColor", Color.Rgb(255, 170, 20));
        var rim = Glow(Color.Rgb(255, 244, 170), "bonoBorde");
        return new Template(Bono, root =>
        {
            var trigger = root.AddComponent<SphereTrigger>();
            trigger.Radius = BonusRadius;
            trigger.Center = new Vector3(BonusHeight, 0f, 0f);
            root.AddComponent<AutoDestructor>();
            var spin = root.Scene.CreateObject("giro", root.Transform);
            spin.Transform.LocalPosition = new Vector3(BonusHeight, 0f, 0f);
            // Flat side toward the ball: the coin's axis along the track.
            var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var coin = Part(spin, "moneda", Vector3.Zero, new Vector3(0.5f, 0.07f, 0.5f), Mesh.Primitive(PrimitiveKind.Cylinder), gold, face);
            Part(spin, "aro", Vector3.Zero, new Vector3(0.56f, 0.04f, 0.56f), Mesh.Primitive(PrimitiveKind.Cylinder), rim, face);
            // Turns about the vertical, which on the road is the track's up.
            spin.AddComponent<Rotate>();
            var bright = Color.Rgb(255, 210, 60).ToVector4();
            var dim = Color.Rgb(180, 110, 0).ToVector4();
            var glow = coin.AddComponent<Animator>();
            glow.AddState("brillar", new AnimationClip(GlowSeconds, loop: true).Add(coin, AnimProperty.EmissionColor, true,
                new Keyframe(0f, dim), new Keyframe(GlowSeconds / 2f, bright), new Keyframe(GlowSeconds, dim)));
            glow.Play("brillar", 0, 0f);
        });
    }

    /// <summary>The parts every obstacle has: marker and trigger on the root, removal at stop, the number above.</summary>
    private static Template Obstacle(string name, float height, Action<SceneObject> look) => new(name, root =>
    {
        root.AddComponent<ControlText>();
        var trigger = root.AddComponent<BoxTrigger>();
        trigger.Size = TriggerSize;
        trigger.Center = TriggerCentre;
        root.AddComponent<AutoDestructor>();
        look(root);
        var number = root.Scene.CreateObject("numero", root.Transform);
        number.Transform.LocalPosition = new Vector3(height + LabelGap, 0f, 0f);
        var label = number.AddComponent<WorldLabel>();
        label.characterSize = LabelSize;
        label.color = LabelColor;
        // The serial number is for finding an obstacle in the log and in tests; players never see it.
        label.enabled = ShowNumbers;
    });

    private static Material Lit(Color color, Color emission, string name, string? texture = null)
    {
        var m = new Material(ShaderKind.Standard, color, name);
        m.SetColor("_EmissionColor", emission);
        m.texture = texture;
        return m;
    }

    private static Material Glow(Color color, string name)
    {
        var m = new Material(ShaderKind.Unlit, color, name);
        m.SetColor("_EmissionColor", color);
        return m;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 scale, Mesh mesh, Material material, Quaternion? rotation = null)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.Transform.LocalScale = scale;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = material;
        return o;
    }

    /// <summary>A box of the given size along (up, across, along).</summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m) =>
        Part(parent, name, at, size, Mesh.Primitive(PrimitiveKind.Cube), m);

    private static SceneObject Ball(SceneObject parent, string name, Vector3 at, float diameter, Material m) =>
        Part(parent, name, at, new Vector3(diameter), Mesh.Primitive(PrimitiveKind.Sphere), m);

    /// <summary>An upright cylinder: <paramref name="diameter"/> across, <paramref name="height"/> up the track's X.</summary>
    private static SceneObject Cylinder(SceneObject parent, string name, Vector3 at, float diameter, float height, Material m) =>
        Part(parent, name, at, new Vector3(diameter, height, diameter), Mesh.Primitive(PrimitiveKind.Cylinder), m, Upright);
}
