namespace Carrera.Platform.Audio;

/// <summary>The onset detector's tuning; the defaults suit produced music with a clear beat.</summary>
public sealed record OnsetOptions
{
    /// <summary>γ of log(1 + γ·|X|): how strongly quiet detail counts against loud parts.</summary>
    public float Compression { get; init; } = 1000f;
    /// <summary>The level (RMS of the song's loud parts) at which the analysis hears every song, so a quiet master gives the notes a loud one does; 0 to hear it as it is.</summary>
    public float Level { get; init; } = 0.25f;
    /// <summary>Frames of flux before and after a frame that make its local mean.</summary>
    public int MeanBefore { get; init; } = 10;
    public int MeanAfter { get; init; } = 7;
    /// <summary>A peak must reach this multiple of the local mean, plus <see cref="Delta"/>.</summary>
    public float MeanFactor { get; init; } = 1.6f;
    public float Delta { get; init; } = 0.08f;
    /// <summary>A peak is the largest value within this many frames either side.</summary>
    public int PeakRadius { get; init; } = 3;
    /// <summary>No two onsets closer than this.</summary>
    public float MinGapSeconds { get; init; } = 0.05f;
    /// <summary>The stretch of the spectrum whose rises count (the filter bank spans 40 Hz … 16 kHz).</summary>
    public float FluxLowHz { get; init; } = 40f;
    public float FluxHighHz { get; init; } = 16000f;
    /// <summary>The level just after an onset must be at least this multiple of the level just before.</summary>
    public float MinRise { get; init; } = 1.05f;
    /// <summary>0 … 1: how far the flux leans toward pitched, steady sound and away from drum hits.</summary>
    public float HarmonicWeight { get; init; } = 0.5f;
    /// <summary>An onset's flux must reach this multiple of the flux's median around it (three seconds); 0 keeps every peak.</summary>
    public float MinSalience { get; init; } = 3.5f;
    /// <summary>An onset's flux must reach this too (in log-magnitude steps summed over the bands): noise and pads rise by less.</summary>
    public float MinFlux { get; init; } = 2.4f;
    /// <summary>The same for an onset heard in the high band alone, whose flux sums fewer bands.</summary>
    public float MinHighFlux { get; init; } = 0.5f;
    /// <summary>Bands above this have a flux of their own, so quiet high percussion (hi-hats) is heard under loud hits; 0 for none.</summary>
    public float HighBandHz { get; init; } = 5000f;
    /// <summary>The same for an onset heard in the high band alone, measured in the top broad band: a hat jumps, a pad swells.</summary>
    public float MinHighRise { get; init; } = 1.5f;
    /// <summary>How much an onset's sound may still grow after its first frames (a pad swells in); 0 for no limit.</summary>
    public float MaxSwell { get; init; } = 2f;
    /// <summary>Whether each onset's time is looked at again with a short window, finer than the analysis frames.</summary>
    public bool Refine { get; init; } = true;
    /// <summary>Worker threads the analysis may use at once; 0 for half the cores. The result is the same for any count.</summary>
    public int Threads { get; init; }
}
