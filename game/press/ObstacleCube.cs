using Carrera.Game.Common;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Press;

/// <summary>
/// The tap kind of press obstacle: pressed when a press begins in the zone it overlaps, finished when that
/// press ends; hidden and finished as missed when it reaches the detector unpressed.
/// </summary>
public class ObstacleCube : Behaviour, IPooledPart
{
    public Animator? anim;
    public ObsCollider? collider;
    public bool iniciado;
    public bool locked;

    private MeshRenderer? _own, _child0, _child1;

    protected override void Start()
    {
        iniciado = false;
        locked = false;
        anim = GetComponent<Animator>();
        collider = SceneObject.GetComponentInParent<ObsCollider>();
        _own = GetComponent<MeshRenderer>();
        var t = Transform;
        if (t.ChildCount > 0) _child0 = t.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
        if (t.ChildCount > 1) _child1 = t.GetChild(1).SceneObject.GetComponent<MeshRenderer>();
    }

    protected override void LateUpdate()
    {
        if (collider == null) return;
        Verific();
        if (collider.fijado)
        {
            if (_own != null) _own.enabled = false;
            if (_child0 != null) _child0.enabled = false;
            if (_child1 != null) _child1.enabled = false;
            if (!iniciado) locked = true;
        }
    }

    public void Verific()
    {
        var c = collider;
        var zone = c?.btn;
        if (c == null || zone == null) return;
        if (c.collition && zone.click && !locked)
        {
            ClickObstacleDown();
            iniciado = true;
        }
        if (!zone.press && !zone.click && iniciado && !locked)
        {
            ClickObstacleUp();
            locked = true;
        }
    }

    // The press animation lights the tap part's own copy of its material.
    void IPooledPart.Keep() => GetComponent<MeshRenderer>()?.KeepSpareCopy();

    void IPooledPart.ResetForReuse()
    {
        anim = null;
        collider = null;
        iniciado = false;
        locked = false;
        _own = _child0 = _child1 = null;
    }

    public void ClickObstacleDown() => anim?.Play("clickObstacleDown", 0, 0f);

    public void ClickObstacleUp() => anim?.Play("clickObstacleUp", 0, 0f);
}
