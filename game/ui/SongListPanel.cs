using System.Globalization;
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Session;
using Carrera.Platform.Core;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>
/// The music mode's song list, a modal card over the title menu: the bundled song and the player's own songs
/// (name, length, notes, best accuracy; a song that cannot be played greyed with its reason), a page at a
/// time, the density of made charts, and BACK. Choosing a song without a chart makes it on a worker while a
/// bar shows its progress (CANCEL or Esc stops it); the frame only reads the job's progress. A playable song
/// becomes the <see cref="SongChoice"/> and "proof_6" opens on it.
/// </summary>
public sealed class SongListPanel : Behaviour
{
    public const int RowsPerPage = 5;
    public static readonly Vector2 CardSize = new(520f, 900f);
    public static readonly Vector2 RowSize = new(480f, 96f);
    public const float BarWidth = 400f;
    /// <summary>Characters of a row's second line that fit its width.</summary>
    public const int MaxDetail = 46;
    public static readonly Color RowColor = Color.Rgb(52, 58, 140);
    public static readonly Color RowRefused = Color.Rgb(40, 36, 70);
    public static readonly Color InkGreyed = Color.Rgb(130, 128, 165);

    public UiButton[] rows = Array.Empty<UiButton>();
    public UiText[] rowNames = Array.Empty<UiText>();
    public UiText[] rowDetails = Array.Empty<UiText>();
    public UiButton[] densityButtons = Array.Empty<UiButton>();
    public UiButton? back, previous, next, cancel, edit;
    public UiText? pageLabel, folderLabel, progressTitle, progressPercent;
    public UiPanel? progressBar;
    public SceneObject? progressCard;

    private SongListing? _listing;
    private int _page;
    private ChartJob? _job;
    private int _shownPercent = -1;

    public ChartDensity Density { get; private set; } = ChartDensity.Normal;
    public SongListing? Listing => _listing;
    public int Page => _page;
    /// <summary>The chart being made, if any.</summary>
    public ChartJob? Job => _job;
    public bool IsOpen => SceneObject.ActiveSelf;

    public static SongListPanel Build(UiBuild ui, Transform canvas)
    {
        var scene = ui.Scene;
        var card = UiKit.CardPanel(scene, "panelCanciones", canvas, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), CardSize);
        var modal = card.AddComponent<UiModal>();
        var panel = card.AddComponent<SongListPanel>();
        var t = card.Transform;
        UiKit.Label(scene, "tituloCanciones", t, "SONGS", new Vector2(0f, 394f), 56f, UiKit.Title);
        panel.folderLabel = UiKit.Label(scene, "carpetaCanciones", t, "", new Vector2(0f, 346f), 17f, UiKit.InkSoft, 480f);

        panel.rows = new UiButton[RowsPerPage];
        panel.rowNames = new UiText[RowsPerPage];
        panel.rowDetails = new UiText[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            int row = i;
            var b = UiKit.Button(ui, "filaCancion" + i, t, "", new Vector2(0f, 262f - i * 106f), RowSize, RowColor, () => panel.Choose(row));
            b.Element!.GetComponent<UiPanel>()!.cornerRadius = 20f;
            var bt = b.SceneObject.Transform;
            var name = UiKit.Label(scene, "filaCancionNombre" + i, bt, "", new Vector2(0f, 16f), 30f, UiKit.Ink, 440f);
            name.alignment = TextAlign.Left;
            var detail = UiKit.Label(scene, "filaCancionDatos" + i, bt, "", new Vector2(0f, -22f), 20f, UiKit.InkSoft, 440f);
            detail.alignment = TextAlign.Left;
            panel.rows[i] = b;
            panel.rowNames[i] = name;
            panel.rowDetails[i] = detail;
        }

        panel.previous = UiKit.IconButton(ui, "botonCancionesAntes", t, ImageShape.ArrowLeft, new Vector2(-150f, -252f), 60f, UiKit.Secondary, () => panel.Turn(-1));
        panel.next = UiKit.IconButton(ui, "botonCancionesDespues", t, ImageShape.ArrowRight, new Vector2(150f, -252f), 60f, UiKit.Secondary, () => panel.Turn(+1));
        panel.pageLabel = UiKit.Label(scene, "paginaCanciones", t, "", new Vector2(0f, -252f), 26f, UiKit.InkSoft, 180f);

        UiKit.Label(scene, "textoDensidad", t, "NOTES", new Vector2(0f, -300f), 20f, UiKit.InkSoft, 200f);
        panel.densityButtons = new UiButton[3];
        string[] captions = { "EASY", "NORMAL", "HARD" };
        Color[] colors = { UiKit.Easy, UiKit.Medium, UiKit.Hard };
        for (int d = 0; d < 3; d++)
        {
            var density = (ChartDensity)d;
            panel.densityButtons[d] = UiKit.Button(ui, "botonDensidad" + d, t, captions[d], new Vector2(-156f + d * 156f, -340f), new Vector2(146f, 54f), colors[d],
                () => panel.SetDensity(density), 26f);
        }

        panel.back = UiKit.Button(ui, "botonCancionesVolver", t, "BACK", new Vector2(0f, -406f), new Vector2(200f, 54f), Color.Rgb(60, 52, 110), panel.Close, 28f);
        modal.cancelButton = panel.back;
        panel.edit = UiKit.Button(ui, "botonCancionesEditar", t, "EDIT", new Vector2(176f, -406f), new Vector2(120f, 54f), UiKit.Secondary, panel.ToggleEdit, 26f);
        card.GetComponent<UiElement>()!.defaultButton = panel.rows[0];

        BuildProgress(ui, panel, t);
        card.SetActive(false);
        return panel;
    }

    private static void BuildProgress(UiBuild ui, SongListPanel panel, Transform parent)
    {
        var scene = ui.Scene;
        var card = UiKit.CardPanel(scene, "panelGrafico", parent, Vector2.Zero, new Vector2(470f, 300f));
        var modal = card.AddComponent<UiModal>();
        var t = card.Transform;
        panel.progressTitle = UiKit.Label(scene, "tituloGrafico", t, "", new Vector2(0f, 96f), 26f, UiKit.Ink, 430f);
        UiKit.Label(scene, "textoGrafico", t, "finding the notes in the song", new Vector2(0f, 56f), 20f, UiKit.InkSoft, 430f);
        var track = UiKit.CardPanel(scene, "pistaGrafico", t, new Vector2(0f, 0f), new Vector2(BarWidth + 12f, 40f), UiKit.Outline);
        var tp = track.GetComponent<UiPanel>()!;
        tp.cornerRadius = 20f;
        tp.borderWidth = 2f;
        var bar = scene.CreateObject("barraGrafico", t).AddComponent<UiPanel>();
        bar.position = new Vector2(-BarWidth / 2f, 0f);
        bar.size = new Vector2(0f, 28f);
        bar.color = UiKit.Primary;
        bar.cornerRadius = 14f;
        panel.progressBar = bar;
        panel.progressPercent = UiKit.Label(scene, "porcientoGrafico", t, "0%", new Vector2(0f, -46f), 24f, UiKit.Ink, 200f);
        panel.cancel = UiKit.Button(ui, "botonGraficoCancelar", t, "CANCEL", new Vector2(0f, -106f), new Vector2(220f, 60f), UiKit.Secondary, panel.CancelJob, 28f);
        modal.cancelButton = panel.cancel;
        card.GetComponent<UiElement>()!.defaultButton = panel.cancel;
        panel.progressCard = card;
        card.SetActive(false);
    }

    /// <summary>Reads the list afresh (only the small chart files) and shows its first page.</summary>
    public void Open()
    {
        _listing = SongLibrary.Scan(Paths, Debug);
        _page = 0;
        SceneObject.SetActive(true);
        if (folderLabel != null)
            folderLabel.text = _listing.FolderProblem ?? "your songs: " + SongLibrary.FolderIn(Paths.PersistentDataPath);
        Refresh();
        ShowDensity();
        // The count is not logged: a replay runs on a fresh data folder without the player's songs.
        Debug.Log("songs: list opened");
    }

    public void Close()
    {
        CancelJob();
        SceneObject.SetActive(false);
    }

    public void SetDensity(ChartDensity density)
    {
        Density = density;
        ShowDensity();
    }

    public void Turn(int by)
    {
        if (_listing == null) return;
        int pages = Pages;
        _page = Math.Clamp(_page + by, 0, pages - 1);
        Refresh();
    }

    private int Pages => _listing == null ? 1 : Math.Max(1, (_listing.Songs.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>The song in row <paramref name="row"/> of the page shown: plays it, or makes its chart first.</summary>
    public void Choose(int row)
    {
        if (_listing == null || _job != null) return;
        int index = _page * RowsPerPage + row;
        if (index < 0 || index >= _listing.Songs.Count) return;
        var song = _listing.Songs[index];
        if (song.Status == SongStatus.Ready && SongLibrary.Validate(song, Debug))
        {
            Play(song);
            return;
        }
        if (song.Status == SongStatus.NeedsChart)
        {
            StartJob(song);
            return;
        }
        Debug.Log("songs: " + SongText.Shown(song.Name) + " refused: " + SongText.Shown(song.Reason));
        Refresh();
    }

    /// <summary>Turns to the page of the song named <paramref name="name"/> and chooses it, as its row would; false when it is not listed.</summary>
    public bool ChooseSong(string name)
    {
        if (_listing == null) Open();
        int index = _listing!.Songs.IndexOf(_listing.Find(name)!);
        if (index < 0) return false;
        _page = index / RowsPerPage;
        Refresh();
        Choose(index % RowsPerPage);
        return true;
    }

    public void CancelJob()
    {
        if (_job == null) return;
        _job.Cancel();
        Debug.Log("songs: chart of " + SongText.Shown(_job.Song.Name) + " cancelled");
        // The worker stops at its next check and writes nothing; the list no longer waits for it.
        _job.Dispose();
        _job = null;
        if (progressCard != null) progressCard.SetActive(false);
        Refresh();
    }

    private void StartJob(SongEntry song)
    {
        Debug.Log("songs: making the chart of " + SongText.Shown(song.Name));
        _job = ChartJob.Start(song, Engine.Work);
        _shownPercent = -1;
        if (progressTitle != null) progressTitle.text = "Making the chart of " + SongText.Shown(song.Music.name);
        if (progressCard != null) progressCard.SetActive(true);
        ShowProgress(0f);
    }

    protected override void Update()
    {
        var job = _job;
        if (job == null) return;
        ShowProgress(job.Progress);
        // The frame the chart is taken in is the engine's to say (a replay takes it in the recorded frame).
        if (!Engine.Arrivals.Arrive(job)) return;
        _job = null;
        job.Apply();
        job.Dispose();
        if (progressCard != null) progressCard.SetActive(false);
        var song = job.Song;
        if (job.Cancelled) { Refresh(); return; }
        if (song.Status == SongStatus.Ready && SongLibrary.Validate(song, Debug))
        {
            Debug.Log("songs: chart of " + SongText.Shown(song.Name) + " made (" + N(song.NoteCount) + " notes)");
            Play(song);
            return;
        }
        Debug.Log("songs: " + SongText.Shown(song.Name) + " refused: " + song.Reason);
        Refresh();
    }

    private void ShowProgress(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        if (progressBar != null)
        {
            float w = BarWidth * p;
            progressBar.size = new Vector2(w, 28f);
            progressBar.position = new Vector2(-BarWidth / 2f + w / 2f, 0f);
            progressBar.visible = w >= 1f;
        }
        int percent = (int)(p * 100f);
        if (percent != _shownPercent && progressPercent != null)
        {
            _shownPercent = percent;
            progressPercent.text = N(percent) + "%";
        }
    }

    /// <summary>EDIT: the next song chosen opens in the chart editor instead of being played (its ring shows it is on).</summary>
    public bool EditMode { get; private set; }

    public void ToggleEdit()
    {
        EditMode = !EditMode;
        if (edit?.Element is UiPanel p) { p.borderColor = EditMode ? UiKit.Ink : Color.Rgb(255, 255, 255, 70); p.borderWidth = EditMode ? 6f : 3f; }
    }

    private void Play(SongEntry song)
    {
        GameSession.Of(Engine).Song.Choose(song, Density);
        if (EditMode)
        {
            GameSession.Of(Engine).Editor = null;
            Debug.Log("songs: editing " + SongText.Shown(song.Name));
            Engine.LoadScene(SceneNames.Editor);
            return;
        }
        Debug.Log("songs: playing " + SongText.Shown(song.Name) + (song.Bundled || song.OwnChart ? "" : " (" + DensityName(Density) + ")"));
        Engine.LoadScene(Generador2.MusicScene);
    }

    private void Refresh()
    {
        if (_listing == null) return;
        for (int i = 0; i < rows.Length; i++)
        {
            int index = _page * RowsPerPage + i;
            var row = rows[i];
            bool has = index < _listing.Songs.Count;
            row.SceneObject.SetActive(has);
            if (!has) continue;
            var song = _listing.Songs[index];
            bool refused = song.Status == SongStatus.Refused;
            row.interactable = !refused;
            row.Element!.color = refused ? RowRefused : RowColor;
            rowNames[i].text = SongText.Shown(song.Music.name);
            rowNames[i].color = refused ? InkGreyed : UiKit.Ink;
            rowDetails[i].text = Details(song, Prefs);
            rowDetails[i].color = refused ? InkGreyed : UiKit.InkSoft;
        }
        if (pageLabel != null) pageLabel.text = N(_page + 1) + " / " + N(Pages);
        if (previous != null) previous.interactable = _page > 0;
        if (next != null) next.interactable = _page < Pages - 1;
    }

    private void ShowDensity()
    {
        for (int d = 0; d < densityButtons.Length; d++)
        {
            var p = densityButtons[d].Element as UiPanel;
            if (p == null) continue;
            bool on = d == (int)Density;
            // The chosen one is told by its thick light ring, not by colour alone.
            p.borderColor = on ? UiKit.Ink : Color.Rgb(255, 255, 255, 50);
            p.borderWidth = on ? 6f : 2f;
        }
    }

    /// <summary>What a row says under the song's name.</summary>
    public static string Details(SongEntry song, PersistentStore store)
    {
        switch (song.Status)
        {
            case SongStatus.Refused:
                // One line in the row; the log has the whole reason.
                var reason = SongText.Shown(song.Reason);
                return reason.Length <= MaxDetail ? reason : reason[..(MaxDetail - 1)].TrimEnd() + "…";
            case SongStatus.NeedsChart:
                return "no chart yet: choose it to make one";
            default:
                int best = SongLibrary.BestAccuracy(store, song.Name);
                var bestText = best > 0 ? "best " + (best / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + "%" : "not played yet";
                var length = song.Length > 0 ? Length(song.Length) + "  ·  " : "";
                return length + N(song.NoteCount) + " notes  ·  " + bestText;
        }
    }

    public static string Length(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        return N(s / 60) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string DensityName(ChartDensity d) => d switch { ChartDensity.Facil => "easy", ChartDensity.Dificil => "hard", _ => "normal" };

    protected override void OnDestroy()
    {
        // A scene left while a chart is made: the worker is told to stop and writes nothing.
        _job?.Dispose();
        _job = null;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
