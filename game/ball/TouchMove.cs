using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Game.Ball;

/// <summary>
/// Reads the steering input once per frame, after every frame update, and turns it into a lane-change
/// request that lives until the next pass: a press left or right of the ball, an arrow key, or A / D.
/// </summary>
public class TouchMove : GameStateBehaviour
{
    /// <summary>The ball; its local Y (the lane offset) places the split line.</summary>
    public SceneObject? esfera;
    public bool move;
    /// <summary>false = toward lane 1 (left), true = toward lane 3 (right).</summary>
    public bool direction;
    /// <summary>A press has made a request and the pointer has not been released since.</summary>
    public bool locked;
    public bool active;


    /// <summary>Presses this high or higher belong to the top bar (the pause button) and never steer.</summary>
    public const float TopLimit = 700f;
    /// <summary>Reference pixels per lane unit: lane offsets −1, 0, +1 split the 576-wide screen at 0, 288, 576.</summary>
    public const float PixelsPerLane = 288f;

    private PlayerInput? _controls;

    protected override void Start()
    {
        active = false;
    }

    protected override void LateUpdate()
    {
        if (!active) return;
        if (move) move = false;
        var input = Input;
        if (_controls?.LaneLeftDown(input) ?? input.GetKeyDown(Key.Left))
        {
            move = true;
            direction = false;
        }
        if (_controls?.LaneRightDown(input) ?? input.GetKeyDown(Key.Right))
        {
            move = true;
            direction = true;
        }
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        if (down && !up && !locked)
        {
            clickDown();
            return;
        }
        // A press and release in the same frame changes nothing.
        if (up && !down) locked = false;
    }

    /// <summary>Reads a press: left or right of the split line under the ball.</summary>
    public void clickDown()
    {
        float yBall = esfera != null ? esfera.Transform.LocalPosition.Y : 0f;
        var p = Input.mousePosition;
        if (p.Y >= TopLimit) return;
        // A press on an on-screen control (the ad banner at the bottom) is the control's, not a steer.
        if (Scene.Ui.HitTest(p) != null) return;
        float split = (yBall + 1f) * PixelsPerLane;
        if (p.X < split)
        {
            locked = true;
            move = true;
            direction = false;
        }
        else if (p.X > split)
        {
            locked = true;
            move = true;
            direction = true;
        }
    }

    public override void iniciar()
    {
        // the lane keys as bound, and the gamepad, taken afresh for each run
        _controls ??= new PlayerInput(GameSettings.Of(Engine), Scene);
        _controls.Refresh();
        move = false;
        active = true;
    }

    // A pause leaves the request and the press lock as they are.
    public override void pausar() => active = false;

    public override void resume() => active = true;

    public override void stop()
    {
        active = false;
        move = false;
        direction = false;
        locked = false;
    }
}
