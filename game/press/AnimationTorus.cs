using Carrera.Game.Common;
using Carrera.Platform.Animation;
using Carrera.Platform.Render;

namespace Carrera.Game.Press;

/// <summary>A press effect: plays its state <see cref="animName"/> from a quarter in, in every frame in which a press has begun on its zone.</summary>
public class AnimationTorus : PressEffect, IPooledPart
{
    public Animator? anim;
    public string animName = "";
    private string _madeName = "";

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        var zone = Zone;
        if (zone != null && zone.click) ClickTorusDown();
    }

    void IPooledPart.Keep()
    {
        _madeName = animName;
        // The ring's animation colours its own copy of its material.
        GetComponent<MeshRenderer>()?.KeepSpareCopy();
    }

    void IPooledPart.ResetForReuse()
    {
        anim = null;
        animName = _madeName;
        ForgetZone();
    }

    public void ClickTorusDown() => anim?.Play(animName, 0, 0.25f);
}
