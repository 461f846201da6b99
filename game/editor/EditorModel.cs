using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Storage;

namespace Carrera.Game.Editor;

/// <summary>
/// Everything the editor knows of the chart it edits, apart from the screen: the notes and their history, the
/// selection and the clipboard, the grid and the snap, the cursor and the zoom, and where the chart is saved.
/// It outlives a test play (the session keeps it), so the editor comes back exactly where it was. Each edit
/// returns null when done, or the short reason it was refused.
/// </summary>
public sealed class EditorModel
{
    /// <summary>Snap divisions of a beat, in the order the snap control steps through them; 0 is off.</summary>
    public static readonly int[] Divisions = { 1, 2, 3, 4, 6, 8, 16, 0 };
    public const double MinZoom = 40, MaxZoom = 800, DefaultZoom = 160;

    private readonly List<EditNote> _clipboard = new();

    public EditorModel(SongEntry song, ChartDensity density, double songLength)
    {
        Song = song;
        Density = density;
        SongLength = songLength;
        History = new EditHistory(Chart);
    }

    public SongEntry Song { get; private set; }
    public ChartDensity Density { get; }
    public double SongLength { get; }
    public EditChart Chart { get; } = new();
    public EditHistory History { get; }
    public HashSet<EditNote> Selection { get; } = new();
    public TempoMap Tempo { get; } = new();
    public TapTempo Tap { get; } = new();
    public IReadOnlyList<EditNote> Clipboard => _clipboard;

    /// <summary>Seconds into the song where playback and paste start and the view is held.</summary>
    public double Cursor { get; set; }
    /// <summary>Pixels a second on the timeline.</summary>
    public double Zoom { get; set; } = DefaultZoom;
    public int Division { get; set; } = 4;

    /// <summary>What was read, kept for its other densities; a fresh one when there was no chart.</summary>
    public EditorChartFile Basis { get; private set; } = new();
    /// <summary>The player's songs folder: where the bundled song's copy, and its automatic save, are written.</summary>
    public string SongsFolder { get; set; } = "";

    /// <summary>
    /// The side file of the edits not yet saved: beside the chart, or for the bundled song (whose assets are never
    /// written) in the songs folder.
    /// </summary>
    public string AutosaveFile => ReadOnlySource
        ? Path.Combine(SongsFolder, Path.GetFileName(ChartPath) + EditorFiles.AutosaveSuffix)
        : EditorFiles.AutosavePath(ChartPath);

    /// <summary>Where SAVE writes.</summary>
    public string ChartPath { get; private set; } = "";
    /// <summary>Why the chart on disk could not be taken; it is kept aside on the first save.</summary>
    public string? LoadRefusal { get; private set; }
    /// <summary>The chart's version at the last save (or the load).</summary>
    public long SavedVersion { get; private set; }
    public long AutosavedVersion { get; private set; }
    // The tempo grid's version at the last save (or the load) and at the last automatic save: a grid changed on its
    // own is an edit to keep too.
    private long _savedTempo, _autosavedTempo;
    public bool Dirty => History.Version != SavedVersion || Tempo.Version != _savedTempo;
    /// <summary>True for the bundled song: its chart in the assets is never written; a save writes a copy.</summary>
    public bool ReadOnlySource => Song.Bundled;

    // ---- reading ----

    /// <summary>Reads the song's chart; a chart that cannot be taken leaves the editor empty, with the reason.</summary>
    public void Load()
    {
        ChartPath = Song.ChartPath;
        var file = EditorFiles.Load(ChartPath, SongLength, out var why);
        LoadRefusal = why;
        if (file != null) Take(file);
        _savedTempo = _autosavedTempo = Tempo.Version;
    }

    private void Take(EditorChartFile file)
    {
        Basis = file;
        Chart.Clear();
        var list = Song.OwnChart && !file.own ? file.dataBase : file.For(Density);
        if (list.Count == 0) list = file.dataBase;
        foreach (var m in list) Chart.Insert(EditChart.FromInstruction(m));
        TakeTempo(file);
    }

    /// <summary>The file's tempo, first beat and tempo marks, in place of the ones held.</summary>
    private void TakeTempo(EditorChartFile file)
    {
        Tempo.ClearMarks();
        Tempo.Set(file.bpm, file.firstBeat);
        foreach (var m in file.marks) Tempo.Mark(m.time, m.bpm);
    }

    /// <summary>The edits kept by an autosave that were never saved, if there are any.</summary>
    public string? FindAutosave()
    {
        var path = AutosaveFile;
        return SafeFile.IsRegular(path) ? path : null;
    }

    /// <summary>Brings back an autosave's notes as one edit (so it can be undone); null when done.</summary>
    public string? RestoreAutosave()
    {
        var path = FindAutosave();
        if (path == null) return "no automatic save";
        EditorChartFile? file;
        string? why;
        try { file = EditorFiles.Parse(SafeFile.ReadAllText(path, SongLibrary.MaxChartBytes), SongLength, out why); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; why = e.Message; }
        if (file == null) return "the automatic save cannot be read: " + why;
        var notes = new List<EditNote>();
        foreach (var m in file.For(Density).Count > 0 ? file.For(Density) : file.dataBase) notes.Add(EditChart.FromInstruction(m));
        TakeTempo(file);
        var edit = new Edit("restore", Chart.ToArray(), notes.ToArray());
        // The notes were playable when they were kept; they go in as they are.
        return Apply(edit, check: false);
    }

    public void DiscardAutosave()
    {
        if (FindAutosave() is { } path) SafeFile.RemoveLeftover(path);
    }

    // ---- editing ----

    public double Snap(double t) => Tempo.Snap(t, Division);

    public string? PlaceTap(double t, int lane) => Place(new EditNote(Snap(t), lane, false));

    public string? PlaceHold(double t, int lane) => Place(new EditNote(Snap(t), lane, true));

    private string? Place(EditNote n)
    {
        var why = Apply(new Edit(n.Hold ? "hold" : "tap", Array.Empty<EditNote>(), new[] { n }));
        if (why == null)
        {
            Selection.Clear();
            Selection.Add(n);
        }
        return why;
    }

    public string? Delete(EditNote n) => Apply(new Edit("delete", new[] { n }, Array.Empty<EditNote>()));

    public string? DeleteSelection()
    {
        if (Selection.Count == 0) return "nothing selected";
        return Apply(new Edit("delete", Selected(), Array.Empty<EditNote>()));
    }

    /// <summary>Moves the selection by <paramref name="dt"/> seconds (snapped by the caller) and <paramref name="lanes"/> lanes.</summary>
    public string? MoveSelection(double dt, int lanes)
    {
        if (Selection.Count == 0) return "nothing selected";
        if (dt == 0 && lanes == 0) return null;
        var from = Selected();
        var to = new EditNote[from.Length];
        for (int i = 0; i < from.Length; i++) to[i] = from[i].At(from[i].Time + dt, from[i].Lane + lanes);
        return Replace("move", from, to);
    }

    public string? Mirror()
    {
        if (Selection.Count == 0) return "nothing selected";
        var from = Selected();
        var to = new EditNote[from.Length];
        for (int i = 0; i < from.Length; i++) to[i] = from[i] with { Lane = ChartRules.Lanes - 1 - from[i].Lane };
        return Replace("mirror", from, to);
    }

    public string? Quantize()
    {
        if (Selection.Count == 0) return "nothing selected";
        if (Division == 0) return "snap is off";
        var from = Selected();
        var to = new EditNote[from.Length];
        for (int i = 0; i < from.Length; i++) to[i] = from[i] with { Time = Snap(from[i].Time) };
        return Replace("quantize", from, to);
    }

    public string? Copy()
    {
        if (Selection.Count == 0) return "nothing selected";
        var sel = Selected();
        _clipboard.Clear();
        double first = sel[0].Time;
        foreach (var n in sel) _clipboard.Add(n with { Time = n.Time - first });
        return null;
    }

    public string? Cut()
    {
        if (Copy() is { } why) return why;
        return Apply(new Edit("cut", Selected(), Array.Empty<EditNote>()));
    }

    /// <summary>Puts the clipboard in at the cursor's grid point; the pasted notes become the selection.</summary>
    public string? Paste()
    {
        if (_clipboard.Count == 0) return "the clipboard is empty";
        double at = Snap(Cursor);
        var put = new EditNote[_clipboard.Count];
        for (int i = 0; i < put.Length; i++) put[i] = _clipboard[i].At(at + _clipboard[i].Time, _clipboard[i].Lane);
        var why = Apply(new Edit("paste", Array.Empty<EditNote>(), put));
        if (why == null) SelectPlaced(put);
        return why;
    }

    private string? Replace(string name, EditNote[] from, EditNote[] to)
    {
        var why = History.Apply(new Edit(name, from, to), SongLength);
        if (why == null) SelectPlaced(to);
        return why;
    }

    private string? Apply(Edit edit, bool check = true)
    {
        var why = History.Apply(edit, check ? SongLength : double.PositiveInfinity);
        if (why == null)
        {
            // What was taken out is no longer selected.
            if (edit.Removed.Length < Selection.Count) foreach (var n in edit.Removed) Selection.Remove(n);
            else Selection.RemoveWhere(n => !Chart.Contains(n));
        }
        return why;
    }

    /// <summary>Selects notes just put in, which are in the chart by then.</summary>
    private void SelectPlaced(EditNote[] notes)
    {
        Selection.Clear();
        foreach (var n in notes) Selection.Add(n);
    }

    public string? Undo()
    {
        var e = History.Undo();
        if (e == null) return "nothing to undo";
        SelectPlaced(e.Removed);
        return null;
    }

    public string? Redo()
    {
        var e = History.Redo();
        if (e == null) return "nothing to redo";
        SelectPlaced(e.Added);
        return null;
    }

    // ---- selecting ----

    public void Select(IEnumerable<EditNote> notes)
    {
        Selection.Clear();
        foreach (var n in notes) if (Chart.Contains(n)) Selection.Add(n);
    }

    public void SelectAll() => SelectPlaced(Chart.ToArray());

    /// <summary>Every note starting between the two times in the lanes between the two lanes (both inclusive).</summary>
    public void SelectBox(double t0, double t1, int lane0, int lane1, bool add)
    {
        if (!add) Selection.Clear();
        if (t1 < t0) (t0, t1) = (t1, t0);
        if (lane1 < lane0) (lane0, lane1) = (lane1, lane0);
        for (int i = Chart.FirstAtOrAfter(t0); i < Chart.Count && Chart[i].Time <= t1; i++)
            if (Chart[i].Lane >= lane0 && Chart[i].Lane <= lane1) Selection.Add(Chart[i]);
    }

    /// <summary>The selection in time order.</summary>
    public EditNote[] Selected()
    {
        var a = new EditNote[Selection.Count];
        Selection.CopyTo(a);
        Array.Sort(a);
        return a;
    }

    /// <summary>The note whose drawn box holds the point at time <paramref name="t"/> in <paramref name="lane"/>, within <paramref name="slack"/> seconds.</summary>
    public bool NoteAt(double t, int lane, double slack, out EditNote found)
    {
        found = default;
        bool any = false;
        double best = double.MaxValue;
        for (int i = Chart.FirstAtOrAfter(t - ChartRules.HoldSeconds - slack); i < Chart.Count && Chart[i].Time <= t + slack; i++)
        {
            var n = Chart[i];
            if (n.Lane != lane) continue;
            double end = n.Hold ? n.Time + ChartRules.HoldSeconds : n.Time;
            double d = t < n.Time ? n.Time - t : t > end ? t - end : 0;
            if (d <= slack && d < best)
            {
                best = d;
                found = n;
                any = true;
            }
        }
        return any;
    }

    // ---- saving ----

    /// <summary>The edited notes as the music scene plays them.</summary>
    public List<MusicIns> Instructions() => Chart.ToInstructions();

    /// <summary>
    /// Writes the chart (atomically, the file before kept as ".bak"); the bundled song's goes to a copy of the song in
    /// the songs folder, which the editor edits from then on. Null when saved, else why not.
    /// </summary>
    public string? Save(string songsFolder, out string savedTo)
    {
        savedTo = ChartPath;
        try
        {
            if (ReadOnlySource)
            {
                DiscardAutosave();
                MakeCopy(songsFolder);
            }
            if (LoadRefusal != null && SafeFile.IsRegular(ChartPath))
            {
                // Never written over: the player may want what we could not read.
                Aside.Move(ChartPath);
            }
            var text = EditorFiles.Compose(Basis, Instructions(), Density, Tempo, SongLength);
            AtomicFile.WriteAllText(ChartPath, text);
            savedTo = ChartPath;
            LoadRefusal = null;
            Basis = JsonRecords.FromJson<EditorChartFile>(text)!;
            SavedVersion = History.Version;
            _savedTempo = Tempo.Version;
            DiscardAutosave();
            AutosavedVersion = SavedVersion;
            _autosavedTempo = _savedTempo;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "not saved: " + e.Message;
        }
    }

    private void MakeCopy(string songsFolder)
    {
        Directory.CreateDirectory(songsFolder);
        string name = EditorFiles.CopyName(songsFolder, Song.Name);
        string audio = Path.Combine(songsFolder, name + Path.GetExtension(Song.AudioPath));
        AtomicFile.WriteAllBytes(audio, SafeFile.ReadAllBytes(Song.AudioPath, 256L << 20));
        var music = new Music { id = Song.Music.id, name = name, autor = Song.Music.autor, fileIns = name };
        Song = new SongEntry(music, audio, Path.Combine(songsFolder, name + ".json"), bundled: false);
        Song.OwnChart = true;
        Song.Status = SongStatus.Ready;
        Song.Length = (float)SongLength;
        ChartPath = Song.ChartPath;
    }

    /// <summary>Keeps the edits not yet saved in the side file; false when there was nothing new or it could not be written.</summary>
    public bool Autosave()
    {
        if (!Dirty || (History.Version == AutosavedVersion && Tempo.Version == _autosavedTempo)) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(AutosaveFile)!);
            AtomicFile.WriteAllText(AutosaveFile, EditorFiles.Compose(Basis, Instructions(), Density, Tempo, SongLength));
            AutosavedVersion = History.Version;
            _autosavedTempo = Tempo.Version;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
