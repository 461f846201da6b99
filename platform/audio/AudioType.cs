namespace Carrera.Platform.Audio;

/// <summary>The encodings an audio request can decode.</summary>
public enum AudioType
{
    OGGVORBIS,
    MPEG,
    WAV,
}
