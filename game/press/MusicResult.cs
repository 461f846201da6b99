using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Session;
using Carrera.Platform.Storage;

namespace Carrera.Game.Press;

/// <summary>
/// The outcome of one song of the music mode. The last finished song waits in the engine's
/// <see cref="GameSession"/> (so it outlives the scene load) until the title scene shows it; the best accuracy is
/// kept in the store.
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

    /// <summary>Judgements made: one per note, and one more per hold at its end; a song that spawned nothing judged none.</summary>
    public int Judged => perfect + good + miss;

    /// <summary>The judgements told apart, as the result card says them: "197 judgements (174 notes, 23 hold ends)".</summary>
    public string Counts => PressJudge.CountsText(notes, holdEnds);

    /// <summary>
    /// Files the result: a better accuracy than the stored one replaces it. A song in which nothing was judged (a
    /// chart that spawned nothing) has no accuracy to speak of, whatever the 100 % before the first note says, and
    /// stores nothing.
    /// </summary>
    public void File(PersistentStore store)
    {
        int hundredths = (int)Math.Round(accuracy * 100.0);
        var key = SongLibrary.BestAccuracyKey(song);
        int best = SongLibrary.BestAccuracy(store, song);
        newBest = Judged > 0 && hundredths > best;
        if (newBest)
        {
            store.SetInt(key, hundredths);
            best = hundredths;
        }
        bestAccuracy = best / 100.0;
    }
}
