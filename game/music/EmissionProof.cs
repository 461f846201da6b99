using Carrera.Platform;

namespace Carrera.Game;

/// <summary>Doubles its object's emission while the pointer button is held: set on the press, put back on the release.</summary>
public class EmissionProof : Behaviour
{
    private Color color;
    private Material? material;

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
        if (Input.GetMouseButtonDown(0)) material.SetColor(ParametroCubo.EmissionProperty, color * 2f);
        if (Input.GetMouseButtonUp(0)) material.SetColor(ParametroCubo.EmissionProperty, color);
    }
}
