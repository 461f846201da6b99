using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;

namespace Carrera.Bench;

/// <summary>
/// The engine benchmarks' scene: a number of behaviours with frame and physics-step work, and half as many
/// trigger volumes on a strip whose length grows with their number (constant density). Each volume shuttles
/// about its home and turns back at the end of its beat, so neighbours keep running into each other and the
/// trigger traffic lasts as long as the benchmark. Volumes are made in a shuffled order, as copies are placed
/// in a run, so creation order says nothing about where they stand.
/// </summary>
internal static class ContactScene
{
    public const float Spacing = 1.5f;   // between homes along the strip
    public const float Beat = 1.2f;      // how far a volume goes either way before it turns back

    /// <summary>Entries and exits heard so far, by every scene built here.</summary>
    public static long Contacts;

    internal sealed class Spinner : Behaviour
    {
        public float angle;
        protected internal override void Update() => angle += Time.deltaTime;
        protected internal override void FixedUpdate() => angle -= 0.001f;
    }

    internal sealed class Toucher : Behaviour
    {
        public int touching;
        protected internal override void OnTriggerEnter(TriggerVolume other) { touching++; Contacts++; }
        protected internal override void OnTriggerExit(TriggerVolume other) { touching--; Contacts++; }
    }

    /// <summary>Moves its body back and forth along the strip between home − beat and home + beat.</summary>
    internal sealed class Shuttle : Behaviour
    {
        public float home;
        public Body body = null!;

        protected internal override void FixedUpdate()
        {
            float d = Transform.Position.X - home;
            var v = body.velocity;
            if ((d > Beat && v.X > 0f) || (d < -Beat && v.X < 0f)) body.velocity = -v;
        }
    }

    public static Action<Scene> Builder(int behaviours) => s => Build(s, behaviours);

    public static void Build(Scene s, int behaviours)
    {
        for (int i = 0; i < behaviours; i++) s.CreateObject("b" + i).AddComponent<Spinner>();
        int volumes = behaviours / 2;
        var order = new int[volumes];
        for (int i = 0; i < volumes; i++) order[i] = i;
        var rng = new Random(volumes);
        rng.Shuffle(order);
        for (int k = 0; k < volumes; k++)
        {
            int i = order[k];
            // two rows a little apart across the strip, so crossings happen within a row and between rows
            float home = i * Spacing;
            var o = s.CreateObject("v" + i, new Vector3(home, 0f, (i % 2) * 0.5f));
            if (i % 3 == 0) o.AddComponent<BoxTrigger>().Size = new Vector3(1f);
            else o.AddComponent<SphereTrigger>().Radius = 0.6f;
            var body = o.AddComponent<Body>();
            // neighbours start in opposite directions at different speeds, so they meet and part again and again
            body.velocity = new Vector3((i % 2 == 0 ? 1f : -1f) * (1.5f + (i % 5) * 0.25f), 0f, 0f);
            var shuttle = o.AddComponent<Shuttle>();
            shuttle.home = home;
            shuttle.body = body;
            o.AddComponent<Toucher>();
        }
    }
}
