namespace Carrera.Platform.Audio;

/// <summary>
/// The mixer's own volumes over every source: a master volume, one per <see cref="AudioGroup"/>, and a mute.
/// Each is 0 … 1. They scale only what is heard: play positions, the song clock and the spectrum a source
/// shows do not change with them, so a quiet or muted game plays, scores and replays the same.
/// </summary>
public sealed class MixerVolumes
{
    private float _master = 1f, _music = 1f, _effects = 1f;

    public float Master { get => _master; set => _master = Unit(value); }
    public float Music { get => _music; set => _music = Unit(value); }
    public float Effects { get => _effects; set => _effects = Unit(value); }
    public bool Muted { get; set; }

    /// <summary>The gain a source of <paramref name="group"/> is mixed with.</summary>
    public float GainOf(AudioGroup group) => Muted ? 0f : _master * (group == AudioGroup.Music ? _music : _effects);

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
