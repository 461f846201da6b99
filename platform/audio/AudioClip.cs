using NVorbis;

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
    /// as the requests do. Throws <see cref="InvalidDataException"/> when the data is no Ogg Vorbis.
    /// </summary>
    public static AudioClip DecodeOggVorbis(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        VorbisReader reader;
        try { reader = new VorbisReader(stream, closeOnDispose: false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not an Ogg Vorbis stream: " + e.Message, e);
        }
        using (reader)
        {
            int ch = reader.Channels;
            int rate = reader.SampleRate;
            if (ch < 1 || rate < 1) throw new InvalidDataException("Ogg Vorbis stream without channels or rate");
            long total = 0;
            try { total = reader.TotalSamples; } catch (Exception e) when (e is not OutOfMemoryException) { }
            // The stated length is a hint: grow if the stream runs longer, trim if it ends early.
            long guess = total > 0 && total < int.MaxValue / ch ? total * ch : rate * ch * 10L;
            var buffer = new float[guess];
            float[]? spill = null;
            int filled = 0;
            try
            {
                while (true)
                {
                    if (filled == buffer.Length)
                    {
                        // Full: peek with a small buffer before growing, as the stated length is usually right.
                        spill ??= new float[4096 * ch];
                        int more = reader.ReadSamples(spill, 0, spill.Length);
                        if (more <= 0) break;
                        if (buffer.Length >= Array.MaxLength / 2) throw new InvalidDataException("Ogg Vorbis stream too long");
                        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, buffer.Length + more));
                        Array.Copy(spill, 0, buffer, filled, more);
                        filled += more;
                        continue;
                    }
                    int want = buffer.Length - filled;
                    want -= want % ch;
                    if (want == 0) { Array.Resize(ref buffer, buffer.Length + ch * 4096); continue; }
                    int got = reader.ReadSamples(buffer, filled, want);
                    if (got <= 0) break;
                    filled += got;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
            {
                throw new InvalidDataException("damaged Ogg Vorbis stream: " + e.Message, e);
            }
            filled -= filled % ch;
            if (filled != buffer.Length) Array.Resize(ref buffer, filled);
            return new AudioClip(name, buffer, ch, rate);
        }
    }

    /// <summary>Decodes an Ogg Vorbis file on a worker thread.</summary>
    public static Task<AudioClip> DecodeOggVorbisFileAsync(string path) => Task.Run(() =>
    {
        using var stream = File.OpenRead(path);
        return DecodeOggVorbis(stream, Path.GetFileNameWithoutExtension(path));
    });

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
