namespace Carrera.Game.MusicMode.Charts;

/// <summary>What every chart keeps to, and what the music scene is built around: the lanes, and the length of a hold.</summary>
public static class ChartRules
{
    /// <summary>The lanes of the music mode, one press zone each.</summary>
    public const int Lanes = 4;

    /// <summary>How long the hold obstacle keeps its zone pressed; a chart leaves room for it in the lane.</summary>
    public const double HoldSeconds = 1.0;

    /// <summary>At most this many zones are pressed at any one moment (a held bar counts as pressed).</summary>
    public const int MaxZonesAtOnce = 2;

    /// <summary>Two notes in one lane are at least this far apart, and a hold's lane is free this long after its bar ends.</summary>
    public const double MinLaneGap = 0.1;

    /// <summary>Notes in different lanes closer than this are pressed together.</summary>
    public const double SameMoment = 0.04;
}
