using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.State;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// The world of the title scene: sky, light, the track and its scenery, the ball on its carrier and the
/// camera rig. Run behaviours enabled here, in this order: <see cref="Seguidor"/> (carrier),
/// <see cref="MoveEsfera"/>, <see cref="TouchMove"/> (ball).
/// </summary>
public static class PortadaWorld
{
    // ---- tuning ----

    /// <summary>
    /// The follower's pace before a difficulty is chosen: 0.3 track units a physics step is 15 units (fifteen
    /// lane widths) a second, brisk but readable; the difficulty presets replace it.
    /// </summary>
    public const float DefaultSpeed = 0.3f;

    /// <summary>The ball: radius 0.3 so it fills a third of a lane, riding its radius above the road.</summary>
    public const float BallRadius = 0.3f;

    /// <summary>Lane change: 0.32 s clips, played a quarter in, so the ball crosses a lane in 0.24 s.</summary>
    public const float LaneLength = 0.32f;

    /// <summary>
    /// The camera rides 2.3 above and 5.2 behind the ball, tipped 10° down so the ball sits in the lower
    /// third, under the menu's buttons, with plenty of road ahead in view. It follows a lane change 55 % of the way: the ball visibly moves
    /// across the screen, yet never leaves it.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(2.3f, 0f, -5.2f);
    public const float CameraPitch = 10f;
    public const float CameraFollow = 0.55f;
    public const float CameraFov = 60f;

    /// <summary>
    /// The shop pan: the camera base rises 0.6 units in 0.4 s (a touch quicker than a panel slide, so the
    /// view has settled when the shop card lands). From there the ball, the preview, sits in the middle of
    /// the free space under the shop card, whole, shadow and all, with the road around it.
    /// </summary>
    public const string ShopPanAxis = "y";
    public const float ShopPanRange = 0.6f;
    public const float ShopPanSpeed = 1.5f;

    /// <summary>The sky's glow at the horizon, and the haze a shade darker that the distance fades into.</summary>
    public static readonly Color Horizon = Color.Rgb(232, 90, 150);
    public static readonly Color Haze = Color.Rgb(168, 62, 130);

    public static void Build(PortadaRig rig)
    {
        var scene = rig.Scene;
        var path = TrackShape.Create();
        rig.Path = path;

        BuildSky(scene);

        var pista = scene.CreateObject("pista");
        rig.Track = pista.AddComponent<PathObject>();
        rig.Track.path = path;
        var roadMat = new Material(ShaderKind.Standard, Color.white, "road");
        var chunks = TrackMesh.Build(path);
        for (int i = 0; i < chunks.Length; i++)
        {
            var chunk = scene.CreateObject("tramo" + i, pista.Transform);
            var r = chunk.AddComponent<MeshRenderer>();
            r.mesh = chunks[i];
            r.sharedMaterial = roadMat;
            r.castShadows = false;
        }
        BuildScenery(scene, path, pista.Transform);

        // The carrier waits at the start line; the follower moves it only once a run is on.
        var carrier = scene.CreateObject("seguidor");
        rig.Carrier = carrier;
        carrier.Transform.SetPositionAndRotation(path.GetPointAtDistance(0), path.GetRotationAtDistance(0));
        var seguidor = carrier.AddComponent<Seguidor>();
        seguidor.pista = rig.Track;
        seguidor.speed = DefaultSpeed;
        rig.Seguidor = seguidor;

        BuildBall(rig, carrier, seguidor);
        BuildCamera(rig, carrier);
        rig.MoveEsfera.camera = rig.CameraAnimator;
    }

    private static void BuildSky(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.ambientLight = new Color(0.46f, 0.44f, 0.58f);
        // The sky under the horizon is the haze's colour, so the far ground fades into it with no seam at the
        // far clip; the horizon itself glows a shade brighter, a thin band where ground and sky meet.
        var haze = Haze;
        rs.fog = true;
        rs.fogColor = haze;
        rs.fogStart = 60f;
        rs.fogEnd = 360f;
        var sky = new Material(ShaderKind.Skybox, Color.white, "sky");
        sky.SetColor("_Tint", Color.white);
        sky.SetColor("_UpColor", Color.Rgb(14, 12, 48));
        sky.SetColor("_HorizonColor", Horizon);
        sky.SetColor("_DownColor", haze);
        foreach (var side in new[] { "_FrontTex", "_BackTex", "_LeftTex", "_RightTex" })
            sky.SetColor(side, Color.Rgb(120, 60, 140));
        sky.SetColor("_UpTex", Color.Rgb(14, 12, 48));
        sky.SetColor("_DownTex", haze);
        rs.skybox = sky;

        var sun = scene.CreateObject("sol");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.35f, -1f, 0.55f), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.05f;
        light.color = Color.Rgb(255, 236, 220);
        var fill = scene.CreateObject("contraluz");
        fill.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.5f, -0.4f, -0.6f), Vector3.UnitY);
        var fillLight = fill.AddComponent<Light>();
        fillLight.intensity = 0.35f;
        fillLight.color = Color.Rgb(120, 150, 255);
    }

    private static void BuildBall(PortadaRig rig, SceneObject carrier, Seguidor seguidor)
    {
        var scene = rig.Scene;
        var ball = scene.CreateObject(Signals.Esfera, carrier.Transform);
        rig.Ball = ball;
        ball.Transform.LocalPosition = LanePose(0f);

        // The look is a child, so it can roll while the ball object itself only moves between the lanes.
        var look = scene.CreateObject("pelota", ball.Transform);
        look.Transform.LocalScale = new Vector3(BallRadius * 2f);
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveKind.Sphere);
        var mat = new Material(ShaderKind.Standard, Color.Rgb(255, 196, 48), "ball");
        mat.SetColor("_EmissionColor", Color.Rgb(110, 60, 0));
        mat.texture = "stripes";
        renderer.sharedMaterial = mat;
        rig.BallRenderer = renderer;
        look.AddComponent<BallRoll>().seguidor = seguidor;
        look.GetComponent<BallRoll>()!.radius = BallRadius;

        // A soft dark disc just above the road grounds the ball.
        var shadow = scene.CreateObject("sombra", ball.Transform);
        shadow.Transform.LocalPosition = new Vector3(-BallRadius + 0.015f, 0f, 0f);
        shadow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var sr = shadow.AddComponent<MeshRenderer>();
        sr.mesh = Mesh.Primitive(PrimitiveKind.Cylinder);
        sr.sharedMaterial = new Material(ShaderKind.Unlit, Color.Rgb(12, 10, 30, 160), "shadow");
        sr.castShadows = false;
        shadow.Transform.LocalScale = new Vector3(BallRadius * 2.2f, 0.01f, BallRadius * 2.2f);

        var anim = ball.AddComponent<Animator>();
        AddLane(anim, ball, "carril_1_2", -1f, 0f);
        AddLane(anim, ball, "carril_2_3", 0f, 1f);
        AddLane(anim, ball, "carril_2_1", 0f, -1f);
        AddLane(anim, ball, "carril_3_2", 1f, 0f);

        var moveEsfera = ball.AddComponent<MoveEsfera>();
        var touch = ball.AddComponent<TouchMove>();
        touch.esfera = ball;
        moveEsfera.touch = touch;
        rig.MoveEsfera = moveEsfera;
        rig.TouchMove = touch;
    }

    /// <summary>The ball's local position in a lane: its radius above the road, the lane offset across.</summary>
    public static Vector3 LanePose(float laneOffset) => new(BallRadius, laneOffset, 0f);

    private static void AddLane(Animator anim, SceneObject ball, string state, float from, float to) =>
        anim.AddState(state, new AnimationClip(LaneLength).Tween(ball, AnimProperty.LocalPosition,
            new Vector4(LanePose(from), 0f), new Vector4(LanePose(to), 0f), holdUntil: 0.25f));

    private static void BuildCamera(PortadaRig rig, SceneObject carrier)
    {
        var scene = rig.Scene;
        var camBase = scene.CreateObject("baseCamara", carrier.Transform);
        rig.CameraBase = camBase;
        var move = camBase.AddComponent<Move>();
        move.plane = ShopPanAxis;
        move.rango = ShopPanRange;
        move.speed = ShopPanSpeed;
        rig.CameraMove = move;

        var camRig = scene.CreateObject("camaraRig", camBase.Transform);
        rig.CameraRig = camRig;
        camRig.Transform.LocalPosition = CameraPose(0f);
        // Camera +Z along the track, +Y the track's up (+X), screen right the rider's right (+Y).
        var look = MathUtil.FromBasis(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        camRig.Transform.LocalRotation = look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitch * MathUtil.Deg2Rad);
        var cam = camRig.AddComponent<Camera>();
        cam.fieldOfView = CameraFov;
        cam.farClipPlane = 600f;
        cam.backgroundColor = Color.Rgb(40, 24, 72);
        rig.Camera = cam;

        var anim = camRig.AddComponent<Animator>();
        AddCameraLane(anim, camRig, "camera_1_2", -1f, 0f);
        AddCameraLane(anim, camRig, "camera_2_3", 0f, 1f);
        AddCameraLane(anim, camRig, "camera_2_1", 0f, -1f);
        AddCameraLane(anim, camRig, "camera_3_2", 1f, 0f);
        rig.CameraAnimator = anim;
    }

    public static Vector3 CameraPose(float laneOffset) => CameraOffset + new Vector3(0f, laneOffset * CameraFollow, 0f);

    private static void AddCameraLane(Animator anim, SceneObject camRig, string state, float from, float to) =>
        anim.AddState(state, new AnimationClip(LaneLength).Tween(camRig, AnimProperty.LocalPosition,
            new Vector4(CameraPose(from), 0f), new Vector4(CameraPose(to), 0f), holdUntil: 0.25f));

    // ---- scenery: all static, no behaviours ----

    /// <summary>Height of the ground far below the road; the road rides on pillars above it.</summary>
    public const float GroundY = -34f;

    private static void BuildScenery(Scene scene, ClosedPath path, Transform parent)
    {
        var root = scene.CreateObject("decorado", parent);

        var ground = scene.CreateObject("suelo", root.Transform);
        ground.Transform.LocalPosition = new Vector3(0f, GroundY, 0f);
        ground.Transform.LocalScale = new Vector3(2400f, 1f, 2400f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Mesh.Primitive(PrimitiveKind.Plane);
        var groundMat = new Material(ShaderKind.Standard, Color.Rgb(34, 22, 62), "ground");
        groundMat.texture = "checker";
        groundMat.SetColor("_EmissionColor", Color.Rgb(16, 8, 34));
        gr.sharedMaterial = groundMat;
        gr.castShadows = false;

        var pillarMat = new Material(ShaderKind.Standard, Color.Rgb(70, 64, 120), "pillar");
        var capMat = new Material(ShaderKind.Standard, Color.Rgb(40, 36, 80), "cap");
        var lampA = new Material(ShaderKind.Unlit, Color.Rgb(255, 80, 170), "lampPink");
        lampA.SetColor("_EmissionColor", Color.Rgb(255, 80, 170));
        var lampB = new Material(ShaderKind.Unlit, Color.Rgb(90, 220, 255), "lampCyan");
        lampB.SetColor("_EmissionColor", Color.Rgb(90, 220, 255));
        // Gold, not white: an unlit colour and its emission add up, and the old pale pair summed past 1 in every
        // channel, so the bar drew as a white glare with a wide bloom round it as it crossed the top of the view
        // at each run start. This pair sums to a full gold, and its emission is only just strong enough to glow.
        var gateMat = new Material(ShaderKind.Unlit, Color.Rgb(190, 140, 45), "gate");
        gateMat.SetColor("_EmissionColor", Color.Rgb(110, 72, 10));
        var postMat = new Material(ShaderKind.Standard, Color.Rgb(54, 50, 100), "post");

        float length = path.Length;
        // Pillars under the road every 28 units.
        for (float d = 14f; d < length; d += 28f)
        {
            var p = path.GetPointAtDistance(d);
            float h = p.Y - 0.6f - GroundY;
            if (h < 1f) continue;
            var pillar = scene.CreateObject("pilar", root.Transform);
            pillar.Transform.Position = new Vector3(p.X, GroundY + h * 0.5f, p.Z);
            pillar.Transform.LocalScale = new Vector3(1.4f, h, 1.4f);
            var r = pillar.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveKind.Cylinder);
            r.sharedMaterial = pillarMat;
        }
        // Lamps on short posts along both kerbs, pink on the left, cyan on the right.
        for (float d = 6f; d < length; d += 18f)
        {
            var p = path.GetPointAtDistance(d);
            var q = path.GetRotationAtDistance(d);
            var up = Vector3.Transform(Vector3.UnitX, q);
            var right = Vector3.Transform(Vector3.UnitY, q);
            for (int side = -1; side <= 1; side += 2)
            {
                var foot = p + right * (side * (TrackMesh.HalfWidth + 0.55f));
                var post = scene.CreateObject("poste", root.Transform);
                post.Transform.SetPositionAndRotation(foot + up * 0.45f, q * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f));
                post.Transform.LocalScale = new Vector3(0.08f, 0.9f, 0.08f);
                var pr = post.AddComponent<MeshRenderer>();
                pr.mesh = Mesh.Primitive(PrimitiveKind.Cylinder);
                pr.sharedMaterial = capMat;
                var lamp = scene.CreateObject("farol", root.Transform);
                lamp.Transform.Position = foot + up * 0.95f;
                lamp.Transform.LocalScale = new Vector3(0.24f);
                var lr = lamp.AddComponent<MeshRenderer>();
                lr.mesh = Mesh.Primitive(PrimitiveKind.Sphere);
                lr.sharedMaterial = side < 0 ? lampA : lampB;
                lr.castShadows = false;
            }
        }
        // A glowing gate over the road every 160 units; the first stands just ahead of the start line.
        for (float d = 20f; d < length - 40f; d += 160f)
        {
            var p = path.GetPointAtDistance(d);
            var q = path.GetRotationAtDistance(d);
            var up = Vector3.Transform(Vector3.UnitX, q);
            var right = Vector3.Transform(Vector3.UnitY, q);
            float half = TrackMesh.HalfWidth + 0.9f;
            // Well above the ride's camera (2.3 up): the bar leaves the top of the view about 11 units ahead,
            // where it is a slim line (it is thin, and seen from below).
            const float height = 6.2f;
            for (int side = -1; side <= 1; side += 2)
            {
                var post = scene.CreateObject("columna", root.Transform);
                post.Transform.SetPositionAndRotation(p + right * (side * half) + up * (height * 0.5f), q);
                post.Transform.LocalScale = new Vector3(height, 0.3f, 0.3f);
                var r = post.AddComponent<MeshRenderer>();
                r.sharedMaterial = postMat;
            }
            var bar = scene.CreateObject("arco", root.Transform);
            bar.Transform.SetPositionAndRotation(p + up * height, q);
            bar.Transform.LocalScale = new Vector3(0.14f, half * 2f + 0.3f, 0.14f);
            var br = bar.AddComponent<MeshRenderer>();
            br.sharedMaterial = gateMat;
            br.castShadows = false;
        }
        // A far skyline of towers round the whole loop, for depth through the haze.
        var towerMat = new Material(ShaderKind.Standard, Color.Rgb(46, 30, 86), "tower");
        towerMat.SetColor("_EmissionColor", Color.Rgb(30, 14, 60));
        const int towers = 56;
        for (int i = 0; i < towers; i++)
        {
            float a = i / (float)towers * MathF.PI * 2f + 0.05f * MathF.Sin(i * 7.3f);
            float radius = (i % 2 == 0 ? 640f : 180f) + 40f * MathF.Sin(i * 2.9f);
            float h = 40f + 50f * (0.5f + 0.5f * MathF.Sin(i * 5.17f));
            float w = 14f + 8f * (0.5f + 0.5f * MathF.Cos(i * 3.3f));
            var tower = scene.CreateObject("torre", root.Transform);
            tower.Transform.Position = new Vector3(MathF.Cos(a) * radius, GroundY + h * 0.5f, MathF.Sin(a) * radius);
            tower.Transform.LocalScale = new Vector3(w, h, w);
            var r = tower.AddComponent<MeshRenderer>();
            r.sharedMaterial = towerMat;
        }
    }
}
