using System.Globalization;
using Carrera.Game.Press;
using Carrera.Game.Session;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>Shows the song that just finished, once, when the title scene opens after it; OK puts it away.</summary>
public sealed class ResultCardView : Behaviour
{
    public UiText? score, accuracy, best, combo, perfect, good, miss, song, counts;
    public UiButton? ok;

    /// <summary>The result on show, or none.</summary>
    public MusicResult? Shown { get; private set; }

    protected override void Start()
    {
        Shown = GameSession.Of(Engine).TakeResult();
        if (Shown == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        var r = Shown;
        Set(song, r.song);
        Set(score, N(r.score));
        Set(accuracy, "accuracy " + Percent(r.accuracy));
        Set(best, r.newBest ? "NEW BEST!" : "best " + Percent(r.bestAccuracy));
        if (best != null && r.newBest) best.color = UiKit.Title;
        Set(combo, "longest combo " + N(r.maxCombo));
        Set(perfect, N(r.perfect));
        Set(good, N(r.good));
        Set(miss, N(r.miss));
        Set(counts, r.Counts);
        Debug.Log("result shown (portada)");
    }

    public void Close() => SceneObject.SetActive(false);

    private static void Set(UiText? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Percent(double p) => p.ToString("0.00", CultureInfo.InvariantCulture) + "%";
}
