using System.Globalization;
using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.Press;

/// <summary>The launch probe's camera: rises with the ball, and shows its height, rebuilt only when the whole metre changes.</summary>
public class ProbeVelocityView : Behaviour
{
    public Transform? ball;
    public UiText? height;
    public float startY;

    private Vector3 _offset;
    private int _shown = int.MinValue;

    protected override void Start()
    {
        if (ball != null) _offset = Transform.Position - ball.Position;
    }

    protected override void LateUpdate()
    {
        if (ball == null) return;
        var p = ball.Position;
        Transform.Position = new Vector3(p.X, MathF.Max(p.Y, startY), p.Z) + _offset;
        int metres = (int)MathF.Floor(p.Y - startY);
        if (metres == _shown || height == null) return;
        _shown = metres;
        height.text = "height: " + metres.ToString(CultureInfo.InvariantCulture) + " m";
    }
}
