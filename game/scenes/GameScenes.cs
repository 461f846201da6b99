using Carrera.Game.Scenes.Calibracion;
using Carrera.Game.Scenes.Editor;
using Carrera.Game.Scenes.Espectro;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Scenes.Probes;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Settings;
using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string Default = PortadaScene.SceneName;

    public static SceneRegistry CreateRegistry()
    {
        var r = new SceneRegistry();
        Register(r);
        return r;
    }

    public static void Register(SceneRegistry registry)
    {
        registry.Register(PortadaScene.SceneName, WithMixer(PortadaScene.Build));
        registry.Register(SpectrumScene.SceneName, WithMixer(SpectrumScene.Build));
        registry.Register(SpectrumScene.Alias, WithMixer(SpectrumScene.Build));
        registry.Register(Proof6Scene.SceneName, WithMixer(Proof6Scene.Build));
        registry.Register(CalibrationScene.SceneName, WithMixer(CalibrationScene.Build));
        registry.Register(CalibrationScene.Alias, WithMixer(CalibrationScene.Build));
        registry.Register(EditorScene.SceneName, WithMixer(EditorScene.Build));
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
