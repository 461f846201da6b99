using Carrera.Platform.Core;

namespace Carrera.Game;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string Default = Portada.SceneName;

    public static SceneRegistry CreateRegistry()
    {
        var r = new SceneRegistry();
        Register(r);
        return r;
    }

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Portada.SceneName, WithMixer(Portada.Build));
        registry.Register(Spectrum.SceneName, WithMixer(Spectrum.Build));
        registry.Register(Spectrum.Alias, WithMixer(Spectrum.Build));
        registry.Register(Proof6.SceneName, WithMixer(Proof6.Build));
        registry.Register(Calibration.SceneName, WithMixer(Calibration.Build));
        registry.Register(Calibration.Alias, WithMixer(Calibration.Build));
        ProbeScenes.Register(registry);
    }

    /// <summary>
    /// Every scene starts with the player's volumes in the mixer; the first one also holds the stored settings
    /// against the settings card's rules and names what it corrected.
    /// </summary>
    private static Action<Scene> WithMixer(Action<Scene> build) => scene =>
    {
        // the engine's settings put themselves into the mixer when made, and again at every change
        GameSettings.Of(scene.Engine).CheckOnce(scene.Engine.Log);
        build(scene);
    };
}
