using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;

namespace Carrera.Game.Track;

/// <summary>A zone that sets the velocity of whatever enters it to the scroll speed of <see cref="ScrollObject"/>.</summary>
public class Stop_obj : Behaviour
{
    public SceneObject? ScrollObject;
    public float velocidad;

    protected override void Start()
    {
        var scroll = ScrollObject?.GetComponent<Scrolling_obj>();
        velocidad = scroll != null ? scroll.scrollSpeed : 0f;
    }

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        // An object without a body has nothing to set.
        var body = other.SceneObject.GetComponent<Body>();
        if (body != null) body.velocity = new Vector3(0f, 0f, velocidad);
    }
}
