using System.Numerics;
using Carrera.Game.State;
using Carrera.Platform.Render;

namespace Carrera.Game.Ball;

/// <summary>
/// What the player sees of a crash. The stop puts the ball and its camera back at the start line in the very
/// frame of the impact; this keeps the view of the impact (a second camera standing where the ride's camera
/// stood, with the firework going off where the ball met the obstacle) while the run-over panel comes in, then
/// goes back to the ride's camera. Only the picture waits: the run has been reset at once.
/// </summary>
public class CrashView : GameStateBehaviour
{
    /// <summary>The ride's camera, and the camera that keeps the impact in view (off until a crash).</summary>
    public Camera? principal;
    public Camera? vista;
    /// <summary>
    /// Seconds the impact stays in view, then seconds of the glide back to the ride's camera. The start line is
    /// far down a curving track, so a glide would fly through the scenery: by default the view cuts back, once
    /// the run-over panel is in and covers the middle.
    /// </summary>
    public float holdSeconds = 1.1f;
    public float glideSeconds;
    /// <summary>
    /// A small crane move of the kept camera in its own axes (up, forward) over the first half second, so the
    /// point of impact sits low in the view, clear of the run-over panel that slides in over the middle.
    /// </summary>
    public Vector3 lean = new(0f, 0.9f, 0.9f);
    public float leanSeconds = 0.5f;

    private Vector3 _position;
    private Quaternion _rotation;
    private long _armedFrame = -1;
    private float _t = -1f;

    /// <summary>True while the view of the impact is kept or gliding back.</summary>
    public bool Holding => _t >= 0f;

    /// <summary>A crash this frame: the ride's camera pose is kept in case the stop that follows is taken.</summary>
    public void Hold()
    {
        if (principal == null) return;
        var t = principal.Transform;
        _position = t.Position;
        _rotation = t.Rotation;
        _armedFrame = Time.frameCount;
    }

    public override void iniciar() => Release();

    public override void pausar() { }

    public override void resume() { }

    // A stop taken in the frame of a crash (a crash under the input lock, or the pause panel's end, keeps nothing).
    public override void stop()
    {
        if (_armedFrame != Time.frameCount || principal == null || vista == null) return;
        _armedFrame = -1;
        vista.fieldOfView = principal.fieldOfView;
        vista.nearClipPlane = principal.nearClipPlane;
        vista.farClipPlane = principal.farClipPlane;
        vista.backgroundColor = principal.backgroundColor;
        vista.Transform.SetPositionAndRotation(_position, _rotation);
        vista.enabled = true;
        principal.enabled = false;
        _t = 0f;
    }

    protected override void LateUpdate()
    {
        if (_t < 0f || principal == null || vista == null) return;
        _t += Time.deltaTime;
        if (_t <= holdSeconds)
        {
            float l = leanSeconds > 0f ? Math.Clamp(_t / leanSeconds, 0f, 1f) : 1f;
            vista.Transform.Position = LeanedPosition(l * l * (3f - 2f * l));
            return;
        }
        float p = glideSeconds > 0f ? Math.Clamp((_t - holdSeconds) / glideSeconds, 0f, 1f) : 1f;
        if (p >= 1f)
        {
            Release();
            return;
        }
        // Eased, so the move starts and lands softly.
        float e = p * p * (3f - 2f * p);
        var target = principal.Transform;
        vista.Transform.SetPositionAndRotation(Vector3.Lerp(LeanedPosition(1f), target.Position, e), Quaternion.Slerp(_rotation, target.Rotation, e));
    }

    private Vector3 LeanedPosition(float amount) => _position + Vector3.Transform(lean * amount, _rotation);

    private void Release()
    {
        _t = -1f;
        _armedFrame = -1;
        if (vista != null) vista.enabled = false;
        if (principal != null) principal.enabled = true;
    }
}
