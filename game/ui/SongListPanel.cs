using System.Globalization;
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
using Carrera.Game.Session;
using Carrera.Game.State;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>How the song list is ordered.</summary>
public enum SongSort
{
    /// <summary>The bundled song first, then the player's by name.</summary>
    Name,
    /// <summary>Shortest first; songs of no known length last.</summary>
    Length,
    /// <summary>Fewest notes a second first; songs with no chart last.</summary>
    Difficulty,
    /// <summary>Best accuracy at the chosen density first; songs never played last.</summary>
    Best,
}

/// <summary>
/// The music mode's song list, a modal card over the title menu: the bundled song and the player's own songs
/// (name, length, notes, best accuracy, the grade of each density; a song that cannot be played greyed with its
/// reason), a page at a time, sorted by name, length, difficulty or best (SORT, or the gamepad's top face button)
/// and narrowed by typing letters and digits (Backspace takes one back), the density of made charts, and a strip of
/// buttons at the bottom (BACK, RECORDS: the selected song's top runs, each to watch; <see cref="AddButton"/> puts more there). The song under the pointer or the ring
/// plays its preview, faded in and out, from a musical point of its chart. Choosing a song without a chart makes it
/// on a worker while a bar shows its progress (CANCEL or Esc stops it); the frame only reads the job's progress. A
/// playable song becomes the <see cref="SongChoice"/> and "proof_6" opens on it.
/// </summary>
public sealed class SongListPanel : Behaviour
{
    public const int RowsPerPage = 5;
    public static readonly Vector2 CardSize = new(520f, 900f);
    public static readonly Vector2 RowSize = new(480f, 92f);
    public const float RowTop = 226f;
    public const float RowStep = 100f;
    public const float BarWidth = 400f;
    /// <summary>Characters of a row's second line that fit its width.</summary>
    public const int MaxDetail = 46;
    /// <summary>Characters of a song's name that fit beside its grades.</summary>
    public const int MaxName = 24;
    public const int MaxQuery = 24;
    /// <summary>Seconds a song stays selected before its preview is fetched (walking the list fetches nothing).</summary>
    public const float PreviewDelay = 0.35f;
    public const float FadeIn = 0.6f;
    public const float FadeOut = 0.8f;
    public const float PreviewVolume = 0.8f;
    public const float StripY = -406f;
    public static readonly Color RowColor = Color.Rgb(52, 58, 140);
    public static readonly Color RowSelected = Color.Rgb(70, 78, 176);
    public static readonly Color RowRefused = Color.Rgb(40, 36, 70);
    public static readonly Color InkGreyed = Color.Rgb(130, 128, 165);

    public UiButton[] rows = Array.Empty<UiButton>();
    public UiText[] rowNames = Array.Empty<UiText>();
    public UiText[] rowDetails = Array.Empty<UiText>();
    /// <summary>The grade of each density in each row: row × 3 + density.</summary>
    public UiText[] rowGrades = Array.Empty<UiText>();
    public UiText[] rowGradeCaptions = Array.Empty<UiText>();
    public UiButton[] densityButtons = Array.Empty<UiButton>();
    public UiButton? back, previous, next, cancel, practice, sortButton, recordsButton, edit;
    /// <summary>The selected song's top runs, over the list.</summary>
    public RecordsPanel? records;
    public UiText? pageLabel, folderLabel, progressTitle, progressPercent, sortLabel, searchLabel;
    public UiPanel? progressBar;
    public SceneObject? progressCard;
    /// <summary>The preview's voice.</summary>
    public AudioSource? previewSource;
    /// <summary>The buttons of the bottom strip, left to right.</summary>
    public List<UiButton> strip = new();

    private SongListing? _listing;
    private readonly List<int> _order = new();
    private string[] _searchNames = Array.Empty<string>();
    private int _page;
    private ChartJob? _job;
    private int _shownPercent = -1;
    private string _query = "";

    private int _selected = -1;
    private float _dwell;
    private SongPreview? _previewJob;
    private int _previewing = -1;
    private float _previewStart, _previewGain, _previewTarget;
    private MenuMusic? _menuMusic;
    private UiButton? _lastFocused;
    private float _menuTune = -1f;

    public ChartDensity Density { get; private set; } = ChartDensity.Normal;
    public SongSort Sort { get; private set; } = SongSort.Name;
    /// <summary>What has been typed to narrow the list ("" for the whole list).</summary>
    public string Query => _query;
    public SongListing? Listing => _listing;
    public int Page => _page;
    /// <summary>The chart being made, if any.</summary>
    public ChartJob? Job => _job;
    public bool IsOpen => SceneObject.ActiveSelf;
    /// <summary>The songs shown, in the order shown (all pages).</summary>
    public int ShownCount => _order.Count;
    /// <summary>The song shown at <paramref name="i"/> in the list's order (all pages).</summary>
    public SongEntry ShownAt(int i) => _listing!.Songs[_order[i]];
    /// <summary>The song under the pointer or the ring, whose preview plays; null when none.</summary>
    public SongEntry? Selected => _listing != null && _selected >= 0 && _selected < _listing.Songs.Count ? _listing.Songs[_selected] : null;
    /// <summary>The song whose preview is heard now (fading in, playing or fading out), or null.</summary>
    public SongEntry? Previewing => _listing != null && _previewing >= 0 && previewSource is { isPlaying: true } ? _listing.Songs[_previewing] : null;
    /// <summary>Where the preview being heard started in its song, in seconds.</summary>
    public float PreviewStart => _previewStart;
    /// <summary>The preview's fade, 0 (silent) to 1.</summary>
    public float PreviewGain => _previewGain;

    public static SongListPanel Build(UiBuild ui, Transform canvas)
    {
        var scene = ui.Scene;
        var card = UiKit.CardPanel(scene, "panelCanciones", canvas, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), CardSize);
        var modal = card.AddComponent<UiModal>();
        var panel = card.AddComponent<SongListPanel>();
        var t = card.Transform;
        UiKit.Label(scene, "tituloCanciones", t, "SONGS", new Vector2(0f, 398f), 56f, UiKit.Title);
        panel.folderLabel = UiKit.Label(scene, "carpetaCanciones", t, "", new Vector2(0f, 352f), 17f, UiKit.InkSoft, 480f);

        panel.sortButton = UiKit.Button(ui, "botonOrdenCanciones", t, "", new Vector2(-124f, 304f), new Vector2(226f, 46f), UiKit.Secondary, panel.CycleSort, 20f);
        panel.sortLabel = panel.sortButton.SceneObject.FindInChildren("botonOrdenCancionesTexto")?.GetComponent<UiText>()
            ?? UiKit.Label(scene, "botonOrdenCancionesTexto", panel.sortButton.SceneObject.Transform, "", Vector2.Zero, 20f, UiKit.Ink, 200f);
        var search = UiKit.CardPanel(scene, "buscarCanciones", t, new Vector2(120f, 304f), new Vector2(236f, 46f), Color.Rgb(30, 26, 66));
        var sp = search.GetComponent<UiPanel>()!;
        sp.cornerRadius = 23f;
        sp.borderWidth = 2f;
        sp.borderColor = Color.Rgb(255, 255, 255, 60);
        panel.searchLabel = UiKit.Label(scene, "buscarCancionesTexto", search.Transform, "", Vector2.Zero, 20f, UiKit.InkSoft, 216f);

        panel.rows = new UiButton[RowsPerPage];
        panel.rowNames = new UiText[RowsPerPage];
        panel.rowDetails = new UiText[RowsPerPage];
        panel.rowGrades = new UiText[RowsPerPage * 3];
        panel.rowGradeCaptions = new UiText[RowsPerPage * 3];
        string[] initials = { "E", "N", "H" };
        Color[] colors = { UiKit.Easy, UiKit.Medium, UiKit.Hard };
        for (int i = 0; i < RowsPerPage; i++)
        {
            int row = i;
            var b = UiKit.Button(ui, "filaCancion" + i, t, "", new Vector2(0f, RowTop - i * RowStep), RowSize, RowColor, () => panel.Choose(row));
            b.Element!.GetComponent<UiPanel>()!.cornerRadius = 20f;
            var bt = b.SceneObject.Transform;
            var name = UiKit.Label(scene, "filaCancionNombre" + i, bt, "", new Vector2(-60f, 16f), 28f, UiKit.Ink, 340f);
            name.alignment = TextAlign.Left;
            var detail = UiKit.Label(scene, "filaCancionDatos" + i, bt, "", new Vector2(0f, -24f), 20f, UiKit.InkSoft, 440f);
            detail.alignment = TextAlign.Left;
            for (int d = 0; d < 3; d++)
            {
                float x = 130f + d * 40f;
                panel.rowGradeCaptions[i * 3 + d] = UiKit.Label(scene, "filaCancionNotaNombre" + i + "_" + d, bt, initials[d], new Vector2(x, 34f), 13f, colors[d], 40f);
                panel.rowGrades[i * 3 + d] = UiKit.Label(scene, "filaCancionNota" + i + "_" + d, bt, "", new Vector2(x, 10f), 26f, UiKit.InkSoft, 40f);
            }
            panel.rows[i] = b;
            panel.rowNames[i] = name;
            panel.rowDetails[i] = detail;
        }

        panel.previous = UiKit.IconButton(ui, "botonCancionesAntes", t, ImageShape.ArrowLeft, new Vector2(-150f, -260f), 56f, UiKit.Secondary, () => panel.Turn(-1));
        panel.next = UiKit.IconButton(ui, "botonCancionesDespues", t, ImageShape.ArrowRight, new Vector2(150f, -260f), 56f, UiKit.Secondary, () => panel.Turn(+1));
        panel.pageLabel = UiKit.Label(scene, "paginaCanciones", t, "", new Vector2(0f, -260f), 26f, UiKit.InkSoft, 180f);

        UiKit.Label(scene, "textoDensidad", t, "NOTES", new Vector2(0f, -302f), 20f, UiKit.InkSoft, 200f);
        panel.densityButtons = new UiButton[3];
        string[] captions = { "EASY", "NORMAL", "HARD" };
        for (int d = 0; d < 3; d++)
        {
            var density = (ChartDensity)d;
            panel.densityButtons[d] = UiKit.Button(ui, "botonDensidad" + d, t, captions[d], new Vector2(-156f + d * 156f, -342f), new Vector2(146f, 54f), colors[d],
                () => panel.SetDensity(density), 26f);
        }

        panel.back = panel.AddButton(ui, "botonCancionesVolver", "BACK", panel.Close);
        panel.recordsButton = panel.AddButton(ui, "botonCancionesRecords", "RECORDS", panel.ShowRecords);
        modal.cancelButton = panel.back;
        panel.edit = panel.AddButton(ui, "botonCancionesEditar", "EDIT", panel.ToggleEdit);
        card.GetComponent<UiElement>()!.defaultButton = panel.rows[0];
        panel.practice = panel.AddButton(ui, "botonPractica", "PRACTICE", panel.TogglePractice);
        card.AddComponent<Settings.NoteSpeedKeys>().label = UiKit.Label(scene, "velocidadNotasLista", t, "", new Vector2(0f, -442f), 16f, UiKit.InkSoft, 300f);

        var voice = scene.CreateObject("previewCanciones", t).AddComponent<AudioSource>();
        voice.group = AudioGroup.Music;
        voice.loop = false;
        panel.previewSource = voice;

        BuildProgress(ui, panel, t);
        panel.records = RecordsPanel.Build(ui, t);
        card.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Puts a button in the strip at the bottom of the card; the strip's buttons share its width, in the order they
    /// were added (BACK first, so it stays where the ring expects it on the left).
    /// </summary>
    public UiButton AddButton(UiBuild ui, string name, string caption, Action onClick)
    {
        var b = UiKit.Button(ui, name, SceneObject.Transform, caption, new Vector2(0f, StripY), new Vector2(200f, 54f), Color.Rgb(60, 52, 110), onClick, 26f);
        strip.Add(b);
        float gap = 12f, width = Math.Min(200f, (CardSize.X - 60f - gap * (strip.Count - 1)) / strip.Count);
        float x = -(strip.Count * width + (strip.Count - 1) * gap) / 2f + width / 2f;
        foreach (var s in strip)
        {
            if (s.Element is not { } e) continue;
            e.position = new Vector2(x, StripY);
            e.size = new Vector2(width, 54f);
            if (s.SceneObject.FindInChildren(s.SceneObject.Name + "Texto")?.GetComponent<UiText>() is { } label)
            {
                label.size = new Vector2(width - 16f, label.size.Y);
                // Four buttons to the strip leave about 100 px each: the longest caption (PRACTICE) fits at 19.
                label.fontSize = width < 150f ? 19f : 26f;
            }
            x += width + gap;
        }
        return b;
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
        _listing = SongLibrary.Scan(Paths, Debug, KeptCharts.Of(Engine));
        _searchNames = new string[_listing.Songs.Count];
        for (int i = 0; i < _searchNames.Length; i++) _searchNames[i] = SearchForm(_listing.Songs[i].Music.name);
        _page = 0;
        _selected = -1;
        _lastFocused = null;
        SceneObject.SetActive(true);
        if (folderLabel != null)
            folderLabel.text = _listing.FolderProblem ?? "your songs: " + SongLibrary.FolderIn(Paths.PersistentDataPath);
        _menuMusic ??= Scene.FindComponent<MenuMusic>();
        Reorder();
        ShowSort();
        ShowDensity();
        ShowWatch();
        // The count is not logged: a replay runs on a fresh data folder without the player's songs.
        Debug.Log("songs: list opened");
    }

    public void Close()
    {
        CancelJob();
        StopPreview();
        SceneObject.SetActive(false);
    }

    public void SetDensity(ChartDensity density)
    {
        Density = density;
        ShowDensity();
        ShowWatch();
        if (Sort == SongSort.Best) Reorder();
        else Refresh();
    }

    public void SetSort(SongSort sort)
    {
        Sort = sort;
        ShowSort();
        Reorder();
    }

    /// <summary>Opens the selected song's top runs at the chosen density, each with its WATCH.</summary>
    public void ShowRecords()
    {
        if (_job != null || Selected is not { Status: not SongStatus.Refused } song || records == null) return;
        records.Show(song, Density);
    }

    private void ShowWatch()
    {
        if (recordsButton != null) recordsButton.interactable = Selected is { Status: not SongStatus.Refused };
    }

    /// <summary>The next order: name, length, difficulty, best, then name again.</summary>
    public void CycleSort() => SetSort((SongSort)(((int)Sort + 1) % 4));

    /// <summary>Narrows the list to the songs whose names hold <paramref name="query"/> (letter case and spaces aside).</summary>
    public void Search(string query)
    {
        var q = SearchForm(query);
        if (q.Length > MaxQuery) q = q[..MaxQuery];
        if (q == _query) return;
        _query = q;
        ShowSearch();
        Reorder();
    }

    public void Turn(int by)
    {
        if (_listing == null) return;
        int pages = Pages;
        _page = Math.Clamp(_page + by, 0, pages - 1);
        Refresh();
    }

    private int Pages => Math.Max(1, (_order.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>The song in row <paramref name="row"/> of the page shown: plays it, or makes its chart first.</summary>
    public void Choose(int row)
    {
        if (_listing == null || _job != null) return;
        int shown = _page * RowsPerPage + row;
        if (row < 0 || shown < 0 || shown >= _order.Count) return;
        var song = _listing.Songs[_order[shown]];
        if (song.Status == SongStatus.Ready && SongLibrary.Validate(song, Debug, KeptCharts.Of(Engine)))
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
        var song = _listing!.Find(name);
        if (song == null) return false;
        int index = _listing.Songs.IndexOf(song);
        int shown = _order.IndexOf(index);
        if (shown < 0)
        {
            Search("");
            shown = _order.IndexOf(index);
        }
        _page = shown / RowsPerPage;
        Refresh();
        Choose(shown % RowsPerPage);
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
        StopPreview();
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
        if (job == null)
        {
            // Over the list, the records card keeps the keys and the selection to itself.
            if (records is not { IsShown: true })
            {
                ReadTyping();
                FollowSelection();
            }
            UpdatePreview();
            return;
        }
        ShowProgress(job.Progress);
        // The frame the chart is taken in is the engine's to say (a replay takes it in the recorded frame).
        if (!Engine.Arrivals.Arrive(job)) return;
        _job = null;
        job.Apply(KeptCharts.Of(Engine));
        job.Dispose();
        if (progressCard != null) progressCard.SetActive(false);
        var song = job.Song;
        if (job.Cancelled) { Refresh(); return; }
        if (song.Status == SongStatus.Ready && SongLibrary.Validate(song, Debug, KeptCharts.Of(Engine)))
        {
            Debug.Log("songs: chart of " + SongText.Shown(song.Name) + " made (" + N(song.NoteCount) + " notes)");
            Play(song);
            return;
        }
        Debug.Log("songs: " + SongText.Shown(song.Name) + " refused: " + song.Reason);
        Refresh();
    }

    /// <summary>Letters and digits narrow the list, Backspace takes one back; the gamepad's top face button and the shoulders sort and turn pages.</summary>
    private void ReadTyping()
    {
        if (Input.GetGamepadButtonDown(GamepadButton.FaceUp)) CycleSort();
        if (Input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) Turn(-1);
        if (Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) Turn(+1);
        if (Input.GetKeyDown(Key.Backspace) && _query.Length > 0) Search(_query[..^1]);
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k)) Search(_query + (char)('a' + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (Input.GetKeyDown(k)) Search(_query + (char)('0' + (k - Key.Alpha0)));
    }

    /// <summary>
    /// The selected song: the row the pointer moves onto, or the row the focus moves to (the ring's, shown or not);
    /// it stays selected when the pointer leaves for another button, so RECORDS shows the song last pointed at.
    /// </summary>
    private void FollowSelection()
    {
        if (_listing == null) return;
        int row = -1;
        var focused = Scene.Ui.Focused;
        if (!ReferenceEquals(focused, _lastFocused))
        {
            _lastFocused = focused;
            for (int i = 0; i < rows.Length; i++)
                if (ReferenceEquals(focused, rows[i]) && rows[i].SceneObject.ActiveSelf) { row = i; break; }
        }
        for (int i = 0; i < rows.Length && row < 0; i++)
            if (rows[i].hovered && rows[i].SceneObject.ActiveSelf) row = i;
        if (row < 0) { _dwell += Time.deltaTime; return; }
        int shown = _page * RowsPerPage + row;
        int index = shown < _order.Count ? _order[shown] : -1;
        if (index != _selected)
        {
            _selected = index;
            _dwell = 0f;
            ShowSelection();
            ShowWatch();
        }
        else _dwell += Time.deltaTime;
    }

    private void UpdatePreview()
    {
        var voice = previewSource;
        if (voice == null || _listing == null) return;
        var want = Selected is { Status: SongStatus.Ready } ? _selected : -1;
        if (_previewJob != null)
        {
            if (Engine.Arrivals.Arrive(_previewJob))
            {
                var p = _previewJob;
                _previewJob = null;
                // Another song selected while it was read: it is not heard; the selected one is read next.
                if (_listing.Songs.IndexOf(p.Song) == want) StartHeard(p);
                p.Dispose();
            }
        }
        else if (want >= 0 && want != _previewing && _dwell >= PreviewDelay && _previewGain <= 0f)
        {
            _previewJob = SongPreview.Begin(_listing.Songs[want], Bundled(_listing.Songs[want]) ? ChartDensity.Normal : Density, Engine.Work);
        }

        // Another song selected: this one fades out; the stretch over: it fades out and comes round again.
        bool heard = _previewing >= 0 && voice.isPlaying;
        if (heard && (want != _previewing || voice.time >= _previewStart + SongPreview.Seconds - FadeOut)) _previewTarget = 0f;
        float dt = Time.deltaTime;
        _previewGain = _previewTarget > _previewGain ? MathF.Min(_previewTarget, _previewGain + dt / FadeIn) : MathF.Max(_previewTarget, _previewGain - dt / FadeOut);
        if (heard && _previewGain <= 0f && _previewTarget <= 0f)
        {
            if (want == _previewing)
            {
                voice.Stop();
                voice.time = _previewStart;
                voice.Play();
                _previewTarget = 1f;
            }
            else
            {
                voice.Stop();
                _previewing = -1;
            }
        }
        else if (_previewing >= 0 && !voice.isPlaying && want != _previewing)
        {
            _previewing = -1;
        }
        voice.volume = PreviewVolume * _previewGain;
        Duck();
    }

    private void StartHeard(SongPreview p)
    {
        var voice = previewSource!;
        int index = _listing!.Songs.IndexOf(p.Song);
        if (p.Clip == null)
        {
            Debug.LogWarning("songs: no preview of " + SongText.Shown(p.Song.Name) + " (" + SongText.Shown(p.Problem) + ")");
            _previewing = index;   // not asked again until another song is selected
            return;
        }
        voice.Stop();
        voice.clip = p.Clip;
        voice.time = p.Start;
        voice.volume = 0f;
        voice.Play();
        _previewing = index;
        _previewStart = p.Start;
        _previewGain = 0f;
        _previewTarget = 1f;
    }

    /// <summary>The title's tune makes room for the preview, and comes back as it fades.</summary>
    private void Duck()
    {
        if (_menuMusic == null) return;
        if (_menuTune < 0f) _menuTune = _menuMusic.tuneVolume;
        _menuMusic.tuneVolume = _menuTune * (1f - _previewGain);
    }

    private void StopPreview()
    {
        _previewJob?.Dispose();
        _previewJob = null;
        previewSource?.Stop();
        _previewing = -1;
        _previewGain = _previewTarget = 0f;
        if (_menuMusic != null && _menuTune >= 0f) _menuMusic.tuneVolume = _menuTune;
        _menuTune = -1f;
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
        StopPreview();
        GameSession.Of(Engine).Song.Choose(song, Density);
        if (EditMode)
        {
            GameSession.Of(Engine).Editor = null;
            Debug.Log("songs: editing " + SongText.Shown(song.Name));
            Engine.LoadScene(SceneNames.Editor);
            return;
        }
        Debug.Log("songs: playing " + SongText.Shown(song.Name) + (song.Bundled || song.OwnChart ? "" : " (" + ChartDensityNames.Of(Density) + ")"));
        RunWatch.Play(Engine);
    }

    /// <summary>Puts the songs that match the search in the chosen order, and shows the first page.</summary>
    private void Reorder()
    {
        if (_listing == null) return;
        _order.Clear();
        var songs = _listing.Songs;
        for (int i = 0; i < songs.Count; i++)
            if (_query.Length == 0 || _searchNames[i].Contains(_query, StringComparison.Ordinal)) _order.Add(i);
        if (Sort != SongSort.Name)
        {
            var keys = new double[songs.Count];
            var book = RecordBook.Of(Engine);
            foreach (var i in _order) keys[i] = SortKey(songs[i], book);
            // Ties keep the list's own order, so the same songs always come out alike.
            _order.Sort((a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        }
        _page = 0;
        Refresh();
    }

    /// <summary>Smaller first; what cannot be told (no length, no chart, never played) goes last.</summary>
    private double SortKey(SongEntry s, RecordBook book) => Sort switch
    {
        SongSort.Length => s.Length > 0 ? s.Length : double.MaxValue,
        SongSort.Difficulty => NotesPerSecond(s) is var nps && nps > 0 ? nps : double.MaxValue,
        SongSort.Best => BestAccuracy(s, book) is var best && best > 0 ? -best : double.MaxValue,
        _ => 0,
    };

    /// <summary>The chart's notes a second (0 when it has no chart or no known length).</summary>
    public static double NotesPerSecond(SongEntry s) => s.Status == SongStatus.Ready && s.Length > 0 ? s.NoteCount / (double)s.Length : 0;

    private double BestAccuracy(SongEntry s, RecordBook book)
    {
        var best = book.Best(s.Name, Bundled(s) ? ChartDensity.Normal : Density);
        return best?.accuracy ?? SongLibrary.BestAccuracy(Prefs, s.Name) / 100.0;
    }

    /// <summary>A song whose chart has one list (the bundled one, the player's own instruction file): its records are NORMAL's.</summary>
    private static bool Bundled(SongEntry s) => s.Bundled || s.OwnChart;


    private void Refresh()
    {
        if (_listing == null) return;
        var book = RecordBook.Of(Engine);
        for (int i = 0; i < rows.Length; i++)
        {
            int shown = _page * RowsPerPage + i;
            var row = rows[i];
            bool has = shown < _order.Count;
            row.SceneObject.SetActive(has);
            if (!has) continue;
            var song = _listing.Songs[_order[shown]];
            bool refused = song.Status == SongStatus.Refused;
            row.interactable = !refused;
            row.Element!.color = refused ? RowRefused : _order[shown] == _selected ? RowSelected : RowColor;
            var name = SongText.Shown(song.Music.name);
            rowNames[i].text = name.Length <= MaxName ? name : name[..(MaxName - 1)].TrimEnd() + "…";
            rowNames[i].color = refused ? InkGreyed : UiKit.Ink;
            rowDetails[i].text = Details(song, Prefs);
            rowDetails[i].color = refused ? InkGreyed : UiKit.InkSoft;
            ShowGrades(i, song, book);
        }
        if (pageLabel != null) pageLabel.text = N(_page + 1) + " / " + N(Pages);
        if (previous != null) previous.interactable = _page > 0;
        if (next != null) next.interactable = _page < Pages - 1;
    }

    /// <summary>PRACTICE: the songs chosen from now on open for practice (a rate, a loop, no record), until it is pressed again.</summary>
    public void TogglePractice()
    {
        var p = GameSession.Of(Engine).Practice;
        p.Active = !p.Active;
        ShowDensity();
    }

    private void ShowGrades(int row, SongEntry song, RecordBook book)
    {
        bool one = Bundled(song);
        for (int d = 0; d < 3; d++)
        {
            var g = rowGrades[row * 3 + d];
            var caption = rowGradeCaptions[row * 3 + d];
            bool shown = song.Status != SongStatus.Refused && (!one || d == (int)ChartDensity.Normal);
            g.visible = caption.visible = shown;
            if (!shown) continue;
            var grade = book.BestGrade(song.Name, (ChartDensity)d);
            g.text = Grades.Letter(grade);
            g.color = ResultCardView.GradeColor(grade);
            caption.text = one ? "ALL" : d == 0 ? "E" : d == 1 ? "N" : "H";
        }
    }

    private void ShowSelection()
    {
        if (_listing == null) return;
        for (int i = 0; i < rows.Length; i++)
        {
            int shown = _page * RowsPerPage + i;
            if (shown >= _order.Count) continue;
            var song = _listing.Songs[_order[shown]];
            if (song.Status == SongStatus.Refused) continue;
            rows[i].Element!.color = _order[shown] == _selected ? RowSelected : RowColor;
        }
    }

    private void ShowSort()
    {
        if (sortLabel != null)
            sortLabel.text = "SORT: " + Sort switch { SongSort.Length => "LENGTH", SongSort.Difficulty => "NOTES/S", SongSort.Best => "BEST", _ => "NAME" };
        ShowSearch();
    }

    private void ShowSearch()
    {
        if (searchLabel == null) return;
        searchLabel.text = _query.Length == 0 ? "type to search" : "\u201c" + _query + "\u201d  " + N(_order.Count);
        searchLabel.color = _query.Length == 0 ? InkGreyed : UiKit.Ink;
    }

    private void ShowDensity()
    {
        if (practice?.Element is UiPanel pp)
        {
            bool on = GameSession.Of(Engine).Practice.Active;
            pp.borderColor = on ? UiKit.Ink : Color.Rgb(255, 255, 255, 50);
            pp.borderWidth = on ? 6f : 2f;
        }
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

    /// <summary>A name as the search compares it: lower case, without spaces.</summary>
    public static string SearchForm(string name)
    {
        var chars = new char[name.Length];
        int n = 0;
        foreach (var c in name)
            if (!char.IsWhiteSpace(c)) chars[n++] = char.ToLowerInvariant(c);
        return new string(chars, 0, n);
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

    protected override void OnDestroy()
    {
        // A scene left while a chart is made: the worker is told to stop and writes nothing.
        _job?.Dispose();
        _job = null;
        _previewJob?.Dispose();
        _previewJob = null;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
