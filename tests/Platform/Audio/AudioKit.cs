using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

/// <summary>Clips made in the test, the committed fixtures and assets, and a scene with one source.</summary>
internal static class AudioKit
{
    public static string Fixture(string name) => Path.Combine(Repo(), "tests", "Platform", "Audio", "fixtures", name);

    /// <summary>A file of the game's assets folder, by its path in it ("sounds/bed.ogg").</summary>
    public static string Asset(string relative) => Path.Combine(Repo(), "assets", relative);

    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        return dir?.FullName ?? ".";
    }

    /// <summary>A mono sine of <paramref name="amplitude"/> at <paramref name="hz"/>.</summary>
    public static AudioClip Sine(float hz, float seconds, int rate = 44100, float amplitude = 1f, string name = "sine")
    {
        int n = (int)Math.Round(seconds * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip(name, s, 1, rate);
    }

    /// <summary>A clip whose every sample is <paramref name="value"/>.</summary>
    public static AudioClip Constant(float value, int frames, int channels = 1, int rate = 44100)
    {
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return new AudioClip("dc", s, channels, rate);
    }

    /// <summary>A harness whose scene holds one object "fuente" with an audio source.</summary>
    public static (GameHarness h, AudioSource src) Scene(AudioClip? clip = null)
    {
        AudioSource? src = null;
        var h = new GameHarness(builder: scene =>
        {
            src = scene.CreateObject("fuente").AddComponent<AudioSource>();
            src.clip = clip;
        });
        return (h, src!);
    }

    /// <summary>Direct DFT magnitudes, in double, with the same scaling as the spectrum (2|X|/n, bin 0 |X|/n).</summary>
    public static double[] DirectDft(double[] x, int bins)
    {
        int n = x.Length;
        var m = new double[bins];
        for (int k = 0; k < bins; k++)
        {
            double re = 0, im = 0;
            for (int t = 0; t < n; t++)
            {
                double a = -2 * Math.PI * k * t / n;
                re += x[t] * Math.Cos(a);
                im += x[t] * Math.Sin(a);
            }
            m[k] = Math.Sqrt(re * re + im * im) * (k == 0 ? 1.0 / n : 2.0 / n);
        }
        return m;
    }

    public static double Blackman(int i, int n) =>
        0.42 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)) + 0.08 * Math.Cos(4 * Math.PI * i / (n - 1));
}
