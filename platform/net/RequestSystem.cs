namespace Carrera.Platform;

/// <summary>Background requests; completed ones are handed back on the main thread in the routines phase.</summary>
public sealed class RequestSystem
{
    private readonly Engine _engine;

    internal RequestSystem(Engine engine) => _engine = engine;

    internal void Pump() { }
}
