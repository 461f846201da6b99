using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Physics;

namespace Carrera.Game.Press;

/// <summary>
/// Launches its object upward on a press and logs, about once a second from the first launch on, the height
/// gained since the last launch or report and the vertical speed.
/// </summary>
public class proofVelocity : Behaviour
{
    public const float LaunchSpeed = 10f;

    public Body? rb;
    private float t;
    private bool moving;
    public float positionBefore;

    // A press in a frame that has no physics step (frames come faster than steps) waits for the next step
    // instead of being lost; a frame with several steps launches once.
    private bool _pending;
    private long _launchedFrame = -1;

    protected override void Start() => rb = GetComponent<Body>();

    protected override void FixedUpdate()
    {
        bool pressed = Input.GetMouseButtonDown(0) && _launchedFrame != Time.frameCount;
        if (pressed || _pending)
        {
            _pending = false;
            _launchedFrame = Time.frameCount;
            positionBefore = Transform.Position.Y;
            if (rb != null) rb.velocity = new Vector3(0f, LaunchSpeed, 0f);
            moving = true;
        }
        else if (!moving) return;

        t += Time.fixedDeltaTime;
        if (t > 1f)
        {
            float y = Transform.Position.Y;
            Debug.Log("recorrido en un segundo: " + GameLog.Stringify(y - positionBefore));
            Debug.Log("velocity: " + GameLog.Stringify(rb != null ? rb.velocity.Y : 0f));
            t = 0f;
            positionBefore = y;
        }
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && _launchedFrame != Time.frameCount) _pending = true;
    }
}
