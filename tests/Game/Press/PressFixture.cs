using System.Numerics;
using Carrera.Game.Press;
using Carrera.Game.Track;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Press;

/// <summary>
/// Two press zones side by side ("zona0" at x 0 and "zona1" at x 3, each 1.6 deep along Z), a camera looking straight
/// down at them, the press reader with keys D and F, and a detector across both lanes at z 2.5 (0.4 deep).
/// Obstacles are made on demand and move along +Z with their bodies.
/// </summary>
internal sealed class PressFixture : IDisposable
{
    public const float DetectorZ = 2.5f;
    public readonly GameHarness H;
    public readonly ClickProof[] Zones = new ClickProof[2];
    public readonly Animator[] ZoneAnims = new Animator[2];
    public SceneObject Detector = null!;
    public TouchProff Touch = null!;
    public Camera Camera = null!;

    public PressFixture(Action<Scene>? more = null, string? dataDir = null)
    {
        H = new GameHarness(dataDir: dataDir, builder: s =>
        {
            var cam = s.CreateObject("camara");
            cam.Transform.SetPositionAndRotation(new Vector3(1.5f, 12f, 0f), MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
            Camera = cam.AddComponent<Camera>();
            for (int i = 0; i < 2; i++)
            {
                var z = s.CreateObject("zona" + i, new Vector3(3f * i, 0f, 0f));
                z.AddComponent<BoxTrigger>().Size = new Vector3(1f, 1f, 1.6f);
                var a = z.AddComponent<Animator>();
                a.AddState("clickButtonDown", new AnimationClip(0.05f));
                a.AddState("clickButtonUp", new AnimationClip(0.05f));
                ZoneAnims[i] = a;
                Zones[i] = z.AddComponent<ClickProof>();
            }
            Detector = s.CreateObject("detector", new Vector3(1.5f, 0f, DetectorZ));
            Detector.AddComponent<BoxTrigger>().Size = new Vector3(8f, 1f, 0.4f);
            Touch = s.CreateObject("toques").AddComponent<TouchProff>();
            Touch.obj = new[] { s.Find("zona0")!, s.Find("zona1")! };
            Touch.zonas = (ClickProof[])Zones.Clone();
            more?.Invoke(s);
        });
        H.Step();
        // Right after a physics step, so a test's short frames start from an empty accumulator.
        H.Step(1, GameTime.FixedStep - GameHarness.FrameTime);
    }

    /// <summary>Where zone <paramref name="i"/> lies on the canvas.</summary>
    public Vector2 ZoneOnScreen(int i) => Camera.WorldToScreenPoint(new Vector3(3f * i, 0f, 0f), out _);

    /// <summary>A tap obstacle in lane <paramref name="lane"/> with its middle at <paramref name="z"/>, moving at <paramref name="speed"/>.</summary>
    public Tap MakeTap(float z, float speed, int lane = 0, float depth = 1f)
    {
        var t = new Template("nota", root =>
        {
            root.AddComponent<BoxTrigger>().Size = new Vector3(0.9f, 0.5f, depth);
            root.AddComponent<Body>().velocity = new Vector3(0f, 0f, speed);
            root.AddComponent<ObsCollider>();
            var part = root.Scene.CreateObject("toque", root.Transform);
            part.AddComponent<MeshRenderer>();
            var a = part.AddComponent<Animator>();
            a.AddState("clickObstacleDown", new AnimationClip(0.1f));
            a.AddState("clickObstacleUp", new AnimationClip(0.1f));
            part.AddComponent<ObstacleCube>();
            root.Scene.CreateObject("hijo0", part.Transform).AddComponent<MeshRenderer>();
            root.Scene.CreateObject("hijo1", part.Transform).AddComponent<MeshRenderer>();
        });
        var copy = H.Scene.Instantiate(t, new Vector3(3f * lane, 0f, z), Quaternion.Identity);
        var col = copy.GetComponent<ObsCollider>()!;
        col.detector = Detector;
        return new Tap(copy, copy.GetComponentInChildren<ObstacleCube>()!, col);
    }

    /// <summary>A hold: the tap obstacle above with a bar child of the root of Y scale <paramref name="barLength"/>.</summary>
    public (Tap tap, ObstacleCylinder bar) MakeHold(float z, float speed, double duracion, float barLength, Color emission)
    {
        var tap = MakeTap(z, speed);
        var bar = H.Scene.CreateObject("barra", tap.Root.Transform);
        bar.Transform.LocalScale = new Vector3(0.3f, barLength, 0.3f);
        var m = new Material(ShaderKind.Standard, Color.white, "barra");
        m.SetColor(ObstacleCylinder.EmissionColor, emission);
        bar.AddComponent<MeshRenderer>().sharedMaterial = m;
        var cyl = bar.AddComponent<ObstacleCylinder>();
        cyl.duracion = duracion;
        return (tap, cyl);
    }

    /// <summary>Steps single-physics-step frames until the condition holds (at most <paramref name="max"/>).</summary>
    public bool StepsUntil(Func<bool> condition, int max = 500)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            H.PhysicsSteps(1);
        }
        return condition();
    }

    public void Dispose() => H.Dispose();

    internal sealed record Tap(SceneObject Root, ObstacleCube Cube, ObsCollider Collider)
    {
        public Animator Anim => Cube.anim!;
    }
}
