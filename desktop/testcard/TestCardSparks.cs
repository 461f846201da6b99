using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Desktop.Testcard;

/// <summary>Sets the burst on its object off again and again (the test card).</summary>
public sealed class TestCardSparks : Behaviour
{
    private float _next;

    protected override void Update()
    {
        if (Time.time < _next) return;
        _next = Time.time + 1.4f;
        GetComponent<ParticleBurst>()?.Play();
    }
}
