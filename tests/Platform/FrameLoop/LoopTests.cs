/*
 * Checks the order and timing of the frame loop: phases, physics steps, enabling and destroying,
 * delayed calls, routines, scene loads and templates. Recorder behaviours write each hook call as
 * "tag.Hook" into a shared journal, and the tests compare that journal with the expected sequence
 * after stepping a GameHarness by chosen frame times. Some tests plug actions into a Recorder's
 * hooks to create, destroy or throw in the middle of a frame. The journal is often cleared first,
 * so that only the frames under test are compared.
 */
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Log;

namespace Carrera.Tests.Platform.FrameLoop;

[Collection(GameStateCollection.Name)]
public class LoopTests
{
    /// <summary>
    /// Makes one recorder per tag, in the order given. The journal and tag are set inside the
    /// builder, before the scene wakes, so that Awake is already recorded. The caller disposes the
    /// harness.
    /// </summary>
    private static (GameHarness h, List<string> j) Fixture(params string[] tags)
    {
        var journal = new List<string>();
        var h = new GameHarness(builder: scene =>
        {
            foreach (var t in tags)
            {
                var r = scene.CreateObject(t).AddComponent<Recorder>();
                r.journal = journal;
                r.tag = t;
            }
        });
        return (h, journal);
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order_and_behaviours_in_enable_order()
    {
        var (h, j) = Fixture("a", "b");
        using var _ = h;
        // Building the scene already wakes it, one behaviour completely before the next; Start
        // waits for the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, j);
        j.Clear();
        h.Step(1, 0.045f); // two physics steps of 0.02
        Assert.Equal(new[]
        {
            "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate", "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, j);
    }

    [Fact]
    public void A_system_joined_to_a_phase_runs_there_once_a_frame_and_what_it_makes_starts_before_the_next_hooks()
    {
        var (h, j) = Fixture("a");
        using var _ = h;
        // Joining every phase puts a marker at each one's place. In the expected list a marker
        // comes after the behaviours' own hooks of that phase and gets the full frame time, even
        // for Physics after two fixed steps.
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            var p = phase;
            h.Engine.Join(p, dt => j.Add($"{p}@{dt:0.000}"));
        }
        bool made = false;
        h.Engine.Join(FramePhase.MusicClock, _ =>
        {
            if (made) return;
            made = true;
            var m = h.Scene.CreateObject("m").AddComponent<Recorder>();
            m.journal = j;
            m.tag = "m";
        });
        j.Clear();
        h.Step(1, 0.045f);
        Assert.Equal(new[]
        {
            "a.Start", "a.FixedUpdate", "a.FixedUpdate", "Physics@0.045",
            "DelayedCalls@0.045", "MusicClock@0.045",
            "m.Start", "InputDispatch@0.045", "a.Update", "m.Update", "Update@0.045",
            "Animation@0.045", "Particles@0.045",
            "a.LateUpdate", "m.LateUpdate", "LateUpdate@0.045", "Audio@0.045", "EndOfFrame@0.045",
        }, j);
    }

    [Fact]
    public void Physics_steps_carry_the_remainder_and_a_stall_is_capped()
    {
        var (h, j) = Fixture("a");
        using var _ = h;
        h.Step(3, 0.015f); // 0.045 s: two steps, the second one in the second frame
        // Only the total is checked: 0.045 s holds two whole steps of 0.02. No single frame of
        // 0.015 holds one, so steps happen only if the remainder is carried over.
        Assert.Equal(2, j.Count(x => x == "a.FixedUpdate"));
        j.Clear();
        h.Step(1, 5f); // a long stall: the frame counts 1/3 s at most and at most 8 steps
        // A third of a second would still hold 16 steps of 0.02, so here the step cap decides the
        // count; the next line checks the time cap.
        Assert.Equal(h.Engine.Time.maximumStepsPerFrame, j.Count(x => x == "a.FixedUpdate"));
        Assert.True(h.Engine.Time.deltaTime <= 1f / 3f + 1e-6f);
    }

    [Fact]
    public void Disabling_removes_from_every_list_and_enabling_again_appends_at_the_end()
    {
        var (h, j) = Fixture("a", "b", "c");
        using var _ = h;
        h.Step();
        var a = h.Find("a").GetComponent<Recorder>()!;
        // Off and on again with no frame between still costs a its place: it moves behind c in the
        // fixed, update and late lists alike.
        a.Enabled = false;
        a.Enabled = true;
        j.Clear();
        h.Step(1, 0.02f);
        Assert.Equal(new[] { "b.FixedUpdate", "c.FixedUpdate", "a.FixedUpdate", "b.Update", "c.Update", "a.Update", "b.LateUpdate", "c.LateUpdate", "a.LateUpdate" }, j);
    }

    [Fact]
    public void A_behaviour_made_during_a_frame_starts_before_its_first_update()
    {
        var (h, j) = Fixture("a");
        using var _ = h;
        h.Step();
        var a = h.Find("a").GetComponent<Recorder>()!;
        a.onUpdate = self =>
        {
            // Cleared first, so the second frame does not make another object.
            self.onUpdate = null;
            var n = self.Scene.CreateObject("n").AddComponent<Recorder>();
            n.journal = j;
            n.tag = "n";
        };
        j.Clear();
        h.Step(1, 0.01f);
        h.Step(1, 0.01f);
        // Two frames have run, so the test holds whether n starts in the frame that made it or in
        // the next. The check for start at 0 or above rules out a missing entry, which IndexOf
        // gives as −1.
        int start = j.IndexOf("n.Start"), update = j.IndexOf("n.Update");
        Assert.True(start >= 0 && update > start, string.Join(",", j));
        Assert.DoesNotContain("n.LateUpdate", j.Take(start));
    }

    [Fact]
    public void Destroy_disables_at_once_and_removes_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        using var h = new GameHarness(builder: scene =>
        {
            var parent = scene.CreateObject("p");
            var child = scene.CreateObject("c", parent.Transform);
            foreach (var o in new[] { parent, child })
            {
                var r = o.AddComponent<Recorder>();
                r.journal = journal;
                r.tag = o.Name;
            }
            var killer = scene.CreateObject("k").AddComponent<Recorder>();
            killer.journal = journal;
            killer.tag = "k";
            // The marker is written before Destroy is called, so the disable hooks that Destroy
            // runs at once land right behind it.
            killer.onUpdate = self => { self.onUpdate = null; self.journal!.Add("destroyed"); self.Destroy(parent); };
        });
        h.Step();
        var at = journal.IndexOf("destroyed");
        var after = journal.Skip(at + 1).ToList();
        // disabled at once, before the rest of the frame runs; destroyed at the end of it
        Assert.Equal("p.OnDisable", after[0]);
        Assert.Equal("c.OnDisable", after[1]);
        Assert.Contains("p.OnDestroy", after);
        Assert.Contains("c.OnDestroy", after);
        Assert.DoesNotContain("p.LateUpdate", after);
        Assert.Null(h.Scene.Find("p"));
        Assert.Null(h.Scene.Find("c"));
        // Only the killer is left in the scene.
        Assert.Single(h.Scene.Objects);
    }

    [Fact]
    public void Objects_put_under_a_destroyed_parent_in_the_same_frame_go_with_it()
    {
        var journal = new List<string>();
        var copy = new Template("copy", _ => { });
        using var h = new GameHarness(builder: scene =>
        {
            var parent = scene.CreateObject("p");
            var moved = scene.CreateObject("moved").AddComponent<Recorder>();
            moved.journal = journal;
            moved.tag = "moved";
            // The killer gets no journal, so the entries compared below come from moved alone.
            var killer = scene.CreateObject("k").AddComponent<Recorder>();
            killer.onUpdate = self =>
            {
                self.onUpdate = null;
                self.Destroy(parent);
                // Both the new copy and the moved object join the parent after Destroy was called
                // on it, so they are caught only if the removal at the end of the frame looks at
                // the children it has by then.
                self.Instantiate(copy, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, parent.Transform);
                moved.Transform.SetParent(parent.Transform);
            };
        });
        h.Step();
        // Drops everything up to and including moved.Update, which runs before the killer's
        // because moved was enabled first. LateUpdate entries are filtered out, so the test does
        // not say whether one occurs.
        Assert.Equal(new[] { "moved.OnDisable", "moved.OnDestroy" }, journal.SkipWhile(x => x != "moved.Update").Skip(1).Where(x => !x.EndsWith("LateUpdate")));
        Assert.Null(h.Scene.Find("copy"));
        Assert.Null(h.Scene.Find("moved"));
        Assert.Equal(new[] { "k" }, h.Scene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_copy_made_in_awake_wakes_before_the_rest_of_the_scene_and_its_maker_enables_after_awake()
    {
        var journal = new List<string>();
        var copy = new Template("copy", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.journal = journal;
            r.tag = "c";
        });
        using var h = new GameHarness(builder: scene =>
        {
            var a = scene.CreateObject("a").AddComponent<Recorder>();
            a.journal = journal;
            a.tag = "a";
            a.onAwake = self =>
            {
                // The copy wakes and enables inside this call, before it returns. That puts c's
                // two entries between a.Awake and a.awake-done, with b not yet awake.
                self.Instantiate(copy, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                journal.Add("a.awake-done");
            };
            var b = scene.CreateObject("b").AddComponent<Recorder>();
            b.journal = journal;
            b.tag = "b";
        });
        Assert.Equal(new[] { "a.Awake", "c.Awake", "c.OnEnable", "a.awake-done", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_loop_goes_on()
    {
        var (h, j) = Fixture("a", "b");
        using var _ = h;
        // The hook stays in place and throws in each of the three frames, hence three exceptions.
        // It ends only that one call: b still updates, and a still gets its LateUpdate.
        h.Find("a").GetComponent<Recorder>()!.onUpdate = _ => throw new InvalidOperationException("kaput");
        h.Step(3);
        Assert.Equal(3, j.Count(x => x == "b.Update"));
        Assert.Equal(3, j.Count(x => x == "a.LateUpdate"));
        Assert.Equal(3, h.Engine.Log.ExceptionCount);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("kaput") && e.Text.Contains("Recorder.Update"));
    }

    [Fact]
    public void Delayed_calls_fire_in_the_first_frame_at_or_after_their_time_and_end_with_the_behaviour()
    {
        var (h, j) = Fixture("a", "b");
        using var _ = h;
        var a = h.Find("a").GetComponent<Recorder>()!;
        var b = h.Find("b").GetComponent<Recorder>()!;
        a.Invoke(nameof(Recorder.Ping), 0.05f);
        b.Invoke(nameof(Recorder.Ping), 0.05f);
        h.Step(3, 0.02f); // t = 0.06
        // The frames end at 0.02, 0.04 and 0.06; the third is the first to reach 0.05, which is
        // the 3 after the @.
        Assert.Equal(new[] { "a.Ping@3", "b.Ping@3" }, j.Where(x => x.Contains("Ping")));
        Assert.False(a.IsInvoking(nameof(Recorder.Ping)));

        b.Invoke(nameof(Recorder.Ping), 0.01f);
        // Three calls that must not fire follow: one whose behaviour is destroyed before it is
        // due, one cancelled, and one naming a method that does not exist, which logs an error.
        h.Scene.Destroy(b.SceneObject);
        a.Invoke(nameof(Recorder.Ping), 0.01f);
        a.CancelInvoke(nameof(Recorder.Ping));
        a.Invoke("NoSuchMethod", 0f);
        h.Step(3);
        Assert.Equal(2, j.Count(x => x.Contains("Ping")));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchMethod"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)] // late in a run, where a microsecond no longer moves the clock
    public void A_repeat_shorter_than_the_frame_fires_once_a_frame(float after)
    {
        var (h, j) = Fixture("a");
        using var _ = h;
        // Runs the clock forward in coarse frames. Near 40, neighbouring float values are about
        // 0.000004 apart, so adding a microsecond gives the same number back, and a repeat that
        // relied on such a nudge would not advance.
        h.Seconds(after, 1f / 3f);
        h.Find("a").GetComponent<Recorder>()!.InvokeRepeating(nameof(Recorder.Ping), 0f, 0.001f);
        j.Clear();
        h.Step(3);
        // An interval of 0.001 comes due several times within a frame, but the missed turns are
        // not made up.
        Assert.Equal(3, j.Count(x => x.StartsWith("a.Ping")));
    }

    /// <summary>
    /// Each entry shows that the wait before it has ended: one frame, 0.1 s, a nested routine, then
    /// the gate. The r3 between r2 and r4 comes from Nested.
    /// </summary>
    private static System.Collections.IEnumerator Steps(List<string> j, IWaitable gate)
    {
        j.Add("r0");
        yield return null;
        j.Add("r1");
        yield return new WaitForSeconds(0.1f);
        j.Add("r2");
        yield return Nested(j);
        j.Add("r4");
        yield return gate;
        j.Add("r5");
    }

    private static System.Collections.IEnumerator Nested(List<string> j)
    {
        j.Add("r3");
        yield break;
    }

    /// <summary>
    /// A wait that the test ends by hand: the routine stays suspended for as long as KeepWaiting is
    /// true.
    /// </summary>
    private sealed class Gate : IWaitable
    {
        public bool open;
        public bool KeepWaiting => !open;
    }

    [Fact]
    public void Routines_wait_for_a_frame_for_time_for_nested_routines_and_for_waitables()
    {
        var (h, j) = Fixture("a");
        using var _ = h;
        var a = h.Find("a").GetComponent<Recorder>()!;
        var gate = new Gate();
        j.Clear();
        a.StartCoroutine(Steps(j, gate));
        Assert.Equal(new[] { "r0" }, j); // runs up to its first wait at once
        h.Step();
        Assert.Contains("r1", j);
        // Five frames of 0.01 make 0.05 s, short of the 0.1 wait; six more make 0.11 and pass it.
        // The nested routine has no wait of its own, so r4 is reached as well.
        h.Step(5, 0.01f);
        Assert.DoesNotContain("r2", j);
        h.Step(6, 0.01f);
        Assert.Contains("r4", j);
        h.Step(3);
        Assert.DoesNotContain("r5", j);
        gate.open = true;
        h.Step();
        Assert.Contains("r5", j);
    }

    [Fact]
    public void A_routine_stops_with_its_behaviour()
    {
        var (h, j) = Fixture("a");
        using var _ = h;
        var a = h.Find("a").GetComponent<Recorder>()!;
        var gate = new Gate();
        a.StartCoroutine(Steps(j, gate));
        h.Scene.Destroy(a.SceneObject);
        h.Step(30);
        // The routine had run only to its first wait, so r1 would be the first sign of it living
        // on.
        Assert.DoesNotContain("r1", j);
    }

    private static System.Collections.IEnumerator Guarded(List<string> j)
    {
        try
        {
            j.Add("in");
            while (true) yield return null;
        }
        finally { j.Add("finally"); }
    }

    [Fact]
    public void A_routine_stopped_before_its_end_runs_its_finally_blocks()
    {
        var (h, j) = Fixture("a", "b");
        using var _ = h;
        var a = h.Find("a").GetComponent<Recorder>()!;
        var b = h.Find("b").GetComponent<Recorder>()!;
        j.Clear();
        var r = a.StartCoroutine(Guarded(j));
        b.StartCoroutine(Guarded(j));
        h.Step(2);
        a.StopCoroutine(r);
        h.Step();
        // Two starts but one finally: stopping a's routine leaves b's running.
        Assert.Equal(new[] { "in", "in", "finally" }, j.Where(x => x is "in" or "finally"));
        h.Scene.Destroy(b.SceneObject); // its routine goes with it
        h.Step(2);
        Assert.Equal(2, j.Count(x => x == "finally"));
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        using var h = new GameHarness(builder: scene =>
        {
            var r = scene.CreateObject("a").AddComponent<Recorder>();
            r.journal = journal;
            r.tag = "a";
            // The hook is not cleared, but it runs only once, since the load at the end of that
            // frame destroys its owner.
            r.onUpdate = self => { self.Engine.LoadScene("portada"); self.journal!.Add("asked"); };
        });
        h.Step();
        var asked = journal.IndexOf("asked");
        Assert.Equal("a.LateUpdate", journal[asked + 1]);
        Assert.Equal("a.OnDisable", journal[asked + 2]);
        Assert.Equal("a.OnDestroy", journal[asked + 3]);
        Assert.Equal("portada", h.Scene.Name);
        // An unknown name is logged as an error and the current scene stays loaded.
        h.Engine.LoadScene("no such scene");
        h.Step();
        Assert.Equal("portada", h.Scene.Name);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no such scene"));
    }

    [Fact]
    public void Templates_build_fresh_trees_that_wake_after_the_recipe()
    {
        var journal = new List<string>();
        var template = new Template("copia", root =>
        {
            var child = root.Scene.CreateObject("hijo", root.Transform);
            child.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
            var r = child.AddComponent<Recorder>();
            r.journal = journal;
            // Set within the recipe, so this tag shows up in the Awake entry only if waking waits
            // until the recipe has finished.
            r.tag = "set-before-awake";
        });
        using var h = new GameHarness(builder: _ => { });
        var a = h.Scene.Instantiate(template, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        var b = h.Scene.Instantiate(template, new System.Numerics.Vector3(-5, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal("copia", a.Name);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        // The root's (5, 0, 0) plus the child's local (0, 1, 0) set in the recipe.
        Assert.Equal(new System.Numerics.Vector3(5, 1, 0), a.Transform.GetChild(0).Position);
        Assert.Equal(new[] { "set-before-awake.Awake", "set-before-awake.OnEnable", "set-before-awake.Awake", "set-before-awake.OnEnable" }, journal);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var x = new GameRandom(7);
        var y = new GameRandom(7);
        for (int i = 0; i < 100; i++)
        {
            int a = x.Range(0, 3);
            // Both generators must be asked for the same things in the same order to stay in step.
            Assert.Equal(a, y.Range(0, 3));
            // The upper bound of a whole-number range is left out: Range(0, 3) gives 0, 1 or 2.
            // The float check below accepts both ends.
            Assert.InRange(a, 0, 2);
            float f = x.Range(1f, 2f);
            Assert.Equal(f, y.Range(1f, 2f));
            Assert.InRange(f, 1f, 2f);
        }
        // An empty whole-number range returns its lower bound and does not throw.
        Assert.Equal(4, x.Range(4, 4));
    }
}
