namespace Carrera.Platform.Audio;

/// <summary>
/// Decoded audio: interleaved float samples in −1 … 1, <see cref="channels"/> per sample frame, at
/// <see cref="frequency"/> frames a second. Immutable once made, so a clip decoded on a worker thread
/// can be handed to the main thread as it is.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "at least 1 Hz");
        this.name = name;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>The interleaved samples.</summary>
    public float[] Samples { get; }

    /// <summary>The length in sample frames (one value per channel each).</summary>
    public int samples => Samples.Length / channels;

    /// <summary>The length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>
    /// Decodes a whole Ogg Vorbis stream. Slow for a song (tens of milliseconds): call it off the main thread,
    /// as the requests do. Throws <see cref="InvalidDataException"/> when the data is no Ogg Vorbis, is damaged,
    /// plays for longer than <paramref name="maxSeconds"/> or will not fit in memory;
    /// <see cref="OperationCanceledException"/> within moments of <paramref name="cancel"/>.
    /// </summary>
    public static AudioClip DecodeOggVorbis(Stream stream, string name, double maxSeconds = AudioFileDecoder.DefaultMaxSeconds,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return OggVorbisDecoder.Decode(stream, name, maxSeconds, cancel);
    }

    /// <summary>Decodes an Ogg Vorbis file on a worker thread.</summary>
    public static Task<AudioClip> DecodeOggVorbisFileAsync(string path, CancellationToken cancel = default) => Task.Run(() =>
    {
        using var stream = File.OpenRead(path);
        return DecodeOggVorbis(stream, Path.GetFileNameWithoutExtension(path), AudioFileDecoder.DefaultMaxSeconds, cancel);
    }, cancel);

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
