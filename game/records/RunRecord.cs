namespace Carrera.Game.Records;

/// <summary>
/// One run kept in the records: its score, accuracy (percent), longest combo, counts, when it was played (Unix
/// seconds as the host gave them, 0 when it gave none), the playback rate, and the file name of its recording in
/// the records folder ("" when none was kept).
/// </summary>
public sealed class RunRecord
{
    public int score;
    public double accuracy;
    public int combo;
    public int perfect;
    public int good;
    public int miss;
    public long date;
    public double rate = 1.0;
    public string replay = "";

    public int Judged => perfect + good + miss;

    public Grade Grade => Grades.Of(accuracy, miss, Judged);

    /// <summary>True when this run ranks above <paramref name="other"/>: the higher score, then the better accuracy, then the longer combo; an earlier run keeps its place on a tie.</summary>
    public bool Beats(RunRecord other)
    {
        if (score != other.score) return score > other.score;
        if (accuracy != other.accuracy) return accuracy > other.accuracy;
        return combo > other.combo;
    }
}
