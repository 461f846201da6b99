using Carrera.Platform.Audio;

namespace Carrera.Game.Editor;

/// <summary>A tempo and first beat found in a song; the editor offers it, the player may tap or type another.</summary>
public interface ITempoEstimate
{
    /// <summary>False when the song gives no steady beat.</summary>
    bool TryEstimate(AudioClip clip, CancellationToken cancel, out double bpm, out double firstBeat);
}

/// <summary>
/// A plain estimate from the onset detector's flux: the lag between 70 and 180 beats a minute at which the flux
/// best matches itself, then the phase at which the flux on that beat is strongest.
/// </summary>
public sealed class FluxTempoEstimate : ITempoEstimate
{
    public const double MinBpm = 70, MaxBpm = 180;

    public bool TryEstimate(AudioClip clip, CancellationToken cancel, out double bpm, out double firstBeat)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var analysis = OnsetDetector.Analyse(clip, null, null, cancel);
        return TryFromFlux(analysis.Flux, OnsetDetector.FrameRate, out bpm, out firstBeat);
    }

    public static bool TryFromFlux(ReadOnlySpan<float> flux, double frameRate, out double bpm, out double firstBeat)
    {
        bpm = 0;
        firstBeat = 0;
        int n = flux.Length;
        int minLag = (int)Math.Floor(frameRate * 60.0 / MaxBpm), maxLag = (int)Math.Ceiling(frameRate * 60.0 / MinBpm);
        if (n < maxLag * 4 || minLag < 1) return false;
        double mean = 0;
        foreach (var f in flux) mean += f;
        mean /= n;
        double best = 0;
        int bestLag = 0;
        var score = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double s = 0;
            for (int i = lag; i < n; i++) s += (flux[i] - mean) * (flux[i - lag] - mean);
            score[lag] = s / (n - lag);
        }
        for (int lag = minLag; lag <= maxLag; lag++)
            if (score[lag] > best) { best = score[lag]; bestLag = lag; }
        if (bestLag == 0) return false;
        // Between frames: the peak of a parabola through the best lag and its neighbours.
        double a = score[bestLag - 1 < minLag ? bestLag : bestLag - 1], b = score[bestLag], c = score[bestLag + 1];
        double d = a - 2 * b + c;
        double lagExact = bestLag + (d < 0 ? 0.5 * (a - c) / d : 0);
        bpm = Math.Round(60.0 * frameRate / lagExact, 1);
        double period = 60.0 / bpm * frameRate;
        double bestPhase = 0, phaseScore = double.NegativeInfinity;
        for (int p = 0; p < (int)period; p++)
        {
            double s = 0;
            for (double k = p; k < n; k += period) s += flux[(int)k];
            if (s > phaseScore) { phaseScore = s; bestPhase = p; }
        }
        firstBeat = EditNote.Round(bestPhase / frameRate);
        return true;
    }
}
