namespace Carrera.Game.MusicMode.Charts;

/// <summary>What every chart keeps to, and what the music scene is built around: the lanes, and the length of a hold.</summary>
public static class ChartRules
{
    /// <summary>The lanes of the music mode, one press zone each.</summary>
    public const int Lanes = 4;

    /// <summary>How long the hold obstacle keeps its zone pressed; a chart leaves room for it in the lane.</summary>
    public const double HoldSeconds = 1.0;
}
