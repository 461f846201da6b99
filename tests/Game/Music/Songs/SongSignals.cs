/*
 * Computes mono test clips in memory and writes clips out as WAV files, so tests know where each
 * note starts. Regular makes the start times, Bursts turns them into sound and WriteWav puts a
 * clip on disk for code that reads files. No state is kept between calls, and the noise is seeded.
 */
using Carrera.Game.MusicMode;
using Carrera.Platform.Audio;

namespace Carrera.Tests.Game.Music.Songs;

/// <summary>Synthetic songs whose note starts are known, and WAV files written from them.</summary>
internal static class SongSignals
{
    public const int Rate = 22050;

    /// <summary>Decaying tone bursts starting at <paramref name="starts"/> (seconds), pitch by index; <paramref name="decay"/> is the time constant as a share of the burst.</summary>
    public static AudioClip Bursts(float seconds, IReadOnlyList<float> starts, float burstSeconds = 0.12f, float[]? pitches = null, float decay = 0.25f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int n = 0; n < starts.Count; n++)
        {
            // Pitches wrap round: with three, the fourth burst takes the first again.
            float hz = pitches?[n % pitches.Length] ?? 660f;
            int a = (int)(starts[n] * Rate);
            int len = (int)(burstSeconds * Rate);
            // Overlapping bursts add up, and one that runs past the clip's end is cut. At the
            // default decay a burst fades to e^-4, about 2 %, by its end.
            for (int i = 0; i < len && a + i < s.Length; i++)
                s[a + i] += 0.6f * MathF.Exp(-i / (decay * len)) * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        }
        return new AudioClip("bursts", s, 1, Rate);
    }

    public static AudioClip Noise(float seconds, int seed = 1)
    {
        var r = new Random(seed);
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * (float)(r.NextDouble() * 2 - 1);
        return new AudioClip("noise", s, 1, Rate);
    }

    /// <summary>
    /// The end is exclusive: 0.5, 0.5, 2 gives 0.5, 1 and 1.5. The step must be positive or the
    /// loop does not end.
    /// </summary>
    public static float[] Regular(float first, float every, float until)
    {
        var t = new List<float>();
        for (float x = first; x < until; x += every) t.Add(x);
        return t.ToArray();
    }

    /// <summary>Writes a 16-bit PCM WAV file.</summary>
    public static void WriteWav(string path, AudioClip clip, int bits = 16)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytesPer = bits / 8;
        int data = clip.Samples.Length * bytesPer;
        // 36 is the header after this size field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // chunk's name and size.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // Format 3 is floating point, 1 is integer PCM.
        w.Write("fmt "u8); w.Write(16); w.Write((short)(bits == 32 ? 3 : 1)); w.Write((short)clip.channels);
        w.Write(clip.frequency); w.Write(clip.frequency * clip.channels * bytesPer); w.Write((short)(clip.channels * bytesPer)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data);
        foreach (var v in clip.Samples)
        {
            switch (bits)
            {
                // 8-bit WAV is unsigned around 128, so 0 becomes 128 and 1 becomes 255.
                case 8: w.Write((byte)Math.Clamp(128 + v * 127, 0, 255)); break;
                case 16: w.Write((short)Math.Clamp(v * 32767, -32768, 32767)); break;
                case 24: int x = (int)Math.Clamp(v * 8388607, -8388608, 8388607); w.Write((byte)x); w.Write((byte)(x >> 8)); w.Write((byte)(x >> 16)); break;
                // Writes the raw 4-byte float, which fits the header only for 32 bits.
                default: w.Write(v); break;
            }
        }
    }
}
