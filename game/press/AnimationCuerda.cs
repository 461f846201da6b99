using Carrera.Platform.Animation;

namespace Carrera.Game.Press;

/// <summary>A press effect: plays "ClickCuerda" from a quarter in, in every frame in which a press has begun on its zone.</summary>
public class AnimationCuerda : PressEffect
{
    public Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        var zone = Zone;
        if (zone != null && zone.click) anim?.Play("ClickCuerda", 0, 0.25f);
    }
}
