using Carrera.Platform.Audio;

namespace Carrera.Tests.Game.Music.Songs;

/// <summary>
/// Songs made from known notes, for judging charts: a drum loop, a decaying tonal line (with or without a pad and
/// noise under it), pads alone and noise alone, each with the times its notes start. Seeded, so every run makes
/// the same samples. The benchmark's chart report uses the same songs (the file is linked there).
/// </summary>
internal static class MusicSignals
{
    public const int Rate = 44100;

    /// <summary>A made song: its sound, the true note starts (seconds, ascending), and its tempo where it has one.</summary>
    public sealed record Song(string Name, AudioClip Clip, float[] Onsets, double Bpm, double FirstBeat)
    {
        /// <summary>Starts of one part only (the hi-hats of a drum loop), when the song has parts.</summary>
        public float[] Part { get; init; } = [];
    }

    /// <summary>
    /// Kick on beats 1 and 3, snare on 2 and 4, a quiet closed hi-hat on every eighth: <see cref="Song.Part"/> holds
    /// the hats. The same bar repeats, so identical hits come in runs.
    /// </summary>
    /// <param name="fourOnTheFloor">A kick on every beat (the snare on 2 and 4 above it): the loudest hits are all alike.</param>
    public static Song DrumLoop(double bpm, int bars, float hatLevel = 0.08f, bool fourOnTheFloor = false, int seed = 1)
    {
        var r = new Random(seed);
        double beat = 60.0 / bpm, first = 0.5;
        double seconds = first + bars * 4 * beat + 1.0;
        var s = new float[(int)(seconds * Rate)];
        var all = new List<float>();
        var hats = new List<float>();
        for (int e = 0; e < bars * 8; e++)
        {
            double t = first + e * beat / 2;
            int at = (int)Math.Round(t * Rate);
            bool onBeat = e % 2 == 0;
            int b = e / 2 % 4;
            if (onBeat && (b % 2 == 0 || fourOnTheFloor)) Kick(s, at);
            if (onBeat && b % 2 == 1) Snare(s, at, r);
            if (!onBeat) hats.Add((float)(at / (double)Rate));
            Hat(s, at, r, onBeat ? hatLevel * 0.7f : hatLevel);
            all.Add((float)(at / (double)Rate));
        }
        string name = (fourOnTheFloor ? "four on the floor " : "drums ") + bpm.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        return new Song(name, Clip("drums", s), all.ToArray(), bpm, first) { Part = hats.ToArray() };
    }

    /// <summary>
    /// A decaying, piano-like line on the eighths (some rests) that climbs and falls through a scale, optionally
    /// over a soft pad and noise.
    /// </summary>
    public static Song TonalLine(double bpm, int bars, bool pad = false, float noise = 0f, int seed = 2)
    {
        var r = new Random(seed);
        double beat = 60.0 / bpm, first = 0.5;
        double seconds = first + bars * 4 * beat + 1.5;
        var s = new float[(int)(seconds * Rate)];
        int[] scale = [0, 2, 3, 5, 7, 8, 10, 12, 14, 15];
        var starts = new List<float>();
        int step = 0, dir = 1;
        for (int e = 0; e < bars * 8; e++)
        {
            if (e % 8 == 7 || r.NextDouble() < 0.15) continue;   // rests, so the line breathes
            double t = first + e * beat / 2;
            int at = (int)Math.Round(t * Rate);
            step += dir;
            if (step <= 0 || step >= scale.Length - 1) dir = -dir;
            step = Math.Clamp(step, 0, scale.Length - 1);
            double hz = 220 * Math.Pow(2, scale[step] / 12.0);
            Tone(s, at, hz, 0.45f, seconds: beat * 1.5, decay: 0.25);
            starts.Add((float)(at / (double)Rate));
        }
        if (pad) Pads(s, first, beat * 8, 0.12f);
        if (noise > 0) Noise(s, noise, r);
        string name = "tonal " + bpm.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + (pad ? " over a pad" : "") + (noise > 0 ? " with noise" : "");
        return new Song(name, Clip("tonal", s), starts.ToArray(), bpm, first);
    }

    /// <summary>Slow chords alone: every change swells in over half a second. No notes to press.</summary>
    public static Song PadsAlone(float seconds = 30f)
    {
        var s = new float[(int)(seconds * Rate)];
        Pads(s, 0.5, 4.0, 0.3f);
        return new Song("pads", Clip("pads", s), [], 0, 0);
    }

    /// <summary>Steady noise alone. No notes to press.</summary>
    public static Song NoiseAlone(float seconds = 30f, float level = 0.3f)
    {
        var s = new float[(int)(seconds * Rate)];
        Noise(s, level, new Random(3));
        return new Song("noise", Clip("noise", s), [], 0, 0);
    }

    /// <summary>Pads with noise over them. No notes to press.</summary>
    public static Song PadsAndNoise(float seconds = 30f)
    {
        var s = new float[(int)(seconds * Rate)];
        Pads(s, 0.5, 4.0, 0.3f);
        Noise(s, 0.08f, new Random(4));
        return new Song("pads and noise", Clip("pads", s), [], 0, 0);
    }

    private static AudioClip Clip(string name, float[] s)
    {
        float peak = 0f;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < s.Length; i++) s[i] *= 0.95f / peak;
        return new AudioClip(name, s, 1, Rate);
    }

    private static void Kick(float[] s, int at)
    {
        double phase = 0;
        for (int i = 0; i < Rate / 4 && at + i < s.Length; i++)
        {
            double x = i / (double)Rate;
            phase += 2 * Math.PI * (45 + 110 * Math.Exp(-x * 35)) / Rate;
            s[at + i] += (float)(0.9 * Math.Exp(-x * 14) * Math.Sin(phase));
        }
    }

    private static void Snare(float[] s, int at, Random r)
    {
        double lp = 0;
        for (int i = 0; i < Rate / 5 && at + i < s.Length; i++)
        {
            double x = i / (double)Rate;
            double n = r.NextDouble() * 2 - 1;
            lp += 0.5 * (n - lp);
            s[at + i] += (float)(0.5 * Math.Exp(-x * 22) * lp + 0.3 * Math.Exp(-x * 30) * Math.Sin(2 * Math.PI * 190 * x));
        }
    }

    /// <summary>A closed hat: noise through a crude high pass, gone in about 40 ms.</summary>
    private static void Hat(float[] s, int at, Random r, float level)
    {
        double prev = 0;
        for (int i = 0; i < Rate / 20 && at + i < s.Length; i++)
        {
            double x = i / (double)Rate;
            double n = r.NextDouble() * 2 - 1;
            double hp = n - prev;
            prev = n;
            s[at + i] += (float)(level * Math.Exp(-x * 90) * hp);
        }
    }

    private static void Tone(float[] s, int at, double hz, float level, double seconds, double decay)
    {
        int n = (int)(seconds * Rate);
        for (int i = 0; i < n && at + i < s.Length; i++)
        {
            double x = i / (double)Rate;
            double env = Math.Min(1.0, x / 0.002) * Math.Exp(-x / decay) * Math.Min(1.0, (n - i) / (0.01 * Rate));
            double v = 0;
            for (int k = 1; k <= 6; k++) v += Math.Sin(2 * Math.PI * hz * k * x) / k;
            s[at + i] += (float)(level * env * v * 0.5);
        }
    }

    /// <summary>Minor chords of detuned saws, each swelling in over 0.6 s and out again.</summary>
    private static void Pads(float[] s, double first, double every, float level)
    {
        int[][] chords = [[0, 3, 7], [-4, 0, 3], [-2, 2, 5], [-5, -2, 2]];
        int c = 0;
        for (double t = first; t < s.Length / (double)Rate - 0.5; t += every, c++)
        {
            int at = (int)(t * Rate);
            int n = (int)(every * Rate);
            foreach (int semi in chords[c % chords.Length])
            {
                double hz = 220 * Math.Pow(2, semi / 12.0);
                for (int i = 0; i < n && at + i < s.Length; i++)
                {
                    double x = i / (double)Rate;
                    double env = Math.Min(1.0, x / 0.6) * Math.Min(1.0, (every - x) / 0.6);
                    double saw = 2 * (hz * x % 1.0) - 1 + 2 * (hz * 1.003 * x % 1.0) - 1;
                    s[at + i] += (float)(level / 3 * env * saw * 0.5);
                }
            }
        }
    }

    private static void Noise(float[] s, float level, Random r)
    {
        for (int i = 0; i < s.Length; i++) s[i] += level * (float)(r.NextDouble() * 2 - 1);
    }
}
