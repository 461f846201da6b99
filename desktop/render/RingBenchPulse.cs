using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Desktop.Render;

/// <summary>Rescales the ring's bars every other frame, a wave running round it (the ring bench).</summary>
public sealed class RingBenchPulse : Behaviour
{
    public Transform[] bars = Array.Empty<Transform>();
    private int _frame;
    private float _time;

    protected override void Update()
    {
        _time += Time.deltaTime;
        if (_frame++ % 2 != 0) return;
        for (int i = 0; i < bars.Length; i++)
        {
            float h = 1f + 6f * (0.5f + 0.5f * MathF.Sin(i * 0.09f + _time * 3f));
            bars[i].LocalScale = new Vector3(0.2f, h, 0.2f);
        }
    }
}
