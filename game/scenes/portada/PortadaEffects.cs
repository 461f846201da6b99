using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Track;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// What makes the title scene answer the music and the run: clusters of towers in the skyline that stretch
/// and flash with the bands, the sky and the lit scenery cycling through palettes from the first run on, rings
/// beside the track (clear of the lanes, with no trigger) that bob and spin while a run is on, and turning
/// diamonds over the gates. The analyser follows the menu tune or the run's music, whichever is playing.
/// Run behaviours enabled here: the three <see cref="changeColor"/>s, then every prop's
/// <see cref="Desestabilizador"/> and <see cref="rotation"/>.
/// </summary>
public static class PortadaEffects
{
    // ---- tuning ----

    /// <summary>The stand-in tune the towers follow while the scene has no looping music of its own.</summary>

    /// <summary>
    /// Tower clusters: eight towers, one a band, lowest band nearest the track, at these track distances and
    /// sides (+1 the rider's right). The first stands inside the first bend, where the title view shows it
    /// to the right of the menu.
    /// </summary>
    public static readonly (float distance, int side)[] Clusters =
    [
        (165f, -1), (450f, 1), (750f, -1), (1050f, 1), (1350f, -1), (1650f, 1), (1950f, -1), (2250f, 1),
    ];
    public const float ClusterLateral = 22f;
    public const float TowerGap = 8.5f;
    public const float TowerWidth = 5.5f;
    /// <summary>
    /// Heights: the towers stand centred on the ground, so half of each shows; at rest 120 (60 above the ground,
    /// a little over the road), and a loud band (a smoothed value near 3) lifts one about 50 higher.
    /// </summary>
    public const float TowerRest = 120f;
    public const float TowerPerUnit = 34f;
    /// <summary>A little above the default rise, so a tower flashes on the beats, not on every ripple.</summary>
    public const float TowerFlashRise = 0.12f;

    /// <summary>Rings beside the track: every 64 units, alternating sides, 4.4 from the centre line (the lanes end at 1.55).</summary>
    public const float PropSpacing = 64f;
    public const float PropLateral = 4.4f;
    public const float PropHeight = 2.2f;
    public const float PropBob = 0.55f;
    public const float PropBobSpeed = 0.9f;
    public const float PropSpin = 70f;

    /// <summary>Palettes: the sky's tints stay light (a tint multiplies the sky), the scenery's stay deep.</summary>
    public static readonly Color[] SkyTints =
    [
        Color.white, Color.Rgb(255, 206, 232), Color.Rgb(206, 214, 255), Color.Rgb(255, 226, 196), Color.Rgb(226, 196, 255),
    ];
    public static readonly Color[] SkylineColors =
    [
        Color.Rgb(46, 30, 86), Color.Rgb(24, 40, 104), Color.Rgb(92, 26, 84), Color.Rgb(22, 66, 92), Color.Rgb(70, 24, 110),
    ];
    public static readonly Color[] TracksideColors =
    [
        Color.Rgb(70, 64, 120), Color.Rgb(56, 84, 150), Color.Rgb(118, 58, 128), Color.Rgb(48, 104, 128), Color.Rgb(96, 62, 150),
    ];
    public const float FadeSpeed = 0.1f;
    public const float Rest = 6f;

    public static void Build(PortadaRig rig)
    {
        var scene = rig.Scene;
        var root = scene.CreateObject("efectos");
        Listen(rig, root);
        Palettes(rig, root);
        Towers(rig, root);
        Props(rig, root);
        Diamonds(rig, root);
    }

    /// <summary>The analyser hears the menu tune at the title and the run's bed during a run.</summary>
    private static void Listen(PortadaRig rig, SceneObject root)
    {
        root.AddComponent<MusicListener>().sources = [rig.MenuTune, rig.RunBed];
    }

    private static void Palettes(PortadaRig rig, SceneObject root)
    {
        var scene = rig.Scene;
        if (scene.RenderSettings.skybox is { } sky) Cycle(root, "coloresCielo", [sky], SkyTints, 0f, 0f);
        Cycle(root, "coloresHorizonte", Named(scene, "tower"), SkylineColors, 0.6f, 2f);
        Cycle(root, "coloresPista", Named(scene, "pillar", "post"), TracksideColors, 0.25f, 4f);
    }

    private static void Cycle(SceneObject root, string name, Material[] materials, Color[] colors, float emission, float offset)
    {
        var o = root.Scene.CreateObject(name, root.Transform);
        var c = o.AddComponent<changeColor>();
        c.materials = materials;
        c.colors = colors;
        c.speed = FadeSpeed;
        c.timeTransition = Rest + offset;
        c.emission = emission;
        // The first fade leaves the scene's own look for the palette's second colour.
        c.actualColor = 0;
        c.endColor = 1;
    }

    private static Material[] Named(Scene scene, params string[] names)
    {
        var renderers = new List<MeshRenderer>();
        scene.FindComponents(renderers);
        var found = new List<Material>();
        foreach (var r in renderers)
        {
            var m = r.sharedMaterial;
            if (Array.IndexOf(names, m.name) >= 0 && !found.Contains(m)) found.Add(m);
        }
        return found.ToArray();
    }

    private static void Towers(PortadaRig rig, SceneObject root)
    {
        var scene = rig.Scene;
        var path = rig.Path;
        var group = scene.CreateObject("torresMusica", root.Transform);
        var looks = new Material[8];
        for (int b = 0; b < 8; b++)
        {
            // Low bands pink, through violet, to cyan for the highest.
            var c = Mix(UiKit.Primary, Color.Rgb(90, 220, 255), b / 7f);
            looks[b] = new Material(ShaderKind.Standard, c, "torreMusica");
            looks[b].SetColor("_EmissionColor", Color.black);
        }
        foreach (var (distance, side) in Clusters)
        {
            var p = path.GetPointAtDistance(distance);
            var q = path.GetRotationAtDistance(distance);
            var along = Flat(Vector3.Transform(Vector3.UnitZ, q));
            var across = Flat(Vector3.Transform(Vector3.UnitY, q)) * side;
            for (int b = 0; b < 8; b++)
            {
                var at = p + across * (ClusterLateral + b * 2.2f) + along * ((b - 3.5f) * TowerGap);
                var tower = scene.CreateObject("torreBanda" + b, group.Transform);
                tower.Transform.Position = new Vector3(at.X, PortadaWorld.GroundY, at.Z);
                tower.Transform.LocalScale = new Vector3(TowerWidth, TowerRest, TowerWidth);
                var r = tower.AddComponent<MeshRenderer>();
                r.sharedMaterial = looks[b];
                var cubo = tower.AddComponent<ParametroCubo>();
                cubo._banda = b;
                cubo._escalaInicio = TowerRest;
                cubo._MultipleEscala = TowerPerUnit;
                cubo._minCrecimiento = TowerFlashRise;
                cubo._usoBuffer = true;
            }
        }
    }

    private static void Props(PortadaRig rig, SceneObject root)
    {
        var scene = rig.Scene;
        var path = rig.Path;
        var group = scene.CreateObject("anillosPista", root.Transform);
        var pink = Glow(UiKit.Primary, "anilloRosa");
        var cyan = Glow(Color.Rgb(90, 220, 255), "anilloCian");
        // Stand the holder on the road's up: its local Y is the track's up, so the ring bobs up and down.
        var stand = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        int n = 0;
        for (float d = 44f; d < path.Length - 20f; d += PropSpacing, n++)
        {
            int side = n % 2 == 0 ? 1 : -1;
            var p = path.GetPointAtDistance(d);
            var q = path.GetRotationAtDistance(d);
            var up = Vector3.Transform(Vector3.UnitX, q);
            var right = Vector3.Transform(Vector3.UnitY, q);
            var holder = scene.CreateObject("soporteAnillo", group.Transform);
            holder.Transform.SetPositionAndRotation(p + right * (side * PropLateral) + up * PropHeight, q * stand);
            var ring = scene.CreateObject("anillo", holder.Transform);
            // Stood nearly upright, so its spin about the vertical shows.
            ring.Transform.LocalEulerAngles = new Vector3(75f, n * 37f % 360f, 0f);
            ring.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
            var r = ring.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveKind.Torus);
            r.sharedMaterial = side > 0 ? cyan : pink;
            r.castShadows = false;
            var swing = ring.AddComponent<Desestabilizador>();
            swing.space = PropBob;
            swing.speed = n % 3 == 0 ? -PropBobSpeed : PropBobSpeed;
            var spin = ring.AddComponent<rotation>();
            spin.speed = PropSpin;
            spin.distance = n * 37f % 360f;
        }
    }

    /// <summary>A gold diamond turning over the middle of each gate.</summary>
    private static void Diamonds(PortadaRig rig, SceneObject root)
    {
        var scene = rig.Scene;
        // Softer than the rings: it turns over the gate, and passes the top of the view with it at a run's start.
        var gold = new Material(ShaderKind.Standard, Color.Rgb(240, 190, 70), "diamante");
        gold.SetColor("_EmissionColor", Color.Rgb(120, 84, 20));
        var group = scene.CreateObject("diamantes", root.Transform);
        var arches = new List<MeshRenderer>();
        scene.FindComponents(arches);
        foreach (var arch in arches)
        {
            if (arch.SceneObject.Name != "arco") continue;
            var q = arch.Transform.Rotation;
            var up = Vector3.Transform(Vector3.UnitX, q);
            var d = scene.CreateObject("diamante", group.Transform);
            d.Transform.Position = arch.Transform.Position + up * 0.95f;
            d.Transform.EulerAngles = new Vector3(45f, 0f, 45f);
            d.Transform.LocalScale = new Vector3(0.6f);
            var r = d.AddComponent<MeshRenderer>();
            r.sharedMaterial = gold;
            r.castShadows = false;
            d.AddComponent<Rotate>();
        }
    }

    private static Material Glow(Color c, string name)
    {
        var m = new Material(ShaderKind.Standard, c, name);
        m.SetColor("_EmissionColor", new Color(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, 1f));
        return m;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitX;
    }
}
