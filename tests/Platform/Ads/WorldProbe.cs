using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Tests.Platform.Ads;

/// <summary>A behaviour that counts its frames and physics steps, and the Esc presses it sees.</summary>
public sealed class WorldProbe : Behaviour
{
    public int frames, steps, escapes;

    protected internal override void Update()
    {
        frames++;
        if (Input.GetKeyDown(Key.Escape)) escapes++;
    }

    protected internal override void FixedUpdate() => steps++;
}
