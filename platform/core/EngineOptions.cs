/*
 * Carries the engine's settable options; Seed alone starts with a value, the references stay null
 * until assigned.
 */
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
namespace Carrera.Platform.Core;

public sealed class EngineOptions
{
    public ulong Seed { get; set; } = 20261223;
    public GameLog? Log { get; set; }
    public AppPaths? Paths { get; set; }
    public PersistentStore? Prefs { get; set; }
    public SceneRegistry? Scenes { get; set; }
}
