/*
 * Checks the steps that turn window input into game input: the pointer through the letterbox,
 * touch phases, mouse button edges and the key map. Each test feeds the desktop classes made-up
 * values directly, so no window is opened. The queue of mouse edges is static and outlives a test,
 * which is why its test empties it both before and after.
 */
using System.Numerics;
using Carrera.Desktop;
using Carrera.Desktop.Input;
using Carrera.Platform.Input;
using Carrera.Platform.UI;
using Raylib_cs;

namespace Carrera.Tests.Desktop;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that share static
/// game state apart.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class HostInputTests
{
    /// <summary>
    /// The scale is the smaller of w / 576 and h / 1024, and the space left over is halved into two
    /// bars. For 1000x1024 the scale is 1 and (1000 - 576) / 2 = 212. For 288x1024 it is 0.5, the
    /// canvas is 512 high and (1024 - 512) / 2 = 256.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, 1f, 0, 0)]
    [InlineData(1152, 2048, 2f, 0, 0)]
    [InlineData(1000, 1024, 1f, 212, 0)]     // bars left and right
    [InlineData(576, 1200, 1f, 0, 88)]       // bars above and below
    [InlineData(288, 1024, 0.5f, 0, 256)]
    public void Canvas_is_letterboxed_and_pointer_lands_in_reference_pixels(int w, int h, float scale, int ox, int oy)
    {
        var box = new Letterbox(w, h);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal((ox, oy), (box.OffsetX, box.OffsetY));

        // The window's top-left corner of the canvas is the reference top left (0, 1024); its bottom right is (576, 0).
        AssertNear(new Vector2(0, CanvasSize.Height), box.WindowToReference(new Vector2(ox, oy)));
        AssertNear(new Vector2(CanvasSize.Width, 0), box.WindowToReference(new Vector2(ox + box.Width, oy + box.Height)));
        var p = new Vector2(123, 456);
        AssertNear(p, box.WindowToReference(box.ReferenceToWindow(p)));
    }

    [Fact]
    public void Touches_get_their_phases_from_one_frame_to_the_next()
    {
        var t = new TouchTracker();
        Frame(t, (1, new Vector2(10, 10)));
        AssertTouches(t, (1, TouchPhase.Began));

        Frame(t, (1, new Vector2(10, 10)), (2, new Vector2(50, 50)));
        AssertTouches(t, (1, TouchPhase.Stationary), (2, TouchPhase.Began));

        // Finger 1 is absent from this frame's points, so it is reported once more as Ended,
        // listed after the fingers still down. Finger 2 went from x 50 to 60, hence Moved with a
        // delta of 10.
        Frame(t, (2, new Vector2(60, 50)));
        AssertTouches(t, (2, TouchPhase.Moved), (1, TouchPhase.Ended));
        Assert.Equal(new Vector2(10, 0), t.Touches[0].deltaPosition);

        Frame(t);
        AssertTouches(t, (2, TouchPhase.Ended));
        // Ended lasts a single frame: a second empty frame leaves nothing to report.
        Frame(t);
        Assert.False(t.Active);

        Frame(t, (3, Vector2.Zero));
        // Cancelling changes the phase at once, with no further frame fed.
        t.CancelAll();
        AssertTouches(t, (3, TouchPhase.Canceled));
    }

    [Fact]
    public void Button_edges_heard_together_reach_the_game_one_frame_apart_in_order()
    {
        using var h = new GameHarness(builder: _ => { });
        var at = new Vector2(100, 200);
        MouseButtonEvents.Clear();
        try
        {
            // A tap (down and up between two frames), then a right press right after it.
            MouseButtonEvents.Push(0, true);
            MouseButtonEvents.Push(0, false);
            MouseButtonEvents.Push(1, true);
            var seen = new List<string>();
            for (int frame = 0; frame < 3; frame++)
            {
                // Edges are fed before the step, which closes the frame and expires them. Frame 0
                // takes the press of button 0 and holds back its release, as both in one frame
                // would merge. Frame 1 takes that release along with the press of button 1, a
                // different button. Frame 2 finds the queue empty.
                InputFeeder.FeedButtonEdges(h.Input, at);
                var i = h.Input;
                seen.Add($"{(i.GetMouseButtonDown(0) ? "0down " : "")}{(i.GetMouseButtonUp(0) ? "0up " : "")}{(i.GetMouseButtonDown(1) ? "1down" : "")}".Trim());
                h.Step();
            }
            Assert.Equal(new[] { "0down", "0up 1down", "" }, seen);
            Assert.Equal(at, h.Input.mousePosition);
            // Button 1 was never released, so it is still held after its down edge has passed.
            Assert.True(h.Input.GetMouseButton(1));
        }
        finally { MouseButtonEvents.Clear(); }
    }

    [Fact]
    public void Every_game_key_has_its_own_window_key_and_back()
    {
        var seen = new HashSet<KeyboardKey>();
        // None and Count only bound the enum, so the walk covers the keys between them.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var r = KeyMap.Raylib(k);
            Assert.True(r != KeyboardKey.Null, $"{k} has no window key");
            Assert.True(seen.Add(r), $"{k} shares its window key {r}");
            Assert.Equal(k, KeyMap.Game(r));
        }
        // The way back is many to one: keypad Enter also gives Enter, and a window key the game
        // has no use for gives None.
        Assert.Equal(Key.Enter, KeyMap.Game(KeyboardKey.KpEnter));
        Assert.Equal(Key.None, KeyMap.Game(KeyboardKey.CapsLock));
    }

    private static void Frame(TouchTracker t, params (int id, Vector2 at)[] points)
    {
        // Points are added only between begin and end. A call with no points is a frame with every
        // finger lifted.
        t.BeginPoints();
        foreach (var (id, at) in points) t.AddPoint(id, at);
        t.EndPoints();
    }

    private static void AssertTouches(TouchTracker t, params (int id, TouchPhase phase)[] expected)
    {
        var got = t.Touches.ToArray().Select(x => (x.fingerId, x.phase)).ToArray();
        // The order of the touches is compared as well as their ids and phases.
        Assert.Equal(expected, got);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
