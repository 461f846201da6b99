using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Fits a bar ring to its scene once it is laid: the ring lays its bars at radius 100 about the world origin,
/// and this, starting after it, shrinks and moves the holder above it so the ring stands at <see cref="centre"/>
/// with <see cref="radius"/>, turned by <see cref="turn"/>. Nothing moves after that; the ring only rescales its bars.
/// </summary>
public class RingFit : Behaviour
{
    public const float LaidRadius = 100f;

    public Vector3 centre;
    public float radius = LaidRadius;
    /// <summary>Degrees about the vertical: which bins face which way (the lowest start beside the laid ring's forward).</summary>
    public float turn;

    protected override void Start()
    {
        Transform.LocalScale = new Vector3(radius / LaidRadius);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad);
        Transform.Position = centre;
    }
}
