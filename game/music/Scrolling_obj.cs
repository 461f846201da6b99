using System.Numerics;
using Carrera.Game.Common;
using Carrera.Game.Press;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;

namespace Carrera.Game.MusicMode;

/// <summary>Gives its object's physics body a constant forward velocity, once, before its first frame.</summary>
public class Scrolling_obj : Behaviour, IPooledPart
{
    private Body? rb;
    public float scrollSpeed = 10f;
    private float _madeSpeed = 10f;

    protected override void Start()
    {
        rb = GetComponent<Body>();
        if (rb != null) rb.velocity = new Vector3(0f, 0f, scrollSpeed);
    }

    void IPooledPart.Keep() => _madeSpeed = scrollSpeed;

    void IPooledPart.ResetForReuse()
    {
        rb = null;
        scrollSpeed = _madeSpeed;
    }
}
