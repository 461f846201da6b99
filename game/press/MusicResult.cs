using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
using Carrera.Game.Session;
using Carrera.Platform.Storage;

namespace Carrera.Game.Press;

/// <summary>
/// The outcome of one song of the music mode. The last finished song waits in the engine's
/// <see cref="GameSession"/> (so it outlives the scene load) until the title scene shows it; the best accuracy is
/// kept in the store, and the run among the song's records (<see cref="RecordBook"/>).
/// </summary>
public sealed class MusicResult
{
    /// <summary>The store key of the bundled song's best accuracy, in hundredths of a percent.</summary>
    public static readonly string BestAccuracyKey = SongLibrary.BestAccuracyKey(SongLibrary.BundledName);

    public int score;
    public double accuracy;
    public int maxCombo;
    public int perfect;
    public int good;
    public int miss;
    /// <summary>Of the judgements, those on a note's press (or miss) and those on a hold's end.</summary>
    public int notes;
    public int holdEnds;
    public bool newBest;
    /// <summary>The song's name in the list ("imposible" for the bundled one): its best accuracy is kept under it; its maker sets it.</summary>
    public string song = SongLibrary.BundledName;
    public double bestAccuracy;
    /// <summary>The density its records are kept under: the chosen one for a made chart, NORMAL for a chart of one list.</summary>
    public ChartDensity density = ChartDensity.Normal;
    /// <summary>The playback rate (1 at the song's own speed).</summary>
    public double rate = 1.0;
    /// <summary>A practice run: shown, never stored.</summary>
    public bool practice;
    /// <summary>A kept run watched again: shown, never stored.</summary>
    public bool watched;
    /// <summary>The song's length in seconds, for the accuracy along the song (0: up to the last judgement).</summary>
    public double length;
    /// <summary>Each judgement of the run, for the result card's pictures; none for a result made by hand.</summary>
    public RunSheet? sheet;
    /// <summary>Where the run stands in the song's top runs (0 the best), or -1 when it is not among them.</summary>
    public int place = -1;
    /// <summary>The run as kept in the records, once filed.</summary>
    public RunRecord? record;

    /// <summary>Judgements made: one per note, and one more per hold at its end; a song that spawned nothing judged none.</summary>
    public int Judged => perfect + good + miss;

    /// <summary>The judgements told apart, as the result card says them: "197 judgements (174 notes, 23 hold ends)".</summary>
    public string Counts => PressJudge.CountsText(notes, holdEnds);
    public Grade Grade => Grades.Of(accuracy, miss, Judged);

    /// <summary>The run is the song's best at its density (and there was a run to beat or none before it).</summary>
    public bool NewRecord => place == 0;

    /// <summary>
    /// Files the result: a better accuracy than the stored one replaces it. A song in which nothing was judged (a
    /// chart that spawned nothing) has no accuracy to speak of, whatever the 100 % before the first note says, and
    /// stores nothing; nor does a practice run.
    /// </summary>
    public void File(PersistentStore store)
    {
        int hundredths = (int)Math.Round(accuracy * 100.0);
        var key = SongLibrary.BestAccuracyKey(song);
        int best = SongLibrary.BestAccuracy(store, song);
        newBest = !practice && !watched && Judged > 0 && hundredths > best;
        if (newBest)
        {
            store.SetInt(key, hundredths);
            best = hundredths;
        }
        bestAccuracy = best / 100.0;
    }

    /// <summary>The run as a record, dated <paramref name="date"/> (Unix seconds, 0 unknown).</summary>
    public RunRecord ToRecord(long date) => new()
    {
        score = score,
        accuracy = Math.Round(accuracy, 2),
        combo = maxCombo,
        perfect = perfect,
        good = good,
        miss = miss,
        date = date,
        rate = rate,
    };

    /// <summary>
    /// Files the run among the song's records (never a practice run, a watched one, nor one with nothing judged) and
    /// sets <see cref="place"/>; a run that is kept keeps its recording from <paramref name="tape"/>, any other drops it.
    /// </summary>
    public void FileRecord(RecordBook book, long date, RunTape? tape = null)
    {
        ArgumentNullException.ThrowIfNull(book);
        place = -1;
        if (practice || watched || Judged == 0)
        {
            tape?.Drop();
            return;
        }
        var run = ToRecord(date);
        if (book.PlaceOf(song, density, run) < 0)
        {
            tape?.Drop();
            return;
        }
        if (tape != null) run.replay = tape.Keep(song, density);
        record = run;
        place = book.File(song, density, run);
    }
}
