using Carrera.Platform.Core;

namespace Carrera.Game;

/// <summary>Puts the player's volumes and mute into the engine's mixer: when each scene is built and whenever one changes.</summary>
public static class MixerSettings
{
    public static void Apply(Engine engine)
    {
        var s = new GameSettings(engine.Prefs);
        var m = engine.Audio.Mixer;
        m.Master = s.MasterVolume / 100f;
        m.Music = s.MusicVolume / 100f;
        m.Effects = s.EffectsVolume / 100f;
        m.Muted = s.Mute;
    }
}
