using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
namespace Carrera.Platform;

public sealed class EngineOptions
{
    public ulong Seed { get; set; } = 20261223;
    public GameLog? Log { get; set; }
    public AppPaths? Paths { get; set; }
    public PersistentStore? Prefs { get; set; }
    public SceneRegistry? Scenes { get; set; }

    /// <summary>Services the engine starts with (the host's or a test's settings, ad SDK, network bridge…).</summary>
    public Services Services { get; } = new();

    /// <summary>Where background work starts; tests give one with delays to stand in for a loaded machine.</summary>
    public BackgroundWork? Work { get; set; }
}
