using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>
/// One bar for one bin of the spectrum: a copy of the template beside this object, stretched with bin 1 in
/// every other frame.
/// </summary>
public class Instancia1Cubo : Behaviour
{
    public const string CopyName = "SampleCubo_";

    public Template? _cubePrefab;
    private bool fpsMitad = true;
    private SceneObject?[] _sampleCube = new SceneObject?[512];
    public float _maxScale;

    protected override void Start()
    {
        if (_cubePrefab == null) return;
        var copy = Instantiate(_cubePrefab, Transform.Position, Quaternion.Identity);
        copy.Transform.Position = Transform.Position;
        copy.Transform.SetParent(Transform, true);
        copy.Name = CopyName + "1";
        _sampleCube[1] = copy;
    }

    protected override void Update()
    {
        if (_sampleCube != null && fpsMitad)
        {
            var bar = _sampleCube[1];
            if (bar != null && !bar.IsDestroyed)
                bar.Transform.LocalScale = new Vector3(10f, AnalyzerFft._samples[1] * _maxScale + 2f, 10f);
        }
        fpsMitad = !fpsMitad;
    }
}
