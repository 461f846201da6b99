/*
 * Keeps one modal card whose rows are made once, in Build, and refilled by each call to Show. Show
 * asks the RecordBook for the top runs, writes one row per run, hides the rest and notes each
 * run's recording path in an array that runs parallel to the rows. A WATCH button only knows its
 * row number, so Watch looks the path up there and hands it to RunWatch. Closing merely
 * deactivates the card; its texts and paths stay until the next Show overwrites them.
 */
using System.Globalization;
using System.Numerics;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>
/// One song's top runs at one density, over the song list: place, grade, score, accuracy, the counts, the longest
/// combo, the date and the rate of each, and a WATCH button beside each run whose recording was kept. BACK (or Esc)
/// returns to the list.
/// </summary>
public sealed class RecordsPanel : Behaviour
{
    public static readonly Vector2 CardSize = new(500f, 840f);
    /// <summary>
    /// Y of the first row's centre, measured upwards from the card's centre; row i sits at RowTop −
    /// i × RowStep, so row 2 is at 300 − 124 = 176.
    /// </summary>
    public const float RowTop = 300f;
    public const float RowStep = 62f;

    public UiText? title, subtitle, empty;
    public UiText[] lines = Array.Empty<UiText>();
    public UiText[] details = Array.Empty<UiText>();
    public UiButton[] watchButtons = Array.Empty<UiButton>();
    public UiButton? back;

    private SongEntry? _song;
    private ChartDensity _density;
    /// <summary>
    /// Recording path for each row, by the same index as the buttons; null for an empty row and for
    /// a run without a recording.
    /// </summary>
    private readonly string?[] _paths = new string?[RecordFile.Kept];

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The song shown, or null while closed.</summary>
    public SongEntry? Song => SceneObject.ActiveSelf ? _song : null;

    /// <summary>
    /// Makes the card and all its rows hidden and without data; Show must be called before anything
    /// is seen.
    /// </summary>
    public static RecordsPanel Build(UiBuild ui, Transform parent)
    {
        var scene = ui.Scene;
        var card = UiKit.CardPanel(scene, "panelRecords", parent, Vector2.Zero, CardSize, Color.Rgb(20, 18, 46));
        var modal = card.AddComponent<UiModal>();
        var panel = card.AddComponent<RecordsPanel>();
        var t = card.Transform;
        panel.title = UiKit.Label(scene, "tituloRecords", t, "RECORDS", new Vector2(0f, 376f), 40f, UiKit.Title, 460f);
        panel.subtitle = UiKit.Label(scene, "cancionRecords", t, "", new Vector2(0f, 336f), 20f, UiKit.InkSoft, 460f);
        panel.empty = UiKit.Label(scene, "vacioRecords", t, "not played at this density yet", new Vector2(0f, 160f), 22f, UiKit.InkSoft, 440f);
        panel.lines = new UiText[RecordFile.Kept];
        panel.details = new UiText[RecordFile.Kept];
        panel.watchButtons = new UiButton[RecordFile.Kept];
        for (int i = 0; i < RecordFile.Kept; i++)
        {
            // Each button needs its own copy: a for loop has one variable for all its turns, so a
            // lambda that captured i would pass RecordFile.Kept from every button, which Watch
            // ignores as out of range.
            int row = i;
            float y = RowTop - i * RowStep;
            // A box 360 wide centred on −50 runs from −230 to 130, just where the 100-wide WATCH
            // button centred on 180 begins.
            var line = UiKit.Label(scene, "filaRecord" + i, t, "", new Vector2(-50f, y + 10f), 22f, UiKit.Ink, 360f);
            line.alignment = TextAlign.Left;
            var detail = UiKit.Label(scene, "filaRecordDatos" + i, t, "", new Vector2(-50f, y - 14f), 15f, UiKit.InkSoft, 360f);
            detail.alignment = TextAlign.Left;
            panel.lines[i] = line;
            panel.details[i] = detail;
            panel.watchButtons[i] = UiKit.Button(ui, "botonRecordVer" + i, t, "WATCH", new Vector2(180f, y), new Vector2(100f, 44f), UiKit.Secondary, () => panel.Watch(row), 18f);
        }
        panel.back = UiKit.Button(ui, "botonRecordsVolver", t, "BACK", new Vector2(0f, -368f), new Vector2(200f, 54f), Color.Rgb(60, 52, 110), panel.Close, 26f);
        modal.cancelButton = panel.back;
        card.GetComponent<UiElement>()!.defaultButton = panel.back;
        card.SetActive(false);
        return panel;
    }

    /// <summary>Shows the top runs of <paramref name="song"/> at <paramref name="density"/> (NORMAL for a chart of one list).</summary>
    public void Show(SongEntry song, ChartDensity density)
    {
        _song = song;
        // The density is mapped first, and the mapped value serves both the lookup and the
        // subtitle, so the heading names the list that is really shown.
        _density = RunWatch.RecordDensity(song, density);
        var book = RecordBook.Of(Engine);
        var top = book.Top(song.Name, _density);
        if (subtitle != null)
            subtitle.text = SongText.Shown(song.Music.name) + "  ·  " + (song.Bundled || song.OwnChart ? "its one chart" : ChartDensityNames.Of(_density));
        if (empty != null) empty.visible = top.Count == 0;
        for (int i = 0; i < lines.Length; i++)
        {
            bool has = i < top.Count;
            lines[i].visible = details[i].visible = has;
            watchButtons[i].SceneObject.SetActive(has);
            // Cleared before the early continue, so that a row left empty now can't keep the
            // recording of the song shown before.
            _paths[i] = null;
            if (!has) continue;
            var r = top[i];
            lines[i].text = Line(i, r);
            lines[i].color = i == 0 ? UiKit.Title : UiKit.Ink;
            details[i].text = Detail(r);
            _paths[i] = book.ReplayPath(r);
            // A run without a recording keeps its WATCH button on view but disabled; only rows
            // without a run hide it.
            watchButtons[i].interactable = _paths[i] != null;
        }
        // Shown only after every row is filled, so no rows of the previous song appear; the focus
        // then goes to BACK.
        SceneObject.SetActive(true);
        if (back != null) Scene.Ui.Focus(back);
    }

    /// <summary>"#1  S  58900  99.75%".</summary>
    public static string Line(int place, RunRecord r) =>
        "#" + N(place + 1) + "   " + Grades.Letter(r.Grade) + "   " + N(r.score) + "   " + r.accuracy.ToString("0.00", CultureInfo.InvariantCulture) + "%";

    /// <summary>"196 / 1 / 0  ·  combo 197  ·  2026-12-25  ·  1.00×": PERFECT / GOOD / MISS, the longest combo, the date (UTC), the rate.</summary>
    public static string Detail(RunRecord r) =>
        N(r.perfect) + " / " + N(r.good) + " / " + N(r.miss) + "  ·  combo " + N(r.combo) + "  ·  " + Date(r.date) + "  ·  " + r.rate.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    /// <summary>The day of a record (UTC), or a dash when it has none.</summary>
    public static string Date(long unixSeconds) => unixSeconds <= 0 || unixSeconds > 253402300799L
        ? "-"
        : DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a row counted from 0; a row out of range or without a path does nothing.
    /// </summary>
    public void Watch(int row)
    {
        if (row < 0 || row >= _paths.Length || _paths[row] is not { } path) return;
        RunWatch.Watch(Engine, path);
    }

    public void Close() => SceneObject.SetActive(false);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
