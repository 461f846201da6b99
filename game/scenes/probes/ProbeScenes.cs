using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Game.Scenes.Probes;

/// <summary>The small probe scenes, each showing one mechanism alone.</summary>
public static class ProbeScenes
{
    public static void Register(SceneRegistry registry)
    {
        registry.Register(ProbeOrder.SceneName, ProbeOrder.Build);
        registry.Register(ProbeVelocity.SceneName, ProbeVelocity.Build);
        registry.Register(ProbeGenerator.SceneName, ProbeGenerator.Build);
    }
}
