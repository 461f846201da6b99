/*
 * Checks the scene's spatial and interactive side through small scenes built in a GameHarness:
 * transforms and their hierarchy, component lookup, trigger volumes, camera rays, animation and
 * canvas buttons. Each test builds its objects, advances frames or physics steps or sends pointer
 * input, then compares positions, counters or a journal of hook calls. The journal is a list that
 * Recorder behaviours share, and contact entries are picked out of it by their colon. Expected
 * numbers follow from the sizes and positions set up in the same test.
 */
using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;
using Carrera.Platform.UI;
using Carrera.Tests.Platform.FrameLoop;

namespace Carrera.Tests.Platform.Core;

public class WorldTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole offset and not each axis separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var h = new GameHarness(builder: _ => { });
        var parent = h.Scene.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = h.Scene.CreateObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform);
        // The parent is moved, turned and doubled in size, so the child's local values must have
        // been rewritten for its world position to stay put.
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        parent.Transform.Position += new Vector3(0, 5, 0);
        // The parent's world move of 5 carries over one to one: Y goes from 2 to 7, not to 12,
        // although the parent's scale is 2.
        Near(new Vector3(1, 7, 3), child.Transform.Position);
        child.Transform.SetParent(null, worldPositionStays: false);
        // With worldPositionStays false the local values are kept as they are, and without a
        // parent they are read directly as the world pose.
        Near(child.Transform.LocalPosition, child.Transform.Position);
        // A transform cannot be its own parent; the call throws instead of making a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void A_turned_child_of_a_stretched_parent_keeps_its_shape_in_the_world_and_its_volume_matches_it()
    {
        var journal = new List<string>();
        using var h = new GameHarness(builder: s =>
        {
            var slab = s.CreateObject("slab");
            slab.Transform.LocalScale = new Vector3(4, 1, 1);
            var box = s.CreateObject("box", slab.Transform);
            box.Transform.LocalRotation = MathUtil.Euler(0, 90, 0); // its local Z now lies along the stretched X
            box.AddComponent<BoxTrigger>();
            var r = box.AddComponent<Recorder>();
            r.journal = journal; r.tag = "box";
            // This sphere covers x 1.4 to 1.8, inside the box only if the slab's stretch reaches
            // the box's Z axis. The next one covers z 1.0 to 1.4 and would be hit instead if the 4
            // were wrongly put on the box's own X.
            s.CreateObject("alongX", new Vector3(1.6f, 0, 0)).AddComponent<SphereTrigger>().Radius = 0.2f;
            s.CreateObject("alongZ", new Vector3(0, 0, 1.2f)).AddComponent<SphereTrigger>().Radius = 0.2f;
        });
        h.PhysicsSteps(1);
        // the cube drawn spans x −2…2 and z −0.5…0.5
        Assert.Equal(new[] { "box.Enter:alongX" }, journal.Where(x => x.Contains(':')));

        var t = h.Find("box").Transform;
        // The world scale is given along the child's own axes, so the slab's 4 on X appears on the
        // box's Z.
        Near(new Vector3(1, 1, 4), t.LossyScale);
        // Kept from before the detach, as the reference for both reparentings below.
        var world = t.LocalToWorld;
        t.SetParent(null);
        Near(new Vector3(1, 1, 4), t.LocalScale);
        Near(Vector3.TransformNormal(Vector3.UnitZ, world), Vector3.TransformNormal(Vector3.UnitZ, t.LocalToWorld));
        t.SetParent(h.Find("slab").Transform);
        // Going back under the slab divides the stretch out again: (1, 1, 4) in the world is (1,
        // 1, 1) locally.
        Near(Vector3.One, t.LocalScale);
        Near(Vector3.TransformNormal(Vector3.UnitZ, world), Vector3.TransformNormal(Vector3.UnitZ, t.LocalToWorld));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // The sign is dropped because q and −q are the same rotation, so a dot product near −1 is
        // also a match. Comparing quaternions also accepts different angles that describe one
        // turn.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    private sealed class Marker : Component { public string id = ""; }

    [Fact]
    public void Components_are_found_on_the_object_then_depth_first_below_or_upward_above()
    {
        using var h = new GameHarness(builder: _ => { });
        var s = h.Scene;
        var root = s.CreateObject("root");
        var a = s.CreateObject("a", root.Transform);
        var a1 = s.CreateObject("a1", a.Transform);
        var b = s.CreateObject("b", root.Transform);
        a1.AddComponent(new Marker { id = "a1" });
        b.AddComponent(new Marker { id = "b" });
        Assert.Equal("a1", root.GetComponentInChildren<Marker>()!.id); // a's subtree comes before b
        Assert.Equal("b", b.GetComponentInChildren<Marker>()!.id);
        // The upward search starts at the object itself, so a1 finds its own marker before looking
        // at any parent.
        Assert.Equal("a1", a1.GetComponentInParent<Marker>()!.id);
        root.AddComponent(new Marker { id = "root" });
        Assert.Equal("root", a.GetComponentInParent<Marker>()!.id);
        Assert.Equal("root", root.GetComponentInChildren<Marker>()!.id);
        var all = new List<Marker>();
        root.GetComponentsInChildren(all);
        Assert.Equal(new[] { "root", "a1", "b" }, all.Select(m => m.id));
        // Switching a off hides its whole subtree from the search, so a1 drops out of the list
        // while its sibling b stays.
        a.SetActive(false);
        Assert.Equal("b", b.GetComponentInChildren<Marker>()!.id);
        all.Clear();
        root.GetComponentsInChildren(all);
        Assert.Equal(new[] { "root", "b" }, all.Select(m => m.id));
    }

    [Fact]
    public void Trigger_entry_and_exit_reach_both_sides_once_as_volumes_move()
    {
        var journal = new List<string>();
        using var h = new GameHarness(builder: s =>
        {
            var mover = s.CreateObject("mover", new Vector3(-3, 0, 0));
            mover.AddComponent<SphereTrigger>().Radius = 0.5f;
            mover.AddComponent<Body>().velocity = new Vector3(5, 0, 0);
            var rm = mover.AddComponent<Recorder>();
            rm.journal = journal; rm.tag = "mover";
            var wall = s.CreateObject("wall");
            wall.Transform.Rotation = MathUtil.Euler(0, 45, 0);
            wall.AddComponent<BoxTrigger>().Size = new Vector3(1, 1, 1);
            var rw = wall.AddComponent<Recorder>();
            rw.journal = journal; rw.tag = "wall";
        });
        // At 5 units a second, 100 steps of 0.02 s carry the mover from x = −3 to about 7, well
        // past the wall, so both the entry and the exit fall inside the run.
        h.PhysicsSteps(100);
        var contacts = journal.Where(x => x.Contains(':')).ToList();
        Assert.Equal(new[] { "mover.Enter:wall", "wall.Enter:mover", "mover.Exit:wall", "wall.Exit:mover" }, contacts);
        // the sphere (r 0.5) meets the box turned 45° (half diagonal 0.707) when its centre is at x ≈ −1.207
        int enterFrame = journal.IndexOf("mover.Enter:wall");
        // IndexOf gives −1 for a missing entry. Above 0 means the contact was recorded and was not
        // the first thing in the journal.
        Assert.True(enterFrame > 0);
    }

    [Fact]
    public void A_destroyed_volume_ends_its_contacts_silently()
    {
        var journal = new List<string>();
        using var h = new GameHarness(builder: s =>
        {
            var a = s.CreateObject("a");
            a.AddComponent<SphereTrigger>();
            var r = a.AddComponent<Recorder>();
            r.journal = journal; r.tag = "a";
            s.CreateObject("b").AddComponent<SphereTrigger>();
        });
        // Both spheres keep their default size and sit at the origin, so they overlap from the
        // first step.
        h.PhysicsSteps(2);
        Assert.Equal(new[] { "a.Enter:b" }, journal.Where(x => x.Contains(':')));
        h.Scene.Destroy(h.Find("b"));
        h.PhysicsSteps(2);
        // The list has not grown: no exit is reported to a for the volume that was destroyed.
        Assert.Equal(new[] { "a.Enter:b" }, journal.Where(x => x.Contains(':')));
    }

    [Fact]
    public void A_ray_from_the_camera_returns_every_volume_it_crosses_nearest_first()
    {
        using var h = new GameHarness(builder: s =>
        {
            var cam = s.CreateObject("cam", new Vector3(0, 0, -10));
            cam.AddComponent<Camera>();
            s.CreateObject("far", new Vector3(0, 0, 5)).AddComponent<BoxTrigger>();
            s.CreateObject("near", new Vector3(0, 0, 0)).AddComponent<SphereTrigger>();
            s.CreateObject("aside", new Vector3(6, 0, 0)).AddComponent<SphereTrigger>();
        });
        var cam = Camera.Main(h.Scene)!;
        // The middle of the canvas gives a ray along the view axis, from z = −10 towards positive
        // Z. It passes 6 units from the sphere named aside.
        var ray = cam.ScreenPointToRay(new Vector2(CanvasSize.Width / 2, CanvasSize.Height / 2));
        var hits = new List<RaycastHit>();
        h.Scene.Physics.RaycastAll(ray, hits);
        Assert.Equal(new[] { "near", "far" }, hits.Select(x => x.sceneObject.Name));
        // The camera is 10 from the sphere's centre and the default radius takes off 0.5, so the
        // distance is to the surface.
        Assert.Equal(9.5f, hits[0].distance, 3);
        // a point on the canvas maps back to the same ray
        var screen = cam.WorldToScreenPoint(new Vector3(2, 1, 0), out bool front);
        Assert.True(front);
        var r2 = cam.ScreenPointToRay(screen);
        // The line from the camera at (0, 0, −10) to the point (2, 1, 0) is (2, 1, 10),
        // normalised.
        Near(Vector3.Normalize(new Vector3(2, 1, 10)), r2.direction);
    }

    [Fact]
    public void Animator_plays_from_a_normalised_time_holds_the_end_and_restarts_when_played_again()
    {
        using var h = new GameHarness(builder: s =>
        {
            var o = s.CreateObject("o");
            var clip = new AnimationClip(1f).Add(o, AnimProperty.LocalPosition, false,
                new Keyframe(0, new Vector4(0, 0, 0, 0)), new Keyframe(1, new Vector4(0, 10, 0, 0)));
            o.AddComponent<Animator>().AddState("up", clip);
        });
        var o = h.Find("o");
        var anim = o.GetComponent<Animator>()!;
        // Play applies the pose at once: a quarter of the way from 0 to 10 is 2.5, before any
        // frame has run.
        anim.Play("up", 0, 0.25f);
        Assert.Equal(2.5f, o.Transform.LocalPosition.Y, 3);
        h.Step(1, 0.25f);
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 3);
        // The clip stands at 0.5 and four more quarters would take it to 1.5, past its end, so the
        // last key's value is held.
        h.Step(4, 0.25f);
        Assert.Equal(10f, o.Transform.LocalPosition.Y, 3);
        Assert.False(anim.IsPlaying());
        o.Transform.LocalPosition = new Vector3(0, 42, 0);
        h.Step();
        Assert.Equal(42f, o.Transform.LocalPosition.Y); // a finished state leaves the object alone
        // Playing the same state again starts it from 0 and overwrites the 42 immediately, without
        // waiting for a frame.
        anim.Play("up");
        Assert.Equal(0f, o.Transform.LocalPosition.Y);
        // An unknown state name leaves a warning in the log and does not throw.
        anim.Play("missing");
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("missing"));
    }

    [Fact]
    public void Buttons_take_presses_topmost_first_and_click_on_release_over_them()
    {
        int clicks = 0, downs = 0, ups = 0, behind = 0;
        using var h = new GameHarness(builder: s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            var back = s.CreateObject("back", canvas.Transform);
            // Centred on (288, 512), this panel spans 0 to 576 by 0 to 1024, so it lies behind the
            // button and would take a press that the button lets through.
            back.AddComponent<UiPanel>().size = new Vector2(576, 1024);
            back.GetComponent<UiPanel>()!.position = new Vector2(288, 512);
            back.AddComponent<UiButton>().onClick.AddListener(() => behind++);
            var panel = s.CreateObject("panel", canvas.Transform);
            var p = panel.AddComponent<UiPanel>();
            p.position = new Vector2(288, 300);
            p.size = new Vector2(400, 400);
            var btn = s.CreateObject("btn", panel.Transform);
            var img = btn.AddComponent<UiImage>();
            img.position = new Vector2(0, 50);
            img.size = new Vector2(200, 80);
            var b = btn.AddComponent<UiButton>();
            b.onClick.AddListener(() => clicks++);
            b.onPointerDown.AddListener(() => downs++);
            b.onPointerUp.AddListener(() => ups++);
        });
        // A child's position is relative to its parent's centre: (288, 300) plus (0, 50).
        Assert.Equal(new Vector2(288, 350), h.ButtonPosition("btn"));
        h.ClickButton("btn");
        Assert.Equal((1, 1, 1, 0), (clicks, downs, ups, behind));
        // pressed on the button, released elsewhere: down and up, no click
        h.PointerDown(288, 350);
        // The point (20, 20) lies outside both the button and its panel, yet the button that took
        // the press still gets the pointer-up.
        h.PointerUp(20, 20);
        Assert.Equal((1, 2, 2), (clicks, downs, ups));
        // hidden or not interactable: the press does not reach it
        h.Find("btn").GetComponent<UiButton>()!.interactable = false;
        h.Click(288, 350);
        Assert.Equal(1, clicks);
        // A button that is not interactable still blocks: the press does not fall through to the
        // one behind it.
        Assert.Equal(0, behind);
        // Hiding the panel hides the button under it as well, so the same point now reaches the
        // back button.
        h.Find("panel").GetComponent<UiPanel>()!.visible = false;
        h.Click(288, 350);
        Assert.Equal(1, behind);
    }

    [Fact]
    public void Buttons_in_a_plain_group_are_reached_once_the_group_joins_the_canvas_and_not_after_it_leaves()
    {
        int clicks = 0;
        using var h = new GameHarness(builder: s =>
        {
            s.CreateObject("canvas").AddComponent<UiCanvas>();
            var group = s.CreateObject("group"); // no element of its own
            var btn = s.CreateObject("btn", group.Transform);
            var img = btn.AddComponent<UiImage>();
            img.position = new Vector2(288, 512);
            img.size = new Vector2(200, 80);
            btn.AddComponent<UiButton>().onClick.AddListener(() => clicks++);
        });
        h.Step();
        var group = h.Find("group").Transform;
        // The button was built outside any canvas. Moving its group must register the buttons
        // below it, even though the group itself has no UI element to announce the change.
        group.SetParent(h.Find("canvas").Transform);
        h.ClickButton("btn");
        Assert.Equal(1, clicks);
        group.SetParent(null);
        h.ClickButton("btn");
        // Still 1: leaving the canvas takes the button out of reach, although the object and its
        // listener still exist.
        Assert.Equal(1, clicks);
    }
}

public class ButtonPressLossTests
{
    /// <summary>
    /// Each button is 120 wide around x, so those at 100 and 400 span 40 to 160 and 340 to 460 and
    /// cannot take each other's clicks.
    /// </summary>
    private static void AddButton(Scene s, Transform canvas, string name, float x, Action onClick)
    {
        var o = s.CreateObject(name, canvas);
        var img = o.AddComponent<UiImage>();
        img.position = new Vector2(x, 500);
        img.size = new Vector2(120, 80);
        o.AddComponent<UiButton>().onClick.AddListener(onClick);
    }

    [Fact]
    public void A_press_held_on_the_last_button_as_it_goes_does_not_swallow_the_next_press()
    {
        int clicks = 0;
        using var h = new GameHarness(builder: s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            AddButton(s, canvas.Transform, "a", 100f, () => clicks++);
        });
        h.PointerDown(100, 500);
        h.Scene.Destroy(h.Find("a"));
        // The frame removes the pressed button before the release arrives, so that release finds
        // no button to go to.
        h.Step();
        h.PointerUp(100, 500);   // released while the screen has no button at all
        AddButton(h.Scene, h.Find("canvas").Transform, "b", 400f, () => clicks++);
        h.Click(400, 500);
        // Only b's click counts. If the press on a were still held as open, the press on b would
        // be ignored and the total would stay 0.
        Assert.Equal(1, clicks);
    }
}
