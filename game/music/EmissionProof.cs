using Carrera.Game.Press;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Doubles its object's emission while the pointer button is held: set on the press, put back on the release.
/// A scene may hand it a press zone's button state in <see cref="zona"/>: then the zone's press (by key, touch
/// or pointer) drives it instead, so each zone's frame answers its own zone only.
/// </summary>
public class EmissionProof : Behaviour
{
    private Color color;
    private Material? material;

    public ClickProof? zona;
    private bool _zonaPressed;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        material = renderer.material;
        color = material.GetColor(ParametroCubo.EmissionProperty);
    }

    protected override void Update()
    {
        if (material == null) return;
        bool pressed, released;
        if (zona == null)
        {
            pressed = Input.GetMouseButtonDown(0);
            released = Input.GetMouseButtonUp(0);
        }
        else
        {
            // The zone shows its press after all frame updates: an edge seen here is the last frame's.
            bool now = zona.press;
            pressed = now && !_zonaPressed;
            released = !now && _zonaPressed;
            _zonaPressed = now;
        }
        if (pressed) material.SetColor(ParametroCubo.EmissionProperty, color * 2f);
        if (released) material.SetColor(ParametroCubo.EmissionProperty, color);
    }
}
