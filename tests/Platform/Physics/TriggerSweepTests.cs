/*
 * Runs a seeded random scene for 400 physics steps and compares the trigger callbacks of each step
 * with a pairwise overlap check. MakeVolume builds the volumes, Stirrer disturbs them inside the
 * step, and Heard writes the callbacks into a journal shared with the test. After each step
 * BruteForce gives the pairs that overlap now, and the difference from the previous step's pairs
 * gives the expected entries and exits. Pairs are identified by object name, so names must stay
 * unique within a scene.
 */
using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;

namespace Carrera.Tests.Platform.Physics;

/// <summary>
/// The trigger sweep keeps its order from step to step; whatever happens to the volumes, it must report exactly
/// the entries and exits that checking every pair would. Random scenes run through the real loop, one physics step
/// a frame; volumes move by bodies and by a moving parent, turn, appear, are disabled, hidden and destroyed.
/// </summary>
public class TriggerSweepTests
{
    /// <summary>
    /// Both volumes of a pair carry this listener, so one contact starting or ending must produce
    /// two journal lines, one from each side.
    /// </summary>
    private sealed class Heard : Behaviour
    {
        public List<string> journal = null!;
        protected internal override void OnTriggerEnter(TriggerVolume other) => journal.Add($"enter {Name}-{other.Name}");
        protected internal override void OnTriggerExit(TriggerVolume other) => journal.Add($"exit {Name}-{other.Name}");
    }

    /// <summary>Changes the scene inside the physics step, before bodies move, so what the sweep sees is what the frame ends with.</summary>
    private sealed class Stirrer : Behaviour
    {
        public Random rng = null!;
        public List<string> journal = null!;
        public List<SceneObject> volumes = new();
        public Transform carrier = null!;
        /// <summary>
        /// Numbers the volumes added during the run as n0, n1 and so on, which cannot clash with
        /// the v0 to v39 of the starting scene.
        /// </summary>
        private int _made;

        protected internal override void FixedUpdate()
        {
            // Swings the carrier up to 3 units either way along X, which moves its child volumes
            // although they have no body of their own.
            carrier.Position = new Vector3(MathF.Sin((float)Time.fixedTime * 1.7f) * 3f, 0f, 0f);
            for (int i = 0; i < volumes.Count; i++)
            {
                var body = volumes[i].GetComponent<Body>();
                if (body == null) continue;
                var p = volumes[i].Transform.Position;
                var v = body.velocity;
                // The velocity is turned only while the volume is outside the limit and still
                // heading out. At X = 5.2 with speed 3 it becomes -3; if X is still 5.1 a step
                // later the signs differ and it is left alone, where a plain limit test would flip
                // it back outwards.
                if (MathF.Abs(p.X) > 5f && MathF.Sign(p.X) == MathF.Sign(v.X)) v.X = -v.X;
                if (MathF.Abs(p.Y) > 2f && MathF.Sign(p.Y) == MathF.Sign(v.Y)) v.Y = -v.Y;
                if (MathF.Abs(p.Z) > 5f && MathF.Sign(p.Z) == MathF.Sign(v.Z)) v.Z = -v.Z;
                body.velocity = v;
            }
            // With no volumes left, the random pick below would index an empty list and throw.
            if (volumes.Count == 0) return;
            var pick = volumes[rng.Next(volumes.Count)];
            // One roll chooses at most one change a step: 4% toggle the trigger, 3% toggle the
            // object, 1.5% destroy it and 2.5% add a new one. The remaining 89% change nothing,
            // which makes about 44 changes in 400 steps.
            double roll = rng.NextDouble();
            if (roll < 0.04) pick.GetComponent<TriggerVolume>()!.Enabled ^= true;
            else if (roll < 0.07) pick.SetActive(!pick.ActiveSelf);
            else if (roll < 0.085) { Scene.Destroy(pick); volumes.Remove(pick); }
            else if (roll < 0.11) volumes.Add(MakeVolume(Scene, rng, journal, "n" + _made++, null));
        }
    }

    private static SceneObject MakeVolume(Scene s, Random rng, List<string> journal, string name, Transform? parent)
    {
        // Gives a number between lo and hi from the shared generator. The scene depends on the
        // order of these calls, so adding or moving one changes what each seed builds.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(R(-5, 5), R(-2, 2), R(-5, 5));
        if (rng.Next(2) == 0) o.AddComponent<SphereTrigger>().Radius = R(0.2f, 1.2f);
        else
        {
            o.AddComponent<BoxTrigger>().Size = new Vector3(R(0.3f, 2f), R(0.3f, 2f), R(0.3f, 2f));
            o.Transform.LocalRotation = MathUtil.Euler(R(0, 360), R(0, 360), R(0, 360));
        }
        if (rng.Next(3) == 0) o.Transform.LocalScale = new Vector3(R(0.5f, 1.5f), R(0.5f, 1.5f), R(0.5f, 1.5f));
        // Volumes under a parent get no body and move only with it. Of the others about three in
        // four get a body; the rest stay where they were placed.
        if (parent == null && rng.Next(4) != 0)
        {
            var body = o.AddComponent<Body>();
            body.velocity = new Vector3(R(-4, 4), R(-1, 1), R(-4, 4));
            if (rng.Next(2) == 0) body.angularVelocity = new Vector3(R(-90, 90), R(-90, 90), R(-90, 90));
        }
        o.AddComponent<Heard>().journal = journal;
        return o;
    }

    /// <summary>Every pair of volumes that overlaps now, checked one against each other.</summary>
    private static HashSet<(string, string)> BruteForce(Scene scene)
    {
        var live = new List<TriggerVolume>();
        foreach (var o in scene.Objects)
        {
            var v = o.GetComponent<TriggerVolume>();
            if (v == null || !v.Participates) continue;
            // The world shape is refreshed before any overlap test, so the check uses the poses at
            // the end of the frame.
            v.UpdateWorld();
            live.Add(v);
        }
        var pairs = new HashSet<(string, string)>();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
                if (PhysicsWorld.Overlap(live[i], live[j])) pairs.Add(Ordered(live[i].Name, live[j].Name));
        return pairs;
    }

    /// <summary>
    /// Puts a pair in one fixed order, so that (v2, v10) and (v10, v2) are the same set entry, here
    /// (v10, v2) by ordinal comparison.
    /// </summary>
    private static (string, string) Ordered(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);

    /// <summary>
    /// A name that is not found, as after a destroy, or an object without a trigger counts as not
    /// taking part.
    /// </summary>
    private static bool Participates(Scene scene, string name) =>
        scene.Find(name)?.GetComponent<TriggerVolume>() is { Participates: true };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_sweep_reports_the_same_entries_and_exits_as_a_check_of_every_pair(int seed)
    {
        // The same generator builds the scene and later drives the stirrer, so one seed settles
        // the whole run.
        var rng = new Random(seed);
        var journal = new List<string>();
        using var h = new GameHarness(builder: s =>
        {
            var stirrer = s.CreateObject("stirrer").AddComponent<Stirrer>();
            stirrer.rng = rng;
            stirrer.journal = journal;
            stirrer.carrier = s.CreateObject("carrier").Transform;
            // Every fifth volume, eight of the forty, hangs under the carrier, which therefore has
            // to be assigned first.
            for (int i = 0; i < 40; i++) stirrer.volumes.Add(MakeVolume(s, rng, journal, "v" + i, i % 5 == 0 ? stirrer.carrier : null));
        });

        // Starts empty, so pairs that already overlap after the first step are expected as
        // entries.
        var before = new HashSet<(string, string)>();
        int contacts = 0;
        for (int step = 0; step < 400; step++)
        {
            // The journal must hold one step only, because it is compared with the change since
            // the step before.
            journal.Clear();
            h.PhysicsSteps(1);
            var now = BruteForce(h.Scene);
            var expected = new List<string>();
            foreach (var (a, b) in now)
                if (!before.Contains((a, b))) { expected.Add($"enter {a}-{b}"); expected.Add($"enter {b}-{a}"); }
            // a contact whose volume was disabled, hidden or destroyed ends without an exit
            foreach (var (a, b) in before)
                if (!now.Contains((a, b)) && Participates(h.Scene, a) && Participates(h.Scene, b)) { expected.Add($"exit {a}-{b}"); expected.Add($"exit {b}-{a}"); }
            // Both lists are sorted, so the order of reports within a step is left open. They stay
            // lists rather than sets, so a callback sent twice still fails the comparison.
            expected.Sort(StringComparer.Ordinal);
            var heard = journal.ToList();
            heard.Sort(StringComparer.Ordinal);
            Assert.True(expected.SequenceEqual(heard), $"step {step}: expected [{string.Join(", ", expected)}], heard [{string.Join(", ", heard)}]");
            contacts += heard.Count;
            before = now;
        }
        // Two empty lists are equal too, so a scene with hardly any contacts would pass without
        // testing anything.
        Assert.True(contacts > 100, $"only {contacts} entries and exits: the scene does not exercise the sweep");
        Assert.Equal(0, h.ErrorCount);
    }
}
