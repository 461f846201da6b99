namespace Carrera.Platform.Audio;

/// <summary>What <see cref="OnsetDetector"/> found: onset frames (at <see cref="OnsetDetector.FrameRate"/>), the flux, and broad band energies per frame.</summary>
public sealed class OnsetAnalysis
{
    internal OnsetAnalysis(int[] onsets, float[] times, float[] pitches, float[] flux, float[] broad, int frames, float length)
    {
        Onsets = onsets;
        Times = times;
        Pitches = pitches;
        Flux = flux;
        Broad = broad;
        Frames = frames;
        Length = length;
    }

    /// <summary>The analysis frame of each onset (for looking up its flux and energies).</summary>
    public IReadOnlyList<int> Onsets { get; }
    /// <summary>Where each onset's note starts, in seconds.</summary>
    public IReadOnlyList<float> Times { get; }
    /// <summary>
    /// Where each onset's rise sits on a log-frequency scale: the rise-weighted mean of its filter bands, 0 (40 Hz)
    /// … 48 (16 kHz), about half a band a semitone. A higher note of the same instrument sits higher.
    /// </summary>
    public IReadOnlyList<float> Pitches { get; }
    public float[] Flux { get; }
    /// <summary>Energy of broad band b in frame f at [f * BroadBands + b].</summary>
    public float[] Broad { get; }
    public int Frames { get; }
    /// <summary>The song's length in seconds.</summary>
    public float Length { get; }

    /// <summary>The time of an analysis frame's centre, in seconds.</summary>
    public static float TimeOf(int frame) => frame / (float)OnsetDetector.FrameRate;

    public float BroadAt(int frame, int band) => Broad[frame * OnsetDetector.BroadBands + band];
}
