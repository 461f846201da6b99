namespace Carrera.Platform.Audio;

/// <summary>
/// Decodes a whole song file by its ending: Ogg Vorbis, MP3 or WAV. Slow for a song: call it off the main
/// thread. Any file that is not what its ending says, is damaged or holds no sound throws
/// <see cref="InvalidDataException"/> with a reason a player can read.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>The endings the game can play, lower case.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".ogg", ".mp3", ".wav"];

    /// <summary>The request encoding for a song file, by its ending (Ogg Vorbis for anything else).</summary>
    public static AudioType TypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp3" => AudioType.MPEG,
        ".wav" => AudioType.WAV,
        _ => AudioType.OGGVORBIS,
    };

    public static string ExtensionOf(AudioType type) => type switch
    {
        AudioType.MPEG => ".mp3",
        AudioType.WAV => ".wav",
        _ => ".ogg",
    };

    public static bool IsSupported(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    public static AudioClip DecodeFile(string path, CancellationToken cancel = default)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length == 0) throw new InvalidDataException("the file is empty");
        var clip = Decode(stream, Path.GetExtension(path), Path.GetFileNameWithoutExtension(path), cancel);
        if (clip.samples == 0) throw new InvalidDataException("the file holds no sound");
        return clip;
    }

    /// <summary>
    /// The length in seconds from an Ogg Vorbis file's headers and last page, without decoding it; throws
    /// <see cref="InvalidDataException"/> for a file that is no Ogg Vorbis.
    /// </summary>
    public static float OggLength(string path)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(path);
            return (float)reader.TotalTime.TotalSeconds;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException("not an Ogg Vorbis file: " + e.Message, e);
        }
    }

    public static AudioClip Decode(Stream stream, string extension, string name, CancellationToken cancel = default)
    {
        return extension.ToLowerInvariant() switch
        {
            ".ogg" => AudioClip.DecodeOggVorbis(stream, name),
            ".mp3" => Mp3Decoder.Decode(stream, name, cancel),
            ".wav" => WavDecoder.Decode(stream, name),
            _ => throw new InvalidDataException("not a song file the game can play (Ogg Vorbis, MP3 or WAV)"),
        };
    }
}
