namespace Carrera.Platform;

/// <summary>The engine's audio: the sources of the scene and the mixer that the host's output pulls from.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;

    internal AudioSystem(Engine engine) => _engine = engine;

    internal void OnSceneUnloaded() { }

    /// <summary>Advances the silent clock by one frame's time (the host's output, if any, pulls on its own).</summary>
    internal void Advance(float deltaTime) { }
}
