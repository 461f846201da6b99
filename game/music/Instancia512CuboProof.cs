using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>
/// A ring of 512 bars, one per bin of the spectrum. The ring is laid by turning this object a step before
/// each new bar is placed straight ahead of the origin, so the bars already made turn along with it; after
/// that the bars are only rescaled.
/// </summary>
public class Instancia512CuboProof : Behaviour
{
    public const int Count = 512;
    /// <summary>360 / 512 degrees between two neighbours.</summary>
    public const float Step = 0.703125f;

    public Template? _cubePrefab;
    private SceneObject?[] _sampleCube = new SceneObject?[Count];
    public float _maxScale;

    protected override void Start()
    {
        if (_cubePrefab == null) return;
        for (int i = 0; i < Count; i++)
        {
            var copy = Instantiate(_cubePrefab, Transform.Position, Quaternion.Identity);
            copy.Transform.Position = Transform.Position;
            copy.Transform.SetParent(Transform, true);
            copy.Name = Instancia1Cubo.CopyName + "1";
            Transform.EulerAngles = new Vector3(0f, -Step * i, 0f);
            copy.Transform.Position = Vector3.UnitZ * 100f;
            _sampleCube[i] = copy;
        }
    }

    protected override void Update()
    {
        if (_sampleCube == null) return;
        var samples = AnalyzerFft._samples;
        for (int i = 0; i < Count; i++)
        {
            var bar = _sampleCube[i];
            if (bar == null || bar.IsDestroyed) continue;
            bar.Transform.LocalScale = new Vector3(10f, samples[i] * _maxScale + 2f, 10f);
        }
    }
}
