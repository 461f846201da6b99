using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>Turns its object about the vertical, 100 degrees a second, from the angles it started with.</summary>
public class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    private Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.deltaTime * DegreesPerSecond;
        Transform.EulerAngles = angle;
    }
}
