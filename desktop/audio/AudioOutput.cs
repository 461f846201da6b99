using Carrera.Platform;

namespace Carrera.Desktop;

/// <summary>Feeds the engine's mixer to a sound device, or to a silent clock where there is none (being filled in).</summary>
public sealed class AudioOutput : IDisposable
{
    private AudioOutput() { }

    /// <summary>Opens the output: a device unless <paramref name="silent"/> or none is ready; says which in the log.</summary>
    public static AudioOutput Create(Engine engine, bool silent) => new();

    /// <summary>Called once per frame by the host, after the engine's frame.</summary>
    public void Update(float deltaTime) { }

    public void Dispose() { }
}
