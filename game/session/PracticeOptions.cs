using System.Globalization;

namespace Carrera.Game.Session;

/// <summary>
/// How the music mode plays a song for practice, kept on the session from the song list into the song and back:
/// whether practice is on, the playback rate (its pitch kept), and the loop's two marks. A practice run never fails
/// and leaves no result or record behind.
/// </summary>
public sealed class PracticeOptions
{
    public const int MinRatePercent = 50, MaxRatePercent = 150, RateStepPercent = 5;

    /// <summary>The next song is played for practice.</summary>
    public bool Active { get; set; }

    /// <summary>The playback rate in hundredths, in steps of 5 from 50 to 150.</summary>
    public int RatePercent
    {
        get;
        set => field = Math.Clamp((int)Math.Round(value / (double)RateStepPercent) * RateStepPercent, MinRatePercent, MaxRatePercent);
    } = 100;

    /// <summary>The rate the song plays at: 1 unless practice is on.</summary>
    public double Rate => Active ? RatePercent / 100.0 : 1.0;

    /// <summary>The loop's start and end in song seconds; not a number while unset.</summary>
    public double LoopFrom { get; set; } = double.NaN;
    public double LoopTo { get; set; } = double.NaN;

    /// <summary>Both marks are set, the start before the end: the song goes back to the start at the end.</summary>
    public bool Looping => Active && LoopFrom < LoopTo;

    public void StepRate(int direction) => RatePercent += direction * RateStepPercent;

    public void ClearLoop() => LoopFrom = LoopTo = double.NaN;

    /// <summary>A rate as the screens show it: "0.75x".</summary>
    public static string RateText(int percent) => (percent / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + "x";
}
