/*
 * Builds the title scene's objects and leaves the ones other builders need (path, carrier, ball,
 * canvas) on the rig. The path comes first, since the road mesh and the carrier's pose are both
 * read from it. Ball and camera are children of the carrier, so moving the carrier along the path
 * takes both with it. Nothing here moves anything.
 */
using System.Numerics;
using Carrera.Platform;

namespace Carrera.Game;

/// <summary>The world of the title scene: sky, light, track, the ball on its carrier, the camera rig, the menus.</summary>
public static class PortadaWorld
{
    public static void Build(PortadaRig rig)
    {
        var scene = rig.Scene;
        var path = TrackShape.Create();
        rig.Path = path;

        var rs = scene.RenderSettings;
        rs.ambientLight = new Color(0.42f, 0.42f, 0.52f);
        rs.fogColor = Color.Rgb(28, 24, 64);
        rs.fogStart = 30f;
        rs.fogEnd = 170f;
        var sky = new Material(ShaderKind.Skybox, Color.white, "sky");
        sky.SetColor("_Tint", Color.white);
        sky.SetColor("_UpColor", Color.Rgb(20, 16, 58));
        sky.SetColor("_HorizonColor", Color.Rgb(214, 76, 140));
        sky.SetColor("_DownColor", Color.Rgb(24, 18, 40));
        rs.skybox = sky;

        var sun = scene.CreateObject("sol");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.3f, -1f, 0.5f), Vector3.UnitY);
        sun.AddComponent<Light>().intensity = 1.1f;

        var pista = scene.CreateObject("pista");
        pista.AddComponent<PathObject>().path = path;
        var road = pista.AddComponent<MeshRenderer>();
        road.mesh = TrackMesh.Build(path);
        road.sharedMaterial = new Material(ShaderKind.Standard, Color.white, "road");

        var carrier = scene.CreateObject("seguidor");
        rig.Carrier = carrier;
        carrier.Transform.SetPositionAndRotation(path.GetPointAtDistance(0), path.GetRotationAtDistance(0));

        var ball = scene.CreateObject("esfera", carrier.Transform);
        rig.Ball = ball;
        // In the path's frame +X is up, +Y across the road and +Z ahead, so this lifts the ball
        // 0.32 off the middle lane.
        ball.Transform.LocalPosition = new Vector3(0.32f, 0f, 0f);
        ball.Transform.LocalScale = new Vector3(0.6f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.mesh = Mesh.Primitive(PrimitiveKind.Sphere);
        var ballMat = new Material(ShaderKind.Standard, Color.Rgb(255, 200, 60), "ball");
        ballMat.SetColor("_EmissionColor", Color.Rgb(90, 60, 0));
        ballRenderer.sharedMaterial = ballMat;

        // Camera rig: above and behind the ball, looking down the track. Camera +Y is the track's up (+X).
        var camRig = scene.CreateObject("camaraRig", carrier.Transform);
        camRig.Transform.LocalPosition = new Vector3(2.4f, 0f, -4.8f);
        var look = MathUtil.FromBasis(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        // The pitch stands on the right of the product, so it turns about the camera's own X axis
        // and tips the view 14° down. From 2.4 up and 4.8 behind, the ball lies about 23° below
        // level, so it shows some 9° under the middle of the picture, with the road ahead above
        // it.
        camRig.Transform.LocalRotation = look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 14f * MathUtil.Deg2Rad);
        camRig.AddComponent<Camera>().fieldOfView = 62f;

        var canvas = scene.CreateObject("canvas");
        rig.Canvas = canvas;
        canvas.AddComponent<UiCanvas>();
        var title = scene.CreateObject("titulo", canvas.Transform);
        var t = title.AddComponent<UiText>();
        t.text = "CARRERA";
        t.fontSize = 84f;
        t.position = new Vector2(CanvasSize.Width / 2f, 860f);
        t.size = new Vector2(520f, 110f);
        t.color = Color.Rgb(255, 236, 120);
    }
}
