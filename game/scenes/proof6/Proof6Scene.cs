using System.Numerics;
using Carrera.Game.Common;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Common;
using Carrera.Game.Session;
using Carrera.Game.Settings;
using Carrera.Game.Track;
using Carrera.Game.UI;
using Carrera.Platform.Animation;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Proof6;

/// <summary>
/// The music mode. Notes come down four lanes toward four press zones at the bottom of the portrait view, in
/// time with the song; D F J K (or a click or touch on a zone) press them. Built in this order: the world and
/// camera, the zones with their press effects, the spawner and the song, then the screen.
/// <para>
/// Timing: a note is spawned <see cref="SpawnDistance"/> before its zone, at <see cref="ScrollSpeed"/> that is
/// the spawner's 1.51 s from spawn to the song's start, so each note's middle crosses its zone's middle at the
/// song moment its instruction names (the instruction file's times are the notes' times in the song). These are
/// the figures at the default note speed; the player's note speed scales the speed and the distance together
/// (<see cref="NoteHighway"/>), so the 1.51 s and the song times hold at every speed, and in a practice at another
/// rate as well.
/// </para>
/// </summary>
public static class Proof6Scene
{
    public const string SceneName = SceneNames.Proof6;
    public const string SongFile = "music/imposible.ogg";
    public const int Lanes = ChartRules.Lanes;

    // ---- tuning ----

    public const float ScrollSpeed = 10f;
    public const float Travel = 1.51f;
    public const float SpawnDistance = ScrollSpeed * Travel;
    public const float ZoneZ = 0f;
    public const float SpawnZ = ZoneZ - SpawnDistance;
    /// <summary>The spawn distance at the fastest note speed: the highway is laid that long.</summary>
    public const float FarthestSpawn = SpawnDistance * GameSettings.MaxNoteSpeed / GameSettings.DefaultNoteSpeed;
    public static readonly float[] LaneX = { -1.8f, -0.6f, 0.6f, 1.8f };

    /// <summary>
    /// A zone's trigger, 1.6 along the travel: with a note's 1.0 they overlap while the note's middle is within
    /// 1.3 of the zone's, ±130 ms, a little wider than the GOOD window so a late-but-good press still lands.
    /// </summary>
    public static readonly Vector3 ZoneTrigger = new(1.1f, 1.2f, 1.6f);

    /// <summary>
    /// How far past the zone's middle a note's middle is when it meets the detector: 100 ms, just past the GOOD
    /// window, so a late press still lands, and a hold's bar (whose front stands still there) is eaten close to its zone.
    /// </summary>
    public const float DetectorReach = 1.0f;
    public const float DetectorDepth = 0.4f;
    public const float DetectorZ = ZoneZ + DetectorReach + 0.5f + DetectorDepth / 2f;

    /// <summary>
    /// The screen shows each body where the last physics step left it, on average half a step behind the frame:
    /// notes start that much further on, so what is seen crosses the zone on the note, not 10 ms after it.
    /// </summary>
    public const float DrawLag = GameTime.FixedStep / 2f;

    public static readonly Color[] LaneColors =
    {
        UiKit.Primary, UiKit.Title, UiKit.Easy, Color.Rgb(90, 140, 255),
    };

    public static Color LaneColor(int lane) => LaneColors[Math.Clamp(lane, 0, Lanes - 1)];

    /// <summary>Rings each zone's pool holds from the start: a press every 80 ms in one lane needs no new one.</summary>
    public const int RingsPerZone = 8;

    /// <summary>
    /// Delayed calls the scene has room for from the start: a hold's bar shrinks in 100 of them, four bars may shrink
    /// at once, and every copy out waits for its end in one more.
    /// </summary>
    public const int DelayedCallRoom = 1024;

    public static void Build(Scene scene)
    {
        scene.ReserveDelayedCalls(DelayedCallRoom);
        var rig = new Proof6Rig(scene);
        rig.Copies = scene.CreateObject("copias");
        BuildWorld(rig);
        BuildZones(rig);
        BuildSpawner(rig);
        Proof6Hud.Build(rig);
        Proof6Effects.Build(rig);
    }

    private static void BuildWorld(Proof6Rig rig)
    {
        var scene = rig.Scene;
        var rs = scene.RenderSettings;
        rs.ambientLight = new Color(0.28f, 0.26f, 0.4f);
        rs.fog = true;
        rs.fogColor = Color.Rgb(14, 10, 34);
        rs.fogStart = 14f;
        rs.fogEnd = 34f;
        rs.skybox = null;

        var cam = scene.CreateObject("camara");
        var eye = new Vector3(0f, 6.6f, 6.8f);
        var target = new Vector3(0f, 0f, -5.5f);
        cam.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(Vector3.Normalize(target - eye), Vector3.UnitY));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 58f;
        camera.backgroundColor = Color.Rgb(12, 8, 30);
        rig.Camera = camera;
        rig.CameraObject = cam;

        var sun = scene.CreateObject("luz");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f)), Vector3.UnitY);
        rig.Sun = sun.AddComponent<Light>();
        rig.Sun.intensity = 0.9f;

        // The highway: a dark deck, a rim of light on each side and a thin guide between the lanes.
        float length = FarthestSpawn + 14f;
        float centreZ = ZoneZ - FarthestSpawn / 2f + 3f;
        var floor = Box(scene, "pista", null, new Vector3(0f, -0.12f, centreZ), new Vector3(5.2f, 0.1f, length), Color.Rgb(22, 18, 48), Color.Rgb(6, 4, 16));
        rig.Floor = floor;
        for (int side = -1; side <= 1; side += 2)
            Box(scene, side < 0 ? "bordeIzquierdo" : "bordeDerecho", null, new Vector3(side * 2.62f, -0.02f, centreZ), new Vector3(0.08f, 0.08f, length), UiKit.CardBorder, Proof6Templates.Dim(UiKit.CardBorder, 0.8f));
        for (int g = 0; g < Lanes - 1; g++)
        {
            float x = (LaneX[g] + LaneX[g + 1]) / 2f;
            Box(scene, "guia" + g, null, new Vector3(x, -0.06f, centreZ), new Vector3(0.03f, 0.02f, length), Color.Rgb(70, 60, 130), Color.Rgb(30, 24, 70));
        }
        // The hit line across the zones.
        Box(scene, "lineaGolpe", null, new Vector3(0f, -0.05f, ZoneZ), new Vector3(5.2f, 0.03f, 0.06f), UiKit.Ink, Color.Rgb(120, 110, 170));

        var velocity = scene.CreateObject("velocidad");
        rig.Velocity = velocity.AddComponent<Scrolling_obj>();
        rig.Velocity.scrollSpeed = ScrollSpeed;
        // Whatever crosses the spawn line travels at the scroll speed, whatever a copy's template says.
        var spawnLine = scene.CreateObject("lineaSalida", new Vector3(0f, 0f, SpawnZ));
        spawnLine.AddComponent<BoxTrigger>().Size = new Vector3(6f, 2f, 0.4f);
        spawnLine.AddComponent<Stop_obj>().ScrollObject = velocity;
        rig.SpawnLine = spawnLine;

        var det = scene.CreateObject("detector", new Vector3(0f, 0f, DetectorZ));
        det.AddComponent<BoxTrigger>().Size = new Vector3(6f, 2f, DetectorDepth);
        // Its recolouring waits for a run's play, which this scene never raises: it stays idle, as in the title scene before a run.
        det.AddComponent<detector>().colorChange = UiKit.Ink;
        rig.Detector = det;
    }

    private static void BuildZones(Proof6Rig rig)
    {
        var scene = rig.Scene;
        var torus = RingTemplate();
        for (int i = 0; i < Lanes; i++)
        {
            var lc = LaneColor(i);
            var zone = scene.CreateObject("zona" + i, new Vector3(LaneX[i], 0f, ZoneZ));
            zone.AddComponent<BoxTrigger>().Size = ZoneTrigger;
            rig.ZoneObjects[i] = zone;

            var pad = Box(scene, "boton" + i, zone.Transform, new Vector3(0f, -0.04f, 0f), new Vector3(1.1f, 0.08f, 0.9f), Proof6Templates.Dim(lc, 0.5f), Proof6Templates.Dim(lc, 0.18f));
            rig.ZonePads[i] = pad;
            // The colour-blind look gives each lane its own mark, the same on its zone as on its notes.
            if (GameSettings.Of(scene.Engine).ColorBlind) Proof6Templates.LaneMark(zone.Transform, i, new Vector3(0f, 0.02f, 0f), Vector3.One);
            var frame = Box(scene, "marco" + i, zone.Transform, new Vector3(0f, -0.07f, 0f), new Vector3(1.2f, 0.04f, 1.0f), UiKit.Outline, Proof6Templates.Dim(lc, 0.5f));
            frame.GetComponent<MeshRenderer>()!.castShadows = false;

            var anim = zone.AddComponent<Animator>();
            var up = new Vector4(1.1f, 0.08f, 0.9f, 0f);
            var down = new Vector4(1.02f, 0.05f, 0.84f, 0f);
            var dark = Proof6Templates.Dim(lc, 0.18f).ToVector4();
            var lit = Proof6Templates.Dim(lc, 1.25f).ToVector4();
            anim.AddState("clickButtonDown", new AnimationClip(0.05f)
                .Tween(pad, AnimProperty.LocalScale, up, down)
                .Tween(pad, AnimProperty.EmissionColor, dark, lit));
            anim.AddState("clickButtonUp", new AnimationClip(0.12f)
                .Tween(pad, AnimProperty.LocalScale, down, up)
                .Tween(pad, AnimProperty.EmissionColor, lit, dark));
            rig.Zones[i] = zone.AddComponent<ClickProof>();
            // The press animations light their own copies of these materials: made now, not at the first press.
            pad.GetComponent<MeshRenderer>()!.KeepSpareCopy();

            // The press effects: the lane's guide string flashes, the zone's ring pulses, a wave ring spreads.
            var cuerda = Box(scene, "cuerda" + i, zone.Transform, new Vector3(0f, -0.055f, -SpawnDistance / 2f), new Vector3(0.04f, 0.01f, SpawnDistance), Proof6Templates.Dim(lc, 0.3f), Proof6Templates.Dim(lc, 0.08f));
            cuerda.GetComponent<MeshRenderer>()!.castShadows = false;
            var ca = cuerda.AddComponent<Animator>();
            ca.AddState("ClickCuerda", new AnimationClip(0.4f)
                .Tween(cuerda, AnimProperty.LocalScale, new Vector4(0.5f, 0.01f, SpawnDistance, 0f), new Vector4(0.04f, 0.01f, SpawnDistance, 0f))
                .Tween(cuerda, AnimProperty.EmissionColor, Proof6Templates.Dim(lc, 1.1f).ToVector4(), Proof6Templates.Dim(lc, 0.08f).ToVector4()));
            cuerda.AddComponent<AnimationCuerda>();
            cuerda.GetComponent<MeshRenderer>()!.KeepSpareCopy();

            var ring = scene.CreateObject("aro" + i, new Vector3(0f, 0.02f, 0f), zone.Transform);
            ring.Transform.LocalScale = new Vector3(0.9f, 0.3f, 0.9f);
            var rr = ring.AddComponent<MeshRenderer>();
            rr.mesh = Mesh.Primitive(PrimitiveKind.Torus);
            rr.castShadows = false;
            rr.sharedMaterial = Proof6Templates.Lit(Proof6Templates.Dim(lc, 0.6f), Proof6Templates.Dim(lc, 0.25f), "aro");
            rr.KeepSpareCopy();
            var ra = ring.AddComponent<Animator>();
            ra.AddState("pulso", new AnimationClip(0.32f)
                .Tween(ring, AnimProperty.LocalScale, new Vector4(1.5f, 0.3f, 1.5f, 0f), new Vector4(0.9f, 0.3f, 0.9f, 0f))
                .Tween(ring, AnimProperty.EmissionColor, Color.white.ToVector4(), Proof6Templates.Dim(lc, 0.25f).ToVector4()));
            ring.AddComponent<AnimationTorus>().animName = "pulso";

            var emitter = scene.CreateObject("emisor" + i, new Vector3(0f, 0.05f, 0f), zone.Transform);
            var inst = emitter.AddComponent<InstanciadorTorus>();
            inst.obj = torus[i];
            inst.animName = "onda";
            var rings = rig.Copies.AddComponent<CopyPool>();
            rings.template = torus[i];
            rings.lifetime = RingLife;
            rings.Fill(RingsPerZone);
            inst.pool = rings;

            var spawn = scene.CreateObject("generador" + i, new Vector3(LaneX[i], 0f, SpawnZ));
            rig.SpawnPoints[i] = spawn;
        }
        var touch = scene.CreateObject("toques").AddComponent<TouchProff>();
        touch.obj = (SceneObject[])rig.ZoneObjects.Clone();
        touch.zonas = (ClickProof[])rig.Zones.Clone();
        rig.Touch = touch;
    }

    /// <summary>A ring's life, from its first frame.</summary>
    public const float RingLife = 0.4f;

    /// <summary>A ring per lane that spreads and fades from the zone, then goes.</summary>
    private static Template[] RingTemplate()
    {
        var t = new Template[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            var lc = LaneColor(i);
            t[i] = new Template("onda" + i, o =>
            {
                o.Transform.LocalScale = new Vector3(0.8f, 0.2f, 0.8f);
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = Mesh.Primitive(PrimitiveKind.Torus);
                r.castShadows = false;
                r.sharedMaterial = Proof6Templates.Lit(lc, lc, "onda");
                var a = o.AddComponent<Animator>();
                a.AddState("onda", new AnimationClip(0.5f)
                    .Tween(o, AnimProperty.LocalScale, new Vector4(0.6f, 0.2f, 0.6f, 0f), new Vector4(2.4f, 0.1f, 2.4f, 0f))
                    .Tween(o, AnimProperty.EmissionColor, lc.ToVector4(), Color.black.ToVector4())
                    .Tween(o, AnimProperty.MaterialColor, lc.ToVector4(), UiKit.Outline.ToVector4()));
                o.AddComponent<AnimationTorus>();
                o.AddComponent<Efimero>().vida = RingLife;
            });
        }
        return t;
    }

    private static void BuildSpawner(Proof6Rig rig)
    {
        var scene = rig.Scene;
        var settings = GameSettings.Of(scene.Engine);
        var choice = GameSession.Of(scene.Engine).Song;
        rig.Controlador = scene.CreateObject("controlador").AddComponent<ControladorBd>();

        var musica = scene.CreateObject("musica");
        var song = musica.AddComponent<AudioSource>();
        song.clip = choice.Song != null ? choice.LoadOwnClip(scene) : SceneSounds.Load(scene, SongFile);
        song.mute = settings.Mute;
        song.group = AudioGroup.Music;
        rig.Song = song;
        rig.Analyzer = musica.AddComponent<AnalyzerFft>();
        rig.Clock = SongClock.Following(scene, settings, song);

        var gen = musica.AddComponent<Generador2>();
        bool marked = settings.ColorBlind;
        gen.obj = new[] { Proof6Templates.TapNote(marked), Proof6Templates.HoldNote(marked) };
        gen.pools = Array.ConvertAll(gen.obj, t =>
        {
            var pool = rig.Copies.AddComponent<CopyPool>();
            pool.template = t;
            pool.lifetime = Proof6Templates.Lifetime;
            return (CopyPool?)pool;
        });
        var practice = GameSession.Of(scene.Engine).Practice;
        gen.rate = practice.Rate;
        gen.generators = (SceneObject[])rig.SpawnPoints.Clone();
        gen.miAudio = song;
        gen.reloj = rig.Clock;
        rig.Generador = gen;
        musica.AddComponent<Generador>();

        var judge = scene.CreateObject("juez").AddComponent<PressJudge>();
        judge.Clock = rig.Clock;
        judge.generador = gen;
        judge.songLength = song.clip?.length ?? 0f;
        judge.zones = (ClickProof[])rig.Zones.Clone();
        judge.strayBreaksCombo = settings.StrayPressBreaksCombo;
        judge.practice = practice.Active;
        settings.Follow(scene, key =>
        {
            if (key == GameSettings.Keys.StrayPressBreaksCombo) judge.strayBreaksCombo = settings.StrayPressBreaksCombo;
        });
        rig.Judge = judge;

        var highway = scene.CreateObject("autopista").AddComponent<NoteHighway>();
        highway.travel = Travel;
        highway.baseScrollSpeed = ScrollSpeed;
        highway.zoneZ = ZoneZ;
        highway.zoneDepth = ZoneTrigger.Z;
        highway.noteDepth = Proof6Templates.TriggerSize.Z;
        highway.detectorReach = DetectorReach;
        highway.detectorDepth = DetectorDepth;
        highway.holdSeconds = Proof6Templates.HoldSeconds;
        highway.zones = Array.ConvertAll(rig.ZoneObjects, z => z.GetComponent<BoxTrigger>()!);
        highway.spawnPoints = (SceneObject[])rig.SpawnPoints.Clone();
        highway.detector = rig.Detector;
        highway.spawnLine = rig.SpawnLine;
        highway.spawnStop = rig.SpawnLine.GetComponent<Stop_obj>();
        highway.velocity = rig.Velocity;
        highway.generador = gen;
        highway.Follow(settings);
        rig.Highway = highway;

        if (practice.Active)
        {
            var loop = scene.CreateObject("practica").AddComponent<PracticeLoop>();
            loop.generador = gen;
            loop.highway = highway;
            loop.clock = rig.Clock;
            loop.songLength = judge.songLength;
            rig.Practice = loop;
        }

        var timing = scene.CreateObject("tiempos").AddComponent<Proof6Timing>();
        timing.clock = rig.Clock;
        timing.zoneZ = ZoneZ;
        judge.timing = timing;
        rig.Timing = timing;

        var detector = rig.Detector;
        var materials = LaneMaterials();
        gen.spawned = (m, copy, late) =>
        {
            int lane = Math.Clamp(m.generador, 0, Lanes - 1);
            copy.GetComponent<ObsCollider>()!.detector = detector;
            var note = copy.GetComponent<PressNote>()!;
            note.noteTime = m.time;
            note.lane = lane;
            note.judge = judge;
            Paint(copy.Transform, materials, lane);
            if (marked) copy.FindInChildren(Proof6Templates.MarkName(lane))?.SetActive(true);
            // A copy made up to a frame after its moment starts where it would have been had it come on time, and
            // as of the last physics step: bodies move in whole steps, and the next one carries it a full step on.
            float lead = (float)late - scene.Engine.Time.sinceFixedStep + DrawLag;
            highway.Place(copy, note, lead);
            timing.Spawned(m, copy, late);
        };
    }

    /// <summary>Shared per-lane materials for the note parts, by part name.</summary>
    private static Dictionary<string, Material>[] LaneMaterials()
    {
        var all = new Dictionary<string, Material>[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            var lc = LaneColor(i);
            all[i] = new Dictionary<string, Material>(StringComparer.Ordinal)
            {
                ["toque"] = Proof6Templates.Lit(lc, Proof6Templates.Dim(lc, 0.35f), "toque"),
                ["brillo"] = Proof6Templates.Lit(Color.Lerp(lc, Color.white, 0.55f), Proof6Templates.Dim(lc, 0.8f), "brillo"),
                ["barra"] = Proof6Templates.Lit(Proof6Templates.Dim(lc, 0.6f), Proof6Templates.Dim(lc, 0.22f), "barra"),
            };
        }
        return all;
    }

    private static void Paint(Transform t, Dictionary<string, Material>[] materials, int lane)
    {
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null && materials[lane].TryGetValue(t.SceneObject.Name, out var m)) r.sharedMaterial = m;
        for (int c = 0; c < t.ChildCount; c++) Paint(t.GetChild(c), materials, lane);
    }

    internal static SceneObject Box(Scene scene, string name, Transform? parent, Vector3 at, Vector3 scale, Color color, Color glow)
    {
        var o = scene.CreateObject(name, at, parent);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>().sharedMaterial = Proof6Templates.Lit(color, glow, name);
        return o;
    }
}
