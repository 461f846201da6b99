using System.Numerics;
using Carrera.Game;
using Carrera.Game.Ball;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Track;

/// <summary>One row as placed in one frame: its obstacles (lane, label, recorded position) and its bonus lane.</summary>
public sealed record Row(long Frame, List<(int lane, string label, float position)> Obstacles, List<int> Bonuses)
{
    public bool IsWall => Obstacles.Count > 1;
    public int Lane => Obstacles[0].lane;
}

/// <summary>
/// The generator on its own: a follower riding a big ring track, the carrier a lead ahead with three lane
/// slots, two plain obstacle templates and one bonus template. Frames are one physics step each, so the
/// follower covers exactly its speed a frame. Every frame's new copies are read back as a row.
/// </summary>
public sealed class GeneratorFixture : IDisposable
{
    public const float Lead = 20f;

    public readonly GameHarness H;
    public ControlInterface Control = null!;
    public Seguidor Seguidor = null!;
    public GeneradorSeguidor Perseguidor = null!;
    public GeneradorObj Gen = null!;
    public SceneObject[] Slots = Array.Empty<SceneObject>();
    public readonly List<Row> Rows = new();
    private readonly HashSet<int> _seen = new();

    public GeneratorFixture(ulong seed = 1, int complejidad = 0, int frecuenciaBono = 0, float spacing = 5f, float speed = 1f,
        int lanes = 3, bool obstacles = true, bool bonuses = true, Action<Scene>? before = null)
    {
        H = new GameHarness(seed: seed, builder: s =>
        {
            Control = s.CreateObject("control").AddComponent<ControlInterface>();
            before?.Invoke(s);
            var points = new Vector3[24];
            for (int i = 0; i < points.Length; i++)
            {
                float a = i / (float)points.Length * MathF.PI * 2f;
                points[i] = new Vector3(MathF.Cos(a) * 300f, 0f, MathF.Sin(a) * 300f);
            }
            var track = s.CreateObject("pista").AddComponent<PathObject>();
            track.path = new ClosedPath(points);
            var ball = s.CreateObject("seguidor");
            Seguidor = ball.AddComponent<Seguidor>();
            Seguidor.pista = track;
            Seguidor.speed = speed;

            var carrier = s.CreateObject("generadorSeguidor");
            Perseguidor = carrier.AddComponent<GeneradorSeguidor>();
            Perseguidor.seguidor = Seguidor;
            Perseguidor.distance = Lead;
            Slots = new SceneObject[lanes];
            for (int i = 0; i < lanes; i++) Slots[i] = s.CreateObject("carril" + i, new Vector3(0f, i - 1f, 0f), carrier.Transform);
            Gen = carrier.AddComponent<GeneradorObj>();
            Gen.generators = Slots;
            Gen.perseguidor = Perseguidor;
            Gen.obj = obstacles ? new[] { ObstacleTemplate("obsA"), ObstacleTemplate("obsB") } : Array.Empty<Template>();
            Gen.bonos = bonuses ? new[] { new Template("bono", r => r.AddComponent<AutoDestructor>()) } : Array.Empty<Template>();
            Gen.complejidad = complejidad;
            Gen.frecuenciaBono = frecuenciaBono;
            Gen.disMin = spacing;
            Gen.disMax = spacing;
        });
        H.Step();
    }

    public static Template ObstacleTemplate(string name) => new(name, root =>
    {
        root.AddComponent<ControlText>();
        root.AddComponent<AutoDestructor>();
        root.Scene.CreateObject("numero", root.Transform).AddComponent<WorldLabel>();
    });

    /// <summary>Runs frames of one physics step each, reading back what each placed.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            H.PhysicsSteps(1);
            Collect();
        }
    }

    /// <summary>Raises play and runs the frame in which it was raised.</summary>
    public void PlayFrame()
    {
        Control.play();
        H.Step(1, 0f);
        Collect();
    }

    /// <summary>Runs frames until <paramref name="count"/> rows have come (or a limit is reached).</summary>
    public void UntilRows(int count)
    {
        for (int i = 0; i < 100000 && Rows.Count < count; i++) Frames(1);
    }

    private void Collect()
    {
        List<(int, string, float)>? obstacles = null;
        List<int>? bonuses = null;
        foreach (var o in H.Scene.Objects)
        {
            if (o.IsDestroyed || o.Transform.Parent != null || !_seen.Add(o.Id)) continue;
            var marker = o.GetComponent<ControlText>();
            if (marker != null)
                (obstacles ??= new()).Add(((int)MathF.Round(marker.localPos) + 1, o.GetComponentInChildren<WorldLabel>()!.text, marker.position));
            else if (o.Name == Signals.Bonificador)
                (bonuses ??= new()).Add(NearestSlot(o.Transform.Position));
        }
        if (obstacles != null || bonuses != null)
            Rows.Add(new Row(H.Engine.Time.frameCount, obstacles ?? new(), bonuses ?? new()));
    }

    private int NearestSlot(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < Slots.Length; i++)
        {
            float d = Vector3.Distance(Slots[i].Transform.Position, p);
            if (d < bestD) { bestD = d; best = i; }
        }
        Assert.True(bestD < 1e-3f, "a copy not at a lane slot");
        return best;
    }

    public void Dispose() => H.Dispose();
}
