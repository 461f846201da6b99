namespace Carrera.Platform;

/// <summary>Plays a clip into the mixer (being filled in).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public bool mute { get; set; }
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public bool isPlaying { get; private set; }

    public void Play() { if (clip != null) isPlaying = true; }
    public void Stop() => isPlaying = false;
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) { }
}
