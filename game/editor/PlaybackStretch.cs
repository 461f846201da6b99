using Carrera.Platform.Audio;

namespace Carrera.Game.Editor;

/// <summary>
/// Slower playback in the editor (a quarter speed up to full) without a change of pitch. The editor plays at
/// full speed until a time-stretch is given here; the rate control shows only then.
/// </summary>
public interface IPlaybackStretch
{
    /// <summary>The song played at <paramref name="rate"/> (0.25 … 1) of its speed: the same pitch, <c>1 / rate</c> times as long.</summary>
    AudioClip Stretch(AudioClip clip, double rate);
}
