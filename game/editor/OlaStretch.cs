using Carrera.Platform.Audio;

namespace Carrera.Game.Editor;

/// <summary>
/// A plain time-stretch for listening slowly in the editor (overlap-add with a search for the best match, WSOLA):
/// windows of about 46 ms taken from the song near the slowed pace and laid down overlapping by three quarters
/// (Hann windows), so the pitch stays and the length grows by 1 / rate. It smears sharp attacks a little; good
/// enough to hear where a note falls. Made for a stretch of the song at a time, never the whole of a long one.
/// </summary>
public sealed class OlaStretch : IPlaybackStretch
{
    public AudioClip Stretch(AudioClip clip, double rate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        rate = Math.Clamp(rate, 0.25, 1.0);
        int ch = Math.Max(1, clip.channels);
        int frames = clip.samples;
        if (rate >= 1.0 || frames == 0) return clip;
        int size = 1;
        while (size < clip.frequency * 0.046) size <<= 1;
        int hop = size / 4;
        double analysisHop = hop * rate;
        int outFrames = (int)Math.Ceiling(frames / rate);
        var output = new float[(outFrames + size) * ch];
        var window = new float[size];
        for (int i = 0; i < size; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
        // Hann windows at a quarter's hop add up to 1.5 on their own; the input is windowed once, so that is the gain.
        const float gain = 1f / 1.5f;
        var input = clip.Samples;
        int tolerance = hop / 2;
        long previous = -1;
        for (long k = 0; ; k++)
        {
            long at = k * hop;
            long from = (long)Math.Round(k * analysisHop);
            if (at >= outFrames || from >= frames) break;
            // Of the windows near the slowed pace, the one that best carries on from the last one laid down (what
            // followed it in the song): so the overlaps add up in phase instead of beating against each other.
            if (previous >= 0) from = BestMatch(input, ch, frames, previous + hop, from, tolerance, hop);
            previous = from;
            for (int i = 0; i < size; i++)
            {
                long src = from + i;
                if (src >= frames) break;
                float w = window[i] * gain;
                long o = (at + i) * ch, s = src * ch;
                for (int c = 0; c < ch; c++) output[o + c] += input[s + c] * w;
            }
        }
        Array.Resize(ref output, outFrames * ch);
        return new AudioClip(clip.name + " (slow)", output, ch, clip.frequency);
    }

    /// <summary>
    /// The start within <paramref name="tolerance"/> of <paramref name="near"/> whose first <paramref name="length"/>
    /// frames look most like those at <paramref name="natural"/> (on the first channel, every second offset and every
    /// fourth frame: quick enough to stretch a stretch of the song when playback starts).
    /// </summary>
    private static long BestMatch(float[] input, int ch, int frames, long natural, long near, int tolerance, int length)
    {
        long best = near;
        double bestScore = double.NegativeInfinity;
        for (long d = -tolerance; d <= tolerance; d += 2)
        {
            long cand = near + d;
            if (cand < 0 || cand + length >= frames || natural + length >= frames) continue;
            double score = 0;
            for (int i = 0; i < length; i += 4) score += input[(natural + i) * ch] * input[(cand + i) * ch];
            if (score > bestScore) { bestScore = score; best = cand; }
        }
        return best;
    }

    /// <summary>The stretch of <paramref name="clip"/> from <paramref name="from"/> for <paramref name="seconds"/>, as a clip of its own.</summary>
    public static AudioClip Slice(AudioClip clip, double from, double seconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int ch = Math.Max(1, clip.channels);
        int a = (int)Math.Clamp(from * clip.frequency, 0, clip.samples);
        int b = (int)Math.Clamp((from + seconds) * clip.frequency, a, clip.samples);
        var data = new float[(b - a) * ch];
        Array.Copy(clip.Samples, (long)a * ch, data, 0, data.Length);
        return new AudioClip(clip.name, data, ch, clip.frequency);
    }
}
