using Carrera.Game.Common;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Press;

/// <summary>
/// The hold kind of press obstacle: a bar that lights while its tap part is pressed and goes dark when the tap
/// part finishes. Once the obstacle reaches the detector the bar shrinks to nothing over <see cref="duracion"/>
/// seconds, its end at the parent staying put, and then removes the whole obstacle.
/// </summary>
public class ObstacleCylinder : Behaviour, IPooledPart
{
    public const string EmissionColor = "_EmissionColor";
    /// <summary>The line logged when the bar has shrunk away, before the distance its pivot went meanwhile.</summary>
    public const string TravelLine = "distancia recorrida: ";

    public ObstacleCube? obstacleCube;
    public SceneObject? parent;
    public Color color;
    public Material? material;
    public ObsCollider? collider;
    public bool iniciado;
    public double duracion;
    public float timeBucle;
    public double distance;
    public int nBucles;
    public double distBucle;
    public bool reduciendo;
    public float recorrido;

    private double _madeDuracion;

    protected override void Start()
    {
        iniciado = false;
        parent = Transform.Parent?.SceneObject;
        if (parent != null) obstacleCube = parent.GetComponent<ObstacleCube>() ?? parent.GetComponentInChildren<ObstacleCube>();
        var renderer = GetComponent<MeshRenderer>();
        material = renderer?.material;
        collider = SceneObject.GetComponentInParent<ObsCollider>();
        color = material != null ? material.GetColor(EmissionColor) : Color.black;
        timeBucle = 0.01f;
        distance = Transform.LocalScale.Y;
        reduciendo = false;
        // The single-precision 0.01 lies a little below a hundredth: whole hundredths give exactly that many steps.
        nBucles = (int)(duracion / timeBucle);
        distBucle = distance / nBucles;
    }

    protected override void LateUpdate()
    {
        Verific();
        if (collider != null && collider.fijado && !reduciendo)
        {
            calculeReduce();
            reduciendo = true;
        }
    }

    void IPooledPart.Keep()
    {
        _madeDuracion = duracion;
        GetComponent<MeshRenderer>()?.KeepSpareCopy();
        PrepareInvoke(nameof(ReduceLength));
    }

    void IPooledPart.ResetForReuse()
    {
        obstacleCube = null;
        parent = null;
        color = default;
        material = null;
        collider = null;
        iniciado = false;
        duracion = _madeDuracion;
        timeBucle = 0f;
        distance = 0;
        nBucles = 0;
        distBucle = 0;
        reduciendo = false;
        recorrido = 0f;
    }

    public void Verific()
    {
        var tap = obstacleCube;
        if (tap == null || material == null) return;
        if (!tap.locked && tap.iniciado && !iniciado)
        {
            material.SetColor(EmissionColor, color * 4f);
            iniciado = true;
        }
        if (tap.locked && iniciado) material.SetColor(EmissionColor, color);
    }

    public void calculeReduce()
    {
        recorrido = parent != null ? parent.Transform.Position.Z : 0f;
        for (int k = 0; k < nBucles; k++) Invoke(nameof(ReduceLength), timeBucle * k);
    }

    public void ReduceLength()
    {
        distance -= distBucle;
        var t = Transform;
        var s = t.LocalScale;
        t.LocalScale = new System.Numerics.Vector3(s.X, (float)distance, s.Z);
        var p = t.Position;
        float parentZ = parent != null ? parent.Transform.Position.Z : 0f;
        t.Position = new System.Numerics.Vector3(p.X, p.Y, parentZ + (float)distance);
        if (distance < 0.001)
        {
            Debug.Log(PressTexts.Of(Engine).Travelled(parentZ - recorrido));
            if (parent != null) Destroy(parent);
        }
    }
}
