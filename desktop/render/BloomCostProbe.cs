namespace Carrera.Desktop.Render;

/// <summary>
/// What the bloom costs on this renderer, measured in the game's first seconds without a visible change: every
/// other frame of a stretch makes the glow one time more than it shows (the extra one is thrown away), and the
/// difference of the two kinds' medians is the bloom's cost, in processor time (all threads) and in wall time.
/// A plain class, fed each frame's times, so it runs headless.
/// </summary>
public sealed class BloomCostProbe
{
    /// <summary>The first frame measured: after the first second, once shaders and targets are made.</summary>
    public const int StartFrame = 60;

    /// <summary>Frames of each kind.</summary>
    public const int Pairs = 90;

    /// <summary>The bloom's goal: at most this much processor time a frame …</summary>
    public const double MaxProcessorMs = 3.0;

    /// <summary>… and at most this share of the frame's wall time without it.</summary>
    public const double MaxWallShare = 0.10;

    private readonly double[] _cpuOnce = new double[Pairs], _cpuTwice = new double[Pairs];
    private readonly double[] _wallOnce = new double[Pairs], _wallTwice = new double[Pairs];
    private int _once, _twice;

    public bool Done { get; private set; }

    /// <summary>The bloom's processor time a frame, in milliseconds, once <see cref="Done"/>.</summary>
    public double ProcessorMs { get; private set; }

    /// <summary>The bloom's wall time a frame, in milliseconds, once <see cref="Done"/>.</summary>
    public double WallMs { get; private set; }

    /// <summary>The bloom's wall time as a share of the frame without it, once <see cref="Done"/>.</summary>
    public double WallShare { get; private set; }

    /// <summary>Whether the measured cost is over either goal.</summary>
    public bool OverGoal => Done && (ProcessorMs > MaxProcessorMs || WallShare > MaxWallShare);

    /// <summary>How many extra times frame <paramref name="frame"/> makes the glow (0 or 1).</summary>
    public int ExtraRuns(long frame) => !Done && frame >= StartFrame && (frame - StartFrame) % 2 == 1 ? 1 : 0;

    /// <summary>The times frame <paramref name="frame"/> took. True on the frame the result comes in.</summary>
    public bool Record(long frame, double processorMs, double wallMs)
    {
        if (Done || frame < StartFrame) return false;
        if (ExtraRuns(frame) == 1) { if (_twice < Pairs) { _cpuTwice[_twice] = processorMs; _wallTwice[_twice++] = wallMs; } }
        else if (_once < Pairs) { _cpuOnce[_once] = processorMs; _wallOnce[_once++] = wallMs; }
        if (_once < Pairs || _twice < Pairs) return false;
        double cpu1 = Median(_cpuOnce), cpu2 = Median(_cpuTwice), wall1 = Median(_wallOnce), wall2 = Median(_wallTwice);
        ProcessorMs = Math.Max(0, cpu2 - cpu1);
        WallMs = Math.Max(0, wall2 - wall1);
        double without = Math.Max(1e-3, wall1 - WallMs);
        WallShare = WallMs / without;
        Done = true;
        return true;
    }

    private static double Median(double[] xs)
    {
        Array.Sort(xs);
        int n = xs.Length;
        return n % 2 == 1 ? xs[n / 2] : (xs[n / 2 - 1] + xs[n / 2]) * 0.5;
    }
}
