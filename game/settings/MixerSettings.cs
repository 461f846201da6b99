using Carrera.Game.MusicMode;
using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Game.Settings;

/// <summary>Puts the player's volumes and mute into the engine's mixer: when the engine's settings are made and the moment one changes.</summary>
public static class MixerSettings
{
    /// <summary>Puts <paramref name="settings"/> into the mixer now and on every change of a volume or of mute.</summary>
    internal static void Follow(Engine engine, GameSettings settings)
    {
        Apply(engine.Audio.Mixer, settings);
        settings.Changed += key =>
        {
            if (key is GameSettings.Keys.MasterVolume or GameSettings.Keys.MusicVolume or GameSettings.Keys.EffectsVolume or GameSettings.Keys.Mute)
                Apply(engine.Audio.Mixer, settings);
        };
    }

    private static void Apply(Carrera.Platform.Audio.MixerVolumes m, GameSettings s)
    {
        m.Master = s.MasterVolume / 100f;
        m.Music = s.MusicVolume / 100f;
        m.Effects = s.EffectsVolume / 100f;
        m.Muted = s.Mute;
    }
}
