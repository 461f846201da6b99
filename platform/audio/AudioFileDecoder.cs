namespace Carrera.Platform;

/// <summary>
/// Decodes a whole song file by its ending: Ogg Vorbis, MP3 or WAV. Slow for a song: call it off the main
/// thread. Any file that is not what its ending says, is damaged or holds no sound throws
/// <see cref="InvalidDataException"/> with a reason a player can read.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>The endings the game can play, lower case.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".ogg", ".mp3", ".wav"];

    public static bool IsSupported(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    public static AudioClip DecodeFile(string path, CancellationToken cancel = default)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length == 0) throw new InvalidDataException("the file is empty");
        return Decode(stream, Path.GetExtension(path), Path.GetFileNameWithoutExtension(path), cancel);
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
        var clip = extension.ToLowerInvariant() switch
        {
            ".ogg" => AudioClip.DecodeOggVorbis(stream, name),
            ".mp3" => Mp3Decoder.Decode(stream, name, cancel),
            ".wav" => WavDecoder.Decode(stream, name),
            _ => throw new InvalidDataException("not a song file the game can play (Ogg Vorbis, MP3 or WAV)"),
        };
        if (clip.samples == 0) throw new InvalidDataException("the file holds no sound");
        return clip;
    }
}
