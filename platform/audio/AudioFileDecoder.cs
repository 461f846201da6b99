namespace Carrera.Platform.Audio;

/// <summary>
/// Decodes a whole song file by its ending: Ogg Vorbis, MP3 or WAV. Slow for a song: call it off the main
/// thread. Any file that is not what its ending says, is damaged, holds no sound, plays for longer than the
/// decode allows or will not fit in memory throws <see cref="InvalidDataException"/> with a reason a player can
/// read (the caller says what it means: "cannot be played: " and the reason). Nothing a file states is taken on
/// trust: samples are gathered as they are decoded and the decode stops as soon as a limit is passed. A cancelled
/// decode throws <see cref="OperationCanceledException"/> within moments.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>The longest sound a decode takes when its caller does not say (songs allow less).</summary>
    public const double DefaultMaxSeconds = 30 * 60;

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

    public static AudioClip DecodeFile(string path, CancellationToken cancel = default) => DecodeFile(path, DefaultMaxSeconds, cancel);

    /// <param name="path">The song file.</param>
    /// <param name="maxSeconds">The longest sound taken: past it the decode stops with "too long (it plays for
    /// more than …)".</param>
    /// <param name="cancel">Stops the decode within moments.</param>
    public static AudioClip DecodeFile(string path, double maxSeconds, CancellationToken cancel = default)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length == 0) throw new InvalidDataException("the file is empty");
        var clip = Decode(stream, Path.GetExtension(path), Path.GetFileNameWithoutExtension(path), maxSeconds, cancel);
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

    public static AudioClip Decode(Stream stream, string extension, string name, CancellationToken cancel = default) =>
        Decode(stream, extension, name, DefaultMaxSeconds, cancel);

    /// <param name="stream">The file's bytes, from where it starts.</param>
    /// <param name="extension">The file's ending, which says how to decode it.</param>
    /// <param name="name">The clip's name.</param>
    /// <param name="maxSeconds">The longest sound taken: past it the decode stops with "too long (it plays for
    /// more than …)".</param>
    /// <param name="cancel">Stops the decode within moments.</param>
    public static AudioClip Decode(Stream stream, string extension, string name, double maxSeconds, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return extension.ToLowerInvariant() switch
        {
            ".ogg" => OggVorbisDecoder.Decode(stream, name, maxSeconds, cancel),
            ".mp3" => Mp3Decoder.Decode(stream, name, maxSeconds, cancel),
            ".wav" => WavDecoder.Decode(stream, name, maxSeconds, cancel),
            _ => throw new InvalidDataException("not a song file the game can play (Ogg Vorbis, MP3 or WAV)"),
        };
    }

    /// <summary>Opens a sound file to be decoded as it plays (see <see cref="OpenStreamed(Stream, string, string, double, CancellationToken)"/>).</summary>
    public static AudioClip OpenStreamed(string path, double maxSeconds = DefaultMaxSeconds)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length == 0) throw new InvalidDataException("the file is empty");
        return OpenStreamed(stream, Path.GetExtension(path), Path.GetFileNameWithoutExtension(path), maxSeconds);
    }

    /// <summary>
    /// A clip that decodes as it plays: the file's bytes are read into memory (a few megabytes for a song, where
    /// its samples would take tens), its headers are checked and its length read, and the sound itself is decoded
    /// block by block as the mixer reaches it, to exactly the samples <see cref="Decode(Stream, string, string, double, CancellationToken)"/>
    /// gives. Quick enough for the main thread. A file that states no length it can be trusted with (an Ogg Vorbis
    /// stream without an end position) is decoded whole instead. Refuses what the whole decode refuses at its start
    /// (not the type its ending says, damaged headers, too long, too large) with <see cref="InvalidDataException"/>;
    /// damage further in plays as silence from there (<see cref="AudioClip.streamFault"/>).
    /// </summary>
    public static AudioClip OpenStreamed(Stream stream, string extension, string name, double maxSeconds = DefaultMaxSeconds,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        string ext = extension.ToLowerInvariant();
        Func<Stream, SoundReader> open = ext switch
        {
            ".ogg" => s => OggVorbisDecoder.Reader.OpenSeekable(s, maxSeconds, CancellationToken.None),
            ".mp3" => s => Mp3Decoder.Reader.Open(s, maxSeconds, stateLength: false, CancellationToken.None),
            ".wav" => s => WavDecoder.Reader.Open(s, maxSeconds, CancellationToken.None),
            _ => throw new InvalidDataException("not a song file the game can play (Ogg Vorbis, MP3 or WAV)"),
        };
        long maxBytes = ext switch
        {
            ".ogg" => DecodeLimits.CompressedBytes(maxSeconds, DecodeLimits.OggBytesPerSecond),
            ".mp3" => DecodeLimits.CompressedBytes(maxSeconds, DecodeLimits.Mp3BytesPerSecond),
            // A WAV file is its samples: as many bytes as the allowed length of the widest kind takes, and the header.
            _ => Math.Min(DecodeLimits.MaxSamples * 8, (long)(DecodeLimits.Seconds(maxSeconds) * 768000 * 32 * 8)) + (1 << 20),
        };
        byte[] file;
        try
        {
            if (stream.CanSeek)
            {
                long size = stream.Length - stream.Position;
                if (size > maxBytes || size > Array.MaxLength) throw DecodeLimits.TooBig(maxSeconds);
                file = new byte[size];
                stream.ReadExactly(file);
            }
            else file = GuardedStream.InMemory(stream, maxBytes, () => DecodeLimits.TooBig(maxSeconds), cancel).ToArray();
        }
        catch (AudioRefusedException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        int channels, rate;
        long frames;
        SoundReader probe;
        try
        {
            probe = ext == ".mp3"
                ? Mp3Decoder.Reader.Open(new MemoryStream(file, writable: false), maxSeconds, stateLength: true, cancel)
                : open(StreamedSamples.Over(file));
        }
        catch (AudioRefusedException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        (channels, rate, frames) = (probe.Channels, probe.Rate, probe.StatedFrames);
        // The probe of an Ogg or WAV file is the very reader the first block would open (an MP3 one has read the
        // whole file for its length): it is kept for that, so opening a clip sets its decoder up once, not twice.
        bool keep = ext != ".mp3" && frames >= 0 && frames <= DecodeLimits.Frames(maxSeconds, rate)
            && frames * channels <= DecodeLimits.MaxSamples && frames <= int.MaxValue;
        if (!keep) probe.Dispose();
        if (frames < 0) return Decode(new MemoryStream(file, writable: false), ext, name, maxSeconds, cancel);
        if (frames > DecodeLimits.Frames(maxSeconds, rate)) throw new InvalidDataException(DecodeLimits.TooLong(maxSeconds).Message);
        if (frames * channels > DecodeLimits.MaxSamples || frames > int.MaxValue) throw new InvalidDataException(DecodeLimits.TooLarge().Message);
        if (ext == ".mp3")
        {
            // The clip's readers share the walk of its frames, made the first time one of them seeks.
            var seeking = new Mp3Decoder.Reader.Seeking(file, frames);
            open = s => Mp3Decoder.Reader.Open(s, maxSeconds, seeking);
        }
        var samples = new StreamedSamples(file, open, channels, rate, frames, keep ? probe : null);
        samples.Prime();
        return new AudioClip(name, samples);
    }
}
