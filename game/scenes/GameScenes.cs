using Carrera.Platform;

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
        registry.Register(Portada.SceneName, Portada.Build);
        registry.Register(Espectro.SceneName, Espectro.Build);
        registry.Register(Proof6.SceneName, Proof6.Build);
        registry.Register(Calibracion.SceneName, Calibracion.Build);
        ProbeScenes.Register(registry);
    }
}
