namespace Carrera.Platform.Audio;

/// <summary>
/// Audio: interleaved float samples in −1 … 1, <see cref="channels"/> per sample frame, at
/// <see cref="frequency"/> frames a second. A decoded clip holds them all and is immutable once made, so one
/// decoded on a worker thread can be handed to the main thread as it is. A streamed clip
/// (<see cref="AudioFileDecoder.OpenStreamed(string, double)"/>) holds the compressed file and decodes it as it
/// plays, a few blocks at a time, to the very same samples; it belongs to the main thread once it is handed there.
/// </summary>
public sealed class AudioClip
{
    private readonly StreamedSamples? _stream;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "at least 1 Hz");
        this.name = name;
        _samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples.Length / channels;
    }

    internal AudioClip(string name, StreamedSamples stream)
    {
        this.name = name;
        _stream = stream;
        channels = stream.Channels;
        frequency = stream.Rate;
        samples = (int)stream.Frames;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Whether the clip decodes as it plays (else it holds every sample).</summary>
    public bool streamed => _stream != null;

    /// <summary>Why a streamed clip stopped decoding early (the rest is silence); null while it plays well.</summary>
    public string? streamFault => _stream?.Fault;

    /// <summary>
    /// The interleaved samples. A streamed clip decodes all of them here, once, and keeps them instead of its
    /// decoder: for a reader that wants the whole sound (the mixer and the spectrum read a streamed clip block by
    /// block instead).
    /// </summary>
    public float[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
            _samples = _stream!.DecodeAll();
            // From now on every read takes the whole samples: the decoder and its blocks are let go.
            _stream.Release();
            return _samples;
        }
    }

    /// <summary>A streamed clip's moves straight to a block, and its decodes again from the file's start (0 for a decoded clip).</summary>
    internal (int Seeks, int Restarts) StreamMoves => _stream == null ? (0, 0) : (_stream.Seeks, _stream.Restarts);

    /// <summary>Whether all the clip's samples are in memory (a streamed clip is, only once something asked for <see cref="Samples"/>).</summary>
    internal bool DecodedWhole => _samples != null;

    /// <summary>The length in sample frames (one value per channel each).</summary>
    public int samples { get; }

    /// <summary>A streamed clip decodes ahead through <paramref name="work"/> from now on (the first engine to play it).</summary>
    internal void DecodeAheadThrough(Carrera.Platform.FrameLoop.BackgroundWork work)
    {
        if (_stream != null && _stream.Work == null) _stream.Work = work;
    }

    /// <summary>
    /// The samples around <paramref name="frame"/> (0 ≤ frame &lt; <see cref="samples"/>): an array of interleaved
    /// samples, the frame its first sample frame stands for, and how many frames of it there are. A decoded clip
    /// gives all of its samples at once; a streamed one the block it decodes the frame in.
    /// </summary>
    internal float[] Block(long frame, out long first, out int count)
    {
        if (_samples != null || _stream == null)
        {
            first = 0;
            count = samples;
            return _samples!;
        }
        return _stream.Block(frame, out first, out count);
    }

    /// <summary>
    /// A streamed clip decodes the block at <paramref name="seconds"/> now, on the calling thread (a worker, before
    /// the clip is handed to the main thread), so that playing from there starts with it ready. Nothing for a
    /// decoded clip.
    /// </summary>
    public void DecodeAt(float seconds)
    {
        if (_stream == null || samples == 0) return;
        _stream.Block(Math.Clamp((long)(seconds * (double)frequency), 0, samples - 1), out _, out _);
    }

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
