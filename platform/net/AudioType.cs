namespace Carrera.Platform;

/// <summary>The encodings an audio request can decode.</summary>
public enum AudioType
{
    OGGVORBIS,
    MPEG,
    WAV,
}
