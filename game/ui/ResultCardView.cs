/*
 * Lays out the card once in Build, with the histogram bars, line points and miss marks at fixed x
 * positions, and then only resizes, moves, recolours or hides them. Start takes the finished run
 * from the GameSession; without one the card is put away, otherwise Show fills the texts and hands
 * the run's sheet to ShowHistogram and ShowLine. ShowLine sets the floor of the accuracy scale
 * before it places anything, because LineY reads it. The buttons work on the result kept in Shown,
 * which closing the card doesn't clear.
 */
using System.Globalization;
using System.Numerics;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Press;
using Carrera.Game.Records;
using Carrera.Game.Session;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>
/// Shows the song that just finished, once, when the title scene opens after it: the grade, the score and the
/// counts, a histogram of the press errors (−90 to +90 ms, with their mean and spread), the accuracy along the song
/// with the misses marked, and a NEW RECORD mark. RETRY plays the song again, WATCH plays the run's recording
/// (when one was kept), OK puts the card away. Every piece is made with the card, so showing it makes nothing.
/// </summary>
public sealed class ResultCardView : Behaviour
{
    public static readonly Vector2 CardSize = new(540f, 960f);
    /// <summary>
    /// Shared by building and showing: bars, points and the time scale in X all take the chart to
    /// run from −230 to 230 about its centre.
    /// </summary>
    public const float ChartWidth = 460f;
    public const float HistogramHeight = 104f;
    public const float LineHeight = 92f;
    /// <summary>Points of the accuracy line, whose floor is the lowest ten percent it reaches (at most 90 %).</summary>
    public const int LineSteps = 92;
    public static readonly Color PerfectColor = UiKit.Title;
    public static readonly Color GoodColor = UiKit.Easy;
    public static readonly Color MissColor = UiKit.Hard;
    public static readonly Color ChartBack = Color.Rgb(34, 30, 74);

    /// <summary>
    /// Each label may be missing: the fills go through Set or a null check, so a card without one
    /// of them still shows the rest.
    /// </summary>
    public UiText? score, accuracy, best, combo, perfect, good, miss, song, grade, record, timingText, counts;
    public UiButton? ok, retryButton, watchButton;
    public UiPanel[] bars = Array.Empty<UiPanel>();
    public UiPanel? meanMark, spreadBand;
    /// <summary>
    /// Parallel to missMarks: ShowLine walks both with one index, so the two arrays must have the
    /// same length.
    /// </summary>
    public UiPanel[] linePoints = Array.Empty<UiPanel>();
    public UiPanel[] missMarks = Array.Empty<UiPanel>();
    public UiPanel? lineMiddle;
    public UiText? lineFloorLabel, lineMiddleLabel;

    /// <summary>
    /// Accuracy in percent at the bottom of the line chart. FloorOf keeps it between 0 and 90, so
    /// the span 100 − _floor that LineY divides by is at least 10.
    /// </summary>
    private double _floor = 90.0;

    /// <summary>The result on show, or none.</summary>
    public MusicResult? Shown { get; private set; }

    /// <summary>The card, hidden until a result is there: opaque and modal while it shows.</summary>
    public static ResultCardView Build(UiBuild ui, Transform canvas)
    {
        var scene = ui.Scene;
        var card = UiKit.CardPanel(scene, "panelResultado", canvas, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), CardSize, Color.Rgb(20, 18, 46));
        var t = card.Transform;
        var view = card.AddComponent<ResultCardView>();
        UiKit.Label(scene, "tituloResultado", t, "SONG CLEAR", new Vector2(0f, 424f), 46f, UiKit.Title);
        view.song = UiKit.Label(scene, "cancionResultado", t, "imposible", new Vector2(0f, 380f), 24f, UiKit.InkSoft, 500f);

        view.grade = UiKit.Label(scene, "notaResultado", t, "", new Vector2(-170f, 296f), 120f, UiKit.Title, 160f);
        view.score = Left(UiKit.Label(scene, "puntosResultado", t, "0", new Vector2(60f, 326f), 56f, UiKit.Ink, 320f));
        view.accuracy = Left(UiKit.Label(scene, "precisionResultado", t, "", new Vector2(60f, 274f), 30f, UiKit.Ink, 320f));
        view.record = Left(UiKit.Label(scene, "recordResultado", t, "", new Vector2(60f, 234f), 26f, UiKit.Title, 320f));
        view.best = Left(UiKit.Label(scene, "mejorResultado", t, "", new Vector2(60f, 200f), 20f, UiKit.InkSoft, 320f));
        view.combo = UiKit.Label(scene, "comboResultado", t, "", new Vector2(0f, 154f), 24f, UiKit.Ink, 500f);

        view.perfect = Count(scene, t, "perfectResultado", "PERFECT", -160f, PerfectColor);
        view.good = Count(scene, t, "goodResultado", "GOOD", 0f, GoodColor);
        view.miss = Count(scene, t, "missResultado", "MISS", 160f, MissColor);
        view.counts = UiKit.Label(scene, "juiciosResultado", t, "", new Vector2(0f, 46f), 18f, UiKit.InkSoft, 500f);

        BuildHistogram(view, scene, t, -60f);
        BuildLine(view, scene, t, -266f);

        view.retryButton = UiKit.Button(ui, "botonResultadoOtraVez", t, "RETRY", new Vector2(-172f, -414f), new Vector2(150f, 66f), UiKit.Secondary, view.Retry, 28f);
        view.watchButton = UiKit.Button(ui, "botonResultadoVer", t, "WATCH", new Vector2(0f, -414f), new Vector2(150f, 66f), UiKit.Secondary, view.Watch, 28f);
        view.ok = UiKit.Button(ui, "botonResultadoOk", t, "OK", new Vector2(172f, -414f), new Vector2(150f, 66f), UiKit.Primary, view.Close, 32f);
        card.AddComponent<UiModal>().cancelButton = view.ok;
        card.GetComponent<UiElement>()!.defaultButton = view.ok;
        // The card is returned still active; Start decides whether it stays.
        return view;
    }

    /// <summary>
    /// Changes the label in place and returns the same one, so that it can wrap the call that makes
    /// it.
    /// </summary>
    private static UiText Left(UiText t)
    {
        t.alignment = TextAlign.Left;
        return t;
    }

    /// <summary>
    /// Makes a caption with a number under it and returns only the number's label, since the
    /// caption never changes.
    /// </summary>
    private static UiText Count(Scene scene, Transform t, string name, string caption, float x, Color color)
    {
        UiKit.Label(scene, name + "Nombre", t, caption, new Vector2(x, 108f), 22f, color, 150f);
        return UiKit.Label(scene, name, t, "0", new Vector2(x, 76f), 32f, UiKit.Ink, 150f);
    }

    /// <summary>
    /// A plain coloured rectangle placed by its centre; it is no raycast target, so the chart
    /// pieces don't catch the pointer.
    /// </summary>
    private static UiPanel Box(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, Color color, float corner = 0f)
    {
        var p = scene.CreateObject(name, parent).AddComponent<UiPanel>();
        p.position = position;
        p.size = size;
        p.color = color;
        p.cornerRadius = corner;
        p.raycastTarget = false;
        return p;
    }

    /// <summary>
    /// Takes the y of the chart's centre on the card. The band, bars and marks are children of the
    /// background, so their coordinates count from the chart's centre instead.
    /// </summary>
    private static void BuildHistogram(ResultCardView view, Scene scene, Transform t, float y)
    {
        UiKit.Label(scene, "tituloHistograma", t, "TIMING OF THE PRESSES", new Vector2(0f, y + HistogramHeight / 2f + 24f), 20f, UiKit.InkSoft, 500f);
        var back = Box(scene, "fondoHistograma", t, new Vector2(0f, y), new Vector2(ChartWidth + 12f, HistogramHeight + 12f), ChartBack, 10f);
        var bt = back.SceneObject.Transform;
        view.spreadBand = Box(scene, "dispersionHistograma", bt, Vector2.Zero, new Vector2(0f, HistogramHeight), Color.Rgb(120, 130, 230, 60));
        view.bars = new UiPanel[RunSheet.Bins];
        float w = ChartWidth / RunSheet.Bins;
        // Bar i stands in the middle of its slot, and being 2 narrower than the slot leaves a gap
        // to its neighbour. It starts with no height on the chart's bottom edge; ShowHistogram
        // gives it its height.
        for (int i = 0; i < view.bars.Length; i++)
            view.bars[i] = Box(scene, "barraHistograma" + i, bt, new Vector2(-ChartWidth / 2f + (i + 0.5f) * w, -HistogramHeight / 2f), new Vector2(w - 2f, 0f), GoodColor);
        Box(scene, "ceroHistograma", bt, Vector2.Zero, new Vector2(2f, HistogramHeight), Color.Rgb(244, 242, 255, 120));
        view.meanMark = Box(scene, "mediaHistograma", bt, Vector2.Zero, new Vector2(3f, HistogramHeight + 8f), UiKit.Primary);
        float under = y - HistogramHeight / 2f - 22f;
        // The box is 200 wide and centred 100 inside the chart's edge, so the left-aligned text
        // begins exactly at that edge; the label on the right mirrors this.
        Left(UiKit.Label(scene, "tempranoHistograma", t, "EARLY  -90 ms", new Vector2(-ChartWidth / 2f + 100f, under), 17f, UiKit.InkSoft, 200f));
        UiKit.Label(scene, "tardeHistograma", t, "+90 ms  LATE", new Vector2(ChartWidth / 2f - 100f, under), 17f, UiKit.InkSoft, 200f).alignment = TextAlign.Right;
        view.timingText = UiKit.Label(scene, "mediaTextoHistograma", t, "", new Vector2(0f, under - 26f), 20f, UiKit.Ink, 500f);
    }

    /// <summary>
    /// Takes the y of the chart's centre, like BuildHistogram. The labels for the middle and the
    /// floor stay empty here, because their figures depend on the run.
    /// </summary>
    private static void BuildLine(ResultCardView view, Scene scene, Transform t, float y)
    {
        UiKit.Label(scene, "tituloLinea", t, "ACCURACY ALONG THE SONG", new Vector2(0f, y + LineHeight / 2f + 22f), 20f, UiKit.InkSoft, 500f);
        var back = Box(scene, "fondoLinea", t, new Vector2(0f, y), new Vector2(ChartWidth + 12f, LineHeight + 12f), ChartBack, 10f);
        var bt = back.SceneObject.Transform;
        // Guides at 100 %, half-way down and at the floor, which the run sets.
        var guide = Color.Rgb(244, 242, 255, 40);
        Box(scene, "guiaLineaArriba", bt, new Vector2(0f, LineHeight / 2f), new Vector2(ChartWidth, 1f), guide);
        view.lineMiddle = Box(scene, "guiaLineaMedio", bt, Vector2.Zero, new Vector2(ChartWidth, 1f), guide);
        Box(scene, "guiaLineaAbajo", bt, new Vector2(0f, -LineHeight / 2f), new Vector2(ChartWidth, 1f), guide);
        Left(UiKit.Label(scene, "arribaLinea", bt, "100%", new Vector2(-ChartWidth / 2f + 34f, LineHeight / 2f - 9f), 13f, UiKit.InkSoft, 60f));
        view.lineMiddleLabel = Left(UiKit.Label(scene, "medioLinea", bt, "", new Vector2(-ChartWidth / 2f + 34f, 9f), 13f, UiKit.InkSoft, 60f));
        view.lineFloorLabel = Left(UiKit.Label(scene, "abajoLinea", bt, "", new Vector2(-ChartWidth / 2f + 34f, -LineHeight / 2f + 9f), 13f, UiKit.InkSoft, 60f));
        view.linePoints = new UiPanel[LineSteps];
        view.missMarks = new UiPanel[LineSteps];
        // 460 / 92 gives slots 5 wide, with centres from −227.5 to 227.5.
        float step = ChartWidth / LineSteps;
        for (int i = 0; i < LineSteps; i++)
        {
            float x = -ChartWidth / 2f + (i + 0.5f) * step;
            // A miss mark spans the whole height, so it needs only to be shown or hidden, whatever
            // the accuracy at that place.
            view.missMarks[i] = Box(scene, "falloLinea" + i, bt, new Vector2(x, 0f), new Vector2(2f, LineHeight), Color.Rgb(226, 62, 70, 150));
            // One wider than its slot, so that neighbouring points overlap and read as one line.
            view.linePoints[i] = Box(scene, "puntoLinea" + i, bt, new Vector2(x, 0f), new Vector2(step + 1f, 4f), UiKit.Title, 2f);
        }
        float under = y - LineHeight / 2f - 20f;
        Left(UiKit.Label(scene, "inicioLinea", t, "start", new Vector2(-ChartWidth / 2f + 100f, under), 17f, UiKit.InkSoft, 200f));
        UiKit.Label(scene, "finLinea", t, "end   | a miss", new Vector2(ChartWidth / 2f - 100f, under), 17f, UiKit.InkSoft, 200f).alignment = TextAlign.Right;
    }

    /// <summary>
    /// Maps the floor to the chart's bottom (−46) and 100 % to its top (46), pinning values
    /// outside. With a floor of 80, an accuracy of 95 gives 15 / 20 × 92 − 46 = 23. NaN would pass
    /// through the clamp, so callers must leave it out.
    /// </summary>
    private float LineY(double accuracy) => (float)((Math.Clamp(accuracy, _floor, 100.0) - _floor) / (100.0 - _floor) * LineHeight - LineHeight / 2.0);

    /// <summary>The line's floor: the ten percent at or below its lowest point, at most 90 %.</summary>
    public static double FloorOf(double[] accuracy)
    {
        // NaN marks a step without an accuracy and is skipped; if no step has one, low stays at
        // 100 and the floor comes out as 90.
        double low = 100.0;
        foreach (var a in accuracy)
            if (!double.IsNaN(a)) low = Math.Min(low, a);
        // The 0.01 pushes a low that is exactly a multiple of ten down to the next one, so the
        // line doesn't lie on the bottom edge: 83.4 gives 80, but 80 gives 70. The clamp catches a
        // low of 0, which would give −10.
        return Math.Clamp(Math.Floor((low - 0.01) / 10.0) * 10.0, 0.0, 90.0);
    }

    /// <summary>
    /// Without a result the card is deactivated before Show can run, and Shown stays null, which
    /// makes Retry and Watch do nothing.
    /// </summary>
    protected override void Start()
    {
        Shown = GameSession.Of(Engine).TakeResult();
        if (Shown == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        Show(Shown);
        Debug.Log("result shown (portada)");
    }

    private void Show(MusicResult r)
    {
        Set(song, r.song);
        Set(score, N(r.score));
        Set(accuracy, "accuracy " + Percent(r.accuracy));
        Set(grade, Grades.Letter(r.Grade));
        if (grade != null) grade.color = GradeColor(r.Grade);
        // The order decides: a watched or practice run says so before any placing is looked at.
        // The place counts from 0, so place 1 reads "#2"; place 0 without a new record, or a
        // negative place, leaves the text empty.
        Set(record, r.watched ? "WATCHED: not kept" : r.practice ? "PRACTICE: not kept" : r.NewRecord ? "NEW RECORD" : r.place > 0 ? "#" + N(r.place + 1) + " of your top 10" : "");
        if (record != null) record.color = r.NewRecord ? UiKit.Title : UiKit.InkSoft;
        Set(best, r.newBest ? "NEW BEST!" : "best " + Percent(r.bestAccuracy));
        // Only the new best needs a colour here; otherwise the label keeps the soft one from
        // Build, which holds because Show runs once per card.
        if (best != null && r.newBest) best.color = UiKit.Title;
        // The rate is added only when it differs from 1, as in "longest combo 197  ·  rate 1.25×".
        Set(combo, "longest combo " + N(r.maxCombo) + (r.rate != 1.0 ? "  ·  rate " + r.rate.ToString("0.00", CultureInfo.InvariantCulture) + "×" : ""));
        Set(perfect, N(r.perfect));
        Set(good, N(r.good));
        Set(miss, N(r.miss));
        Set(counts, r.Counts);
        ShowHistogram(r.sheet);
        ShowLine(r.sheet, r.length);
        // Asks for the path just to enable the button; Watch looks it up again when pressed.
        bool canWatch = WatchPath(r) != null;
        if (watchButton != null) watchButton.interactable = canWatch;
    }

    private void ShowHistogram(RunSheet? sheet)
    {
        // NaN stands for "no press judged". Without a sheet both values keep it, so one test on
        // the mean below covers a missing sheet and an empty one.
        double mean = double.NaN, spread = double.NaN;
        int[] bins = sheet != null ? sheet.Histogram(out mean, out spread) : new int[RunSheet.Bins];
        // The fullest bin sets the scale and fills the whole height.
        int top = 1;
        foreach (var b in bins) top = Math.Max(top, b);
        for (int i = 0; i < bars.Length && i < bins.Length; i++)
        {
            var bar = bars[i];
            // With 20 presses in the fullest bin, a bin of 5 gets 104 × 5 / 20 = 26. A bin that
            // isn't empty gets at least 3, so a single press among many can still be seen.
            float h = bins[i] == 0 ? 0f : MathF.Max(3f, HistogramHeight * bins[i] / top);
            bar.size = new Vector2(bar.size.X, h);
            // Panels are placed by their centre, so the bar is raised by half its height to keep
            // its foot on the bottom edge: a height of 26 gives −52 + 13 = −39.
            bar.position = new Vector2(bar.position.X, -HistogramHeight / 2f + h / 2f);
            // The bin's centre in milliseconds: bin 0 begins at −HistogramReach, and its centre
            // lies half a bin further on.
            int centre = i * RunSheet.BinWidth - RunSheet.HistogramReach + RunSheet.BinWidth / 2;
            // PerfectWindow is scaled by 1000 to compare it with milliseconds. The centre colours
            // the whole bar, even if the window's edge falls inside the bin.
            bar.color = Math.Abs(centre) <= PressJudge.PerfectWindow * 1000.0 ? PerfectColor : GoodColor;
            bar.visible = h > 0f;
        }
        bool any = !double.IsNaN(mean);
        if (meanMark != null)
        {
            meanMark.visible = any;
            if (any) meanMark.position = new Vector2(X(mean), 0f);
        }
        if (spreadBand != null)
        {
            spreadBand.visible = any;
            if (any)
            {
                // Each end is clamped by itself and the centre is taken from the clamped ends, so
                // the band is cut off at the chart's edge instead of sticking out. With a reach of
                // 90 ms, a mean of 80 and a spread of 20 cover 60 to 90.
                float left = X(mean - spread), right = X(mean + spread);
                spreadBand.position = new Vector2((left + right) / 2f, 0f);
                // At least 2 wide, so that a spread of zero still leaves a visible band.
                spreadBand.size = new Vector2(MathF.Max(2f, right - left), HistogramHeight);
            }
        }
        // The limits of 0.5 agree with the rounding in Ms, where a half goes to the even number: a
        // mean of 0.5 reads "0 ms" without a word, and 0.6 reads "+1 ms (late)".
        Set(timingText, any
            ? "mean " + Ms(mean) + (mean > 0.5 ? " (late)" : mean < -0.5 ? " (early)" : "") + "  ·  spread " + Math.Round(spread).ToString("0", CultureInfo.InvariantCulture) + " ms"
            : "no press was judged");
    }

    /// <summary>
    /// Turns a press error into an x from the chart's centre; errors beyond the reach are pinned to
    /// the edge. With a reach of 90 ms, −45 becomes −115.
    /// </summary>
    private static float X(double ms) => (float)(Math.Clamp(ms, -RunSheet.HistogramReach, RunSheet.HistogramReach) / RunSheet.HistogramReach * ChartWidth / 2.0);

    /// <summary>
    /// Adds the plus sign itself, since formatting only writes a minus; zero gets no sign. The sign
    /// is chosen after rounding, so 0.3 reads "0 ms".
    /// </summary>
    private static string Ms(double ms)
    {
        int v = (int)Math.Round(ms);
        return (v > 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    private void ShowLine(RunSheet? sheet, double length)
    {
        // With nothing recorded the points and marks are hidden, while the frame and guides stay
        // and the two figures remain empty.
        if (sheet == null || sheet.Count == 0)
        {
            foreach (var p in linePoints) p.visible = false;
            foreach (var m in missMarks) m.visible = false;
            return;
        }
        var (acc, missed) = sheet.AlongTheSong(linePoints.Length, length);
        // Must come before the first LineY, which would otherwise measure against the old floor.
        _floor = FloorOf(acc);
        double middle = (_floor + 100.0) / 2.0;
        // Half-way between floor and 100 % always comes out at the chart's centre, so the label
        // beside the guide never has to move. The floor is a multiple of ten, so the figure is
        // whole: a floor of 70 gives 85.
        if (lineMiddle != null) lineMiddle.position = new Vector2(0f, LineY(middle));
        Set(lineFloorLabel, _floor.ToString("0", CultureInfo.InvariantCulture) + "%");
        Set(lineMiddleLabel, middle.ToString("0", CultureInfo.InvariantCulture) + "%");
        for (int i = 0; i < linePoints.Length; i++)
        {
            var p = linePoints[i];
            // A step without an accuracy leaves a gap in the line, but its miss mark is still set
            // on its own below.
            p.visible = !double.IsNaN(acc[i]);
            if (p.visible) p.position = new Vector2(p.position.X, LineY(acc[i]));
            missMarks[i].visible = missed[i];
        }
    }

    public static Color GradeColor(Grade g) => g switch
    {
        Grade.S => UiKit.Title,
        Grade.A => UiKit.Easy,
        Grade.B => Color.Rgb(110, 170, 255),
        Grade.C => UiKit.Medium,
        Grade.D => UiKit.Hard,
        _ => UiKit.InkSoft,
    };

    /// <summary>
    /// Null when the result has no record or the book has no recording for it; both mean that there
    /// is nothing to watch.
    /// </summary>
    private string? WatchPath(MusicResult r) => r.record == null ? null : RecordBook.Of(Engine).ReplayPath(r.record);

    public void Close() => SceneObject.SetActive(false);

    /// <summary>The same song again, at the same density.</summary>
    public void Retry()
    {
        if (Shown == null) return;
        Debug.Log("result: retry " + SongText.Shown(Shown.song));
        SceneObject.SetActive(false);
        // Only the engine is passed on; the song's name in Shown serves the log line alone, so
        // what gets played is settled by RunWatch.
        RunWatch.Play(Engine);
    }

    /// <summary>Plays the run's recording, when one was kept.</summary>
    public void Watch()
    {
        // The path is looked up afresh, and the press is ignored if there is none. Unlike Retry,
        // this doesn't hide the card itself.
        if (Shown == null || WatchPath(Shown) is not { } path) return;
        RunWatch.Watch(Engine, path);
    }

    private static void Set(UiText? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects a percentage from 0 to 100, not a fraction: 99.75 gives "99.75%", with a point in
    /// every locale.
    /// </summary>
    private static string Percent(double p) => p.ToString("0.00", CultureInfo.InvariantCulture) + "%";
}
