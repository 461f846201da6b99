using System.Numerics;
using Carrera.Game.State;
using Carrera.Platform.Core;

namespace Carrera.Game.Track;

/// <summary>
/// A prop that spins about its local Y while a run is on, <see cref="speed"/> degrees a second. The angle is
/// kept across pauses and runs, so the spin goes on from where it was left.
/// </summary>
public class rotation : GameStateBehaviour
{
    public float speed = 10f;
    public float distance;
    public bool active;

    protected override void Start() => active = false;

    protected override void Update()
    {
        if (!active) return;
        distance += speed * Time.deltaTime;
        if (distance > 360f) distance -= 360f;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, distance, e.Z);
    }

    public override void iniciar() => active = true;

    public override void pausar() => active = false;

    public override void resume() => active = true;

    public override void stop() => active = false;
}
