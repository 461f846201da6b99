/*
 * Drives the lane change from raw keys and presses to the ball's final position. TouchMove reads
 * the input and leaves a request in move and direction; MoveEsfera takes it up in the next frame,
 * changes carrilActual and starts the ball and camera states. ControlInterface switches both on
 * and off through play, pauseOn, resume and stop. The tests therefore check the request after the
 * input and the lane one Step later. Rig builds this set without a moving follower, so the ball's
 * local Y alone tells its lane: -1, 0 and 1 for lanes 1, 2 and 3.
 */
using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Ball;

/// <summary>
/// Test classes that share an xUnit collection run one after another, not in parallel.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class LaneTests
{
    /// <summary>
    /// The digits are the lane left and the lane entered. Rig reads them by index, so a name of
    /// another shape would give wrong slide ends.
    /// </summary>
    private static readonly string[] BallStates = { "carril_1_2", "carril_2_3", "carril_2_1", "carril_3_2" };
    private static readonly string[] CameraStates = { "camera_1_2", "camera_2_3", "camera_2_1", "camera_3_2" };

    /// <summary>A ball with its lane animations (0.4 s, moving after the first quarter), a camera rig, no navigator.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHarness H;
        public SceneObject Ball = null!;
        public MoveEsfera Lanes = null!;
        public TouchMove Touch = null!;
        public Animator BallAnim = null!;
        public Animator CamAnim = null!;
        public ControlInterface Control = null!;

        /// <summary>
        /// Pass false to get the scene before its first run, for what must be set up ahead of play
        /// or checked without it.
        /// </summary>
        public Rig(bool playing = true)
        {
            H = new GameHarness(builder: scene =>
            {
                var carrier = scene.CreateObject("seguidor");
                Ball = scene.CreateObject("esfera", carrier.Transform);
                BallAnim = Ball.AddComponent<Animator>();
                foreach (var s in BallStates)
                {
                    // Characters 7 and 9 are the lane digits, turned into an offset from the
                    // middle lane: carril_1_2 gives '1' - '2' = -1 and '2' - '2' = 0, a slide from
                    // Y -1 to Y 0.
                    float from = s[7] - '2', to = s[9] - '2';
                    BallAnim.AddState(s, new AnimationClip(0.4f).Tween(Ball, AnimProperty.LocalPosition, new Vector4(0.3f, from, 0, 0), new Vector4(0.3f, to, 0, 0), 0.25f));
                }
                var cam = scene.CreateObject("camara", carrier.Transform);
                CamAnim = cam.AddComponent<Animator>();
                // The camera clips have no tween; their length alone is enough to check state and
                // time.
                foreach (var s in CameraStates) CamAnim.AddState(s, new AnimationClip(0.4f));
                Lanes = Ball.AddComponent<MoveEsfera>();
                Touch = Ball.AddComponent<TouchMove>();
                Lanes.touch = Touch;
                Lanes.camera = CamAnim;
                Touch.esfera = Ball;
                Control = scene.CreateObject("control").AddComponent<ControlInterface>();
            });
            // One frame runs before play, so the components have started when the run begins.
            H.Step();
            if (playing) Control.play();
        }

        /// <summary>
        /// Sets the lane number and the matching height together, since the lane change goes by the
        /// number and the split line by the ball's position. Lane 3 gives Y 1; the numbers 0 and 4
        /// used by the table test give -2 and 2.
        /// </summary>
        public void SetLane(int lane)
        {
            Lanes.carrilActual = lane;
            var p = Ball.Transform.LocalPosition;
            Ball.Transform.LocalPosition = new Vector3(p.X, lane - 2, p.Z);
        }

        public float BallY => Ball.Transform.LocalPosition.Y;

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(Key.A, null, false)]
    [InlineData(Key.D, null, true)]
    [InlineData(Key.Left, null, false)]
    [InlineData(Key.Right, null, true)]
    [InlineData(Key.J, Key.J, false)]   // a rebound left key
    [InlineData(Key.Left, Key.J, null)] // the arrow it replaced no longer steers
    [InlineData(Key.W, null, null)]
    public void Lane_keys_are_the_bindings_plus_a_and_d(Key pressed, Key? boundLeft, bool? right)
    {
        // Bindings are taken when a run starts (the settings screen is out of reach during one).
        using var r = new Rig(playing: false);
        // The binding must be changed before play, which is when a run takes it over; a null row
        // keeps the default.
        if (boundLeft is { } k) GameSettings.Of(r.H.Engine).KeyLaneLeft = k;
        r.Control.play();
        r.H.Step();
        r.SetLane(2);
        r.H.TapKey(pressed);
        r.H.Step();
        // A null direction means the key must not steer, so the ball stays in lane 2.
        Assert.Equal(right switch { null => 2, true => 3, false => 1 }, r.Lanes.carrilActual);
    }

    [Theory]
    [InlineData(1, true, "carril_1_2", "camera_1_2", 2)]
    [InlineData(2, true, "carril_2_3", "camera_2_3", 3)]
    [InlineData(2, false, "carril_2_1", "camera_2_1", 1)]
    [InlineData(3, false, "carril_3_2", "camera_3_2", 2)]
    [InlineData(1, false, null, null, 1)]
    [InlineData(3, true, null, null, 3)]
    [InlineData(0, true, null, null, 0)]
    [InlineData(4, false, null, null, 4)]
    public void An_arrow_key_changes_lane_by_the_table(int lane, bool right, string? ballState, string? cameraState, int newLane)
    {
        // The rows without states are moves that lead nowhere: off either edge, or from the
        // numbers 0 and 4, which are no lanes. There the request is made all the same, but lane
        // and animations stay as they are.
        using var r = new Rig();
        r.SetLane(lane);
        r.H.TapKey(right ? Key.Right : Key.Left);
        Assert.True(r.Touch.move);
        Assert.Equal(right, r.Touch.direction);
        // The key has been read but not applied yet, so no state plays until the next frame.
        Assert.Null(r.BallAnim.CurrentState());
        r.H.Step();
        Assert.Equal(ballState, r.BallAnim.CurrentState());
        Assert.Equal(cameraState, r.CamAnim.CurrentState());
        Assert.Equal(newLane, r.Lanes.carrilActual);
        if (ballState != null)
        {
            // The slide is entered at a quarter of its clip, where the tween starts to move, and
            // one frame has passed since. Entering at 0 would hold the ball still for the first
            // 0.1 s.
            Assert.Equal(0.25f + GameHarness.FrameTime / 0.4f, r.BallAnim.NormalizedTime(), 3);
            Assert.Equal(0.25f + GameHarness.FrameTime / 0.4f, r.CamAnim.NormalizedTime(), 3);
        }
        // The request has been cleared by that frame's input pass: one lane per request.
        Assert.False(r.Touch.move);
        // Thirty more frames would show a request that was applied twice.
        r.H.Step(30);
        Assert.Equal(newLane, r.Lanes.carrilActual);
    }

    [Theory]
    // ball's lane offset, press x, press y → request, sense, press lock
    [InlineData(0f, 100f, 300f, true, false)]
    [InlineData(0f, 400f, 300f, true, true)]
    [InlineData(0f, 288f, 300f, false, false)]   // exactly on the split line
    [InlineData(0f, 287.9f, 699.9f, true, false)]
    [InlineData(0f, 100f, 700f, false, false)]   // the top bar: never steers
    [InlineData(0f, 400f, 1000f, false, false)]
    [InlineData(-1f, 0f, 300f, false, false)]    // lane 1's split line is the left edge
    [InlineData(-1f, 1f, 300f, true, true)]
    [InlineData(1f, 575f, 300f, true, false)]
    [InlineData(0.5f, 431f, 10f, true, false)]   // mid-slide: the line follows the ball
    [InlineData(0.5f, 433f, 10f, true, true)]
    public void A_press_steers_by_its_side_of_the_split_line_under_the_ball(float laneY, float x, float y, bool request, bool right)
    {
        // The rows fit a split line at x = 288 + 288 * laneY. For laneY 0.5 that is 432, so a
        // press at 431 asks for left and one at 433 for right. A press exactly on the line asks
        // for nothing, and from y = 700 upwards the press is ignored.
        using var r = new Rig();
        r.Lanes.Enabled = false; // only the reading is looked at here
        r.Ball.Transform.LocalPosition = new Vector3(0.3f, laneY, 0f);
        r.H.PointerDown(x, y);
        Assert.Equal(request, r.Touch.move);
        // A press that makes no request must leave the direction at false and the lock open,
        // whatever side it was on.
        Assert.Equal(request && right, r.Touch.direction);
        Assert.Equal(request, r.Touch.locked);
    }

    [Fact]
    public void Holding_makes_one_request_and_the_next_press_needs_a_release()
    {
        using var r = new Rig();
        // The ball starts in lane 2 with the line at 288, so x = 100 asks for left.
        r.H.PointerDown(100f, 200f);
        Assert.True(r.Touch.move);
        r.H.Step();
        Assert.Equal(1, r.Lanes.carrilActual);
        Assert.False(r.Touch.move);
        // The pointer is still down over these 40 frames; the lock is what keeps the hold from
        // asking again.
        r.H.Step(40);
        Assert.False(r.Touch.move);
        Assert.True(r.Touch.locked);
        r.H.PointerUp(100f, 200f);
        Assert.False(r.Touch.locked);
        // The ball is in lane 1 by now and the line at the left edge, so x = 500 is a press to the
        // right.
        r.H.PointerDown(500f, 200f);
        Assert.True(r.Touch.move);
        Assert.True(r.Touch.direction);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_changes_nothing()
    {
        using var r = new Rig();
        r.H.Click(100f, 200f); // down, then up in the next frame
        Assert.False(r.Touch.locked);
        // A fresh press closes the lock, which the mixed frame below must then leave closed.
        r.H.PointerDown(500f, 200f);
        r.H.Step(2);
        // Both events go in through Input before a single Step, so the reader meets them in the
        // same frame.
        r.H.Input.PointerUp(new Vector2(500f, 200f));
        r.H.Input.PointerDown(new Vector2(100f, 200f));
        r.H.Step();
        // Went both up and down: neither a release nor a press for the reader.
        Assert.True(r.Touch.locked);
        Assert.False(r.Touch.move);
    }

    [Fact]
    public void A_press_overrides_an_arrow_key_of_the_same_frame_and_right_wins_over_left()
    {
        using var r = new Rig();
        // Both taps are entered before one Step, so they compete within one frame.
        r.H.Input.KeyTap(Key.Left);
        r.H.Input.KeyTap(Key.Right);
        r.H.Step();
        Assert.True(r.Touch.move);
        Assert.True(r.Touch.direction);
        // The first request is used up and its slide over before the second contest begins.
        r.H.Step(30);
        // The key asks for right and the press at x = 10 for left in the same frame; the press
        // must win.
        r.H.Input.KeyTap(Key.Right);
        r.H.PointerDown(10f, 200f);
        Assert.True(r.Touch.move);
        Assert.False(r.Touch.direction);
    }

    [Fact]
    public void A_release_while_paused_is_missed_so_the_lock_holds_until_the_next_release()
    {
        using var r = new Rig();
        r.H.PointerDown(100f, 200f);
        r.Control.pauseOn();
        Assert.True(r.Touch.move); // a pause leaves the request and the lock alone
        r.H.PointerUp(100f, 200f);
        r.Control.resume();
        // The reader has not seen the release made during the pause, so it still takes the pointer
        // as held and refuses this press.
        r.H.PointerDown(500f, 200f);
        Assert.False(r.Touch.move);
        Assert.True(r.Touch.locked);
        // This release falls inside the run and opens the lock, after which the same press is
        // accepted.
        r.H.PointerUp(500f, 200f);
        r.H.PointerDown(500f, 200f);
        Assert.True(r.Touch.move);
    }

    [Fact]
    public void Nothing_is_read_or_applied_outside_a_run()
    {
        using var r = new Rig(playing: false);
        r.H.Step();
        Assert.False(r.Touch.active);
        Assert.False(r.Lanes.active);
        r.H.TapKey(Key.Left);
        // A key and a press are both tried, so neither way in may leave a trace before play.
        r.H.PointerDown(100f, 200f);
        r.H.Step();
        Assert.False(r.Touch.move);
        Assert.False(r.Touch.locked);
        Assert.Equal(2, r.Lanes.carrilActual);
        Assert.Null(r.BallAnim.CurrentState());
    }

    [Fact]
    public void Two_quick_presses_from_lane_1_reach_lane_3_the_second_slide_starting_while_the_first_plays()
    {
        using var r = new Rig();
        r.SetLane(1);
        // With the ball in lane 1 the line is at the left edge, so x = 400 asks for right. It
        // still does during the slide, as the line only nears 288.
        r.H.PointerDown(400f, 200f);
        r.H.Step();
        Assert.Equal("carril_1_2", r.BallAnim.CurrentState());
        r.H.PointerUp(400f, 200f);
        // The first slide must still be running here, or the test would not show an interrupted
        // one.
        Assert.True(r.BallAnim.IsPlaying());
        r.H.PointerDown(400f, 200f);
        r.H.Step();
        Assert.Equal("carril_2_3", r.BallAnim.CurrentState());
        Assert.Equal(3, r.Lanes.carrilActual);
        // Half a second outlasts the 0.4 s clip, so the ball has come to rest at Y 1, lane 3.
        r.H.Seconds(0.5f);
        Assert.Equal(1f, r.BallY, 4);
    }

    [Fact]
    public void In_lane_1_a_press_left_of_the_line_locks_and_requests_but_the_lane_stays()
    {
        using var r = new Rig();
        r.SetLane(1);
        // At Y -0.5 the line lies at 144, so x = 50 is left of it although the lane number is
        // already 1. With the ball at rest in lane 1 there would be no room left of the line.
        r.Ball.Transform.LocalPosition = new Vector3(0.3f, -0.5f, 0f); // still sliding in
        r.H.PointerDown(50f, 200f);
        Assert.True(r.Touch.move);
        Assert.True(r.Touch.locked);
        r.H.Step();
        Assert.Equal(1, r.Lanes.carrilActual);
        Assert.Null(r.BallAnim.CurrentState());
    }

    [Fact]
    public void Stop_from_lane_3_slides_to_the_centre_from_lane_1s_pose_and_clears_the_reader()
    {
        using var r = new Rig();
        r.SetLane(3);
        r.H.PointerDown(100f, 200f);
        // Nothing is stepped between stop and the checks, so stop itself must do all of this at
        // once.
        r.Control.stop();
        Assert.Equal(2, r.Lanes.carrilActual);
        // The state is the one from lane 1 even though the ball was in lane 3. Both slides end at
        // Y 0, so the ball reaches the centre either way, but it starts from the other side.
        Assert.Equal("carril_1_2", r.BallAnim.CurrentState());
        Assert.Equal("camera_1_2", r.CamAnim.CurrentState());
        // The time is exactly the entry point of a quarter, as no frame has run since.
        Assert.Equal(0.25f, r.BallAnim.NormalizedTime(), 3);
        Assert.False(r.Touch.move || r.Touch.direction || r.Touch.locked || r.Touch.active || r.Lanes.active);
        r.H.Seconds(0.5f);
        Assert.Equal(0f, r.BallY, 4);
        // Play does not reset the lane.
        r.SetLane(3);
        r.Control.play();
        Assert.Equal(3, r.Lanes.carrilActual);
    }
}
