namespace Carrera.Game.Editor;

/// <summary>
/// One note of a chart being edited: its time in the song (whole milliseconds, as the chart file keeps it), its
/// lane, and whether it is a hold (whose bar keeps its lane for <see cref="MusicMode.Charts.ChartRules.HoldSeconds"/>).
/// Notes sort by time, then lane; two notes are the same note when all three agree.
/// </summary>
public readonly record struct EditNote(double Time, int Lane, bool Hold) : IComparable<EditNote>
{
    /// <summary>A time as the chart file keeps it: whole milliseconds.</summary>
    public static double Round(double t) => Math.Round(t * 1000.0) / 1000.0;

    public EditNote At(double time, int lane) => new(Round(time), lane, Hold);

    public int CompareTo(EditNote other)
    {
        int c = Time.CompareTo(other.Time);
        if (c != 0) return c;
        c = Lane.CompareTo(other.Lane);
        return c != 0 ? c : Hold.CompareTo(other.Hold);
    }

    public static bool operator <(EditNote a, EditNote b) => a.CompareTo(b) < 0;
    public static bool operator >(EditNote a, EditNote b) => a.CompareTo(b) > 0;
    public static bool operator <=(EditNote a, EditNote b) => a.CompareTo(b) <= 0;
    public static bool operator >=(EditNote a, EditNote b) => a.CompareTo(b) >= 0;
}
