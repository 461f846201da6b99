using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Desktop.Testcard;

/// <summary>Turns its object about the vertical (the test card).</summary>
public sealed class TestCardSpin : Behaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.deltaTime * MathUtil.Deg2Rad) * Transform.LocalRotation;
}
