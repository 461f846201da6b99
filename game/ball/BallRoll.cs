using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Game.Ball;

/// <summary>Turns the ball's look as it rides, so it rolls along the track instead of sliding.</summary>
public class BallRoll : Behaviour
{
    public Seguidor? seguidor;
    /// <summary>The ball's radius in track units: one turn every 2π·radius of track.</summary>
    public float radius = 0.3f;

    protected override void Update()
    {
        if (seguidor == null || radius <= 0f) return;
        // Kept within one turn so the angle never loses precision on a long ride.
        float turn = MathF.PI * 2f * radius;
        float angle = seguidor.distanciaRecorrida % turn / radius;
        // Rolling forward (+Z) on a road whose up is +X turns about −Y.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, angle);
    }
}
