using System.Numerics;
using Carrera.Game.State;
using Carrera.Platform.Core;

namespace Carrera.Game.Track;

/// <summary>
/// A prop that swings along its local Y across a band of ±<see cref="space"/> about local Y = 0 while a run is
/// on, turning at the band's edges. It forgets its offset at pause and at stop; the direction carries on.
/// </summary>
public class Desestabilizador : GameStateBehaviour
{
    public float speed;
    public float space;
    public float distance;
    public bool active;

    protected override void Start()
    {
        active = false;
        distance = 0f;
    }

    protected override void Update()
    {
        if (!active) return;
        distance += speed * Time.deltaTime;
        if (distance > space || distance < -space) speed = -speed;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, distance, p.Z);
    }

    public override void iniciar() => active = true;

    public override void pausar()
    {
        distance = 0f;
        active = false;
    }

    public override void resume() => active = true;

    public override void stop()
    {
        distance = 0f;
        active = false;
    }
}
