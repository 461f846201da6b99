using System.Text.Json;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game.Records;

/// <summary>
/// The local records: per song and density the top <see cref="RecordFile.Kept"/> runs, kept in "records.json"
/// beside "prefs.json" under the store's rules. Every change is written at once through <see cref="AtomicFile"/>
/// (the file as it was kept as "records.json.bak"); a file that cannot be read is moved aside as
/// "records.json.corrupt" (numbered, never overwritten) and the backup read instead; a file that cannot be opened,
/// or that a newer build wrote, is left as it is and nothing is saved to it this session. Each case is logged once.
/// One per engine, on its services.
/// </summary>
public sealed class RecordBook
{
    /// <summary>The folder beside the record file where the recordings of record runs are kept.</summary>
    public const string ReplayFolder = "records";

    private readonly Dictionary<(string Song, ChartDensity Density), List<RunRecord>> _runs = new();
    private readonly string? _path;
    private readonly GameLog? _log;
    private string? _noSaving;

    /// <summary>A book kept in memory only.</summary>
    public RecordBook() { }

    /// <summary>The book of a data folder; with <paramref name="noSaving"/> it reads the file and never writes it.</summary>
    public RecordBook(string folder, GameLog? log, string? noSaving = null)
    {
        _path = Path.Combine(folder, RecordFile.FileName);
        _log = log;
        _noSaving = noSaving;
        Load();
    }

    /// <summary>The engine's book: beside its store's file, saving when the store saves; in memory for a store in memory.</summary>
    public static RecordBook Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(engine, static e =>
        {
            var prefs = e.Prefs.FilePath;
            if (prefs == null) return new RecordBook();
            return new RecordBook(Path.GetDirectoryName(prefs)!, e.Log, e.Prefs.NoSaving ?? e.Paths.NoSaving);
        });
    }

    public string? FilePath => _path;

    /// <summary>Why changes stay in memory this session, or null when they are saved.</summary>
    public string? NoSaving => _noSaving;

    /// <summary>The folder of the recordings of record runs, or null for a book in memory.</summary>
    public string? ReplayDir => _path == null ? null : Path.Combine(Path.GetDirectoryName(_path)!, ReplayFolder);

    /// <summary>The song's runs at the density, best first (empty when never played).</summary>
    public IReadOnlyList<RunRecord> Top(string song, ChartDensity density) =>
        _runs.TryGetValue((Key(song), density), out var list) ? list : Array.Empty<RunRecord>();

    /// <summary>The best run, or null.</summary>
    public RunRecord? Best(string song, ChartDensity density) => Top(song, density) is { Count: > 0 } l ? l[0] : null;

    /// <summary>The best run's grade (<see cref="Grade.None"/> when never played).</summary>
    public Grade BestGrade(string song, ChartDensity density) => Best(song, density)?.Grade ?? Grade.None;

    /// <summary>Where <paramref name="run"/> would stand in the top runs (0 the best), or -1 when it would not be kept.</summary>
    public int PlaceOf(string song, ChartDensity density, RunRecord run)
    {
        var list = Top(song, density);
        int place = 0;
        while (place < list.Count && !run.Beats(list[place])) place++;
        return place < RecordFile.Kept ? place : -1;
    }

    /// <summary>
    /// Files a run: it takes its place among the top runs (0 the best) and the file is written; -1 when it ranks
    /// below them, and then nothing changes. A run in which nothing was judged is never kept. The recordings of
    /// runs that fall out of the top are removed.
    /// </summary>
    public int File(string song, ChartDensity density, RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Judged <= 0) return -1;
        int place = PlaceOf(song, density, run);
        if (place < 0) return -1;
        var key = (Key(song), density);
        _names.TryAdd(key.Item1, song);
        if (!_runs.TryGetValue(key, out var list)) _runs[key] = list = new List<RunRecord>(RecordFile.Kept + 1);
        list.Insert(place, run);
        while (list.Count > RecordFile.Kept)
        {
            var dropped = list[^1];
            list.RemoveAt(list.Count - 1);
            RemoveReplay(dropped.replay);
        }
        Save();
        return place;
    }

    /// <summary>The full path of a run's recording, or null when it has none or it is not there.</summary>
    public string? ReplayPath(RunRecord run)
    {
        if (run.replay.Length == 0 || ReplayDir is not { } dir) return null;
        var path = Path.Combine(dir, run.replay);
        return SafeFile.IsRegular(path) ? path : null;
    }

    /// <summary>
    /// The first name "STEM-N" + <paramref name="extension"/> that no kept run's recording has. It follows from the
    /// record file alone (which a replay restores), never from what else lies in the folder, so a replay names its
    /// recordings as the run it replays did.
    /// </summary>
    public string FreeReplayName(string stem, string extension)
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var list in _runs.Values)
            foreach (var r in list)
                if (r.replay.Length > 0) taken.Add(r.replay);
        for (int n = 1; ; n++)
        {
            var name = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + extension;
            if (!taken.Contains(name)) return name;
        }
    }

    private static string Key(string song) => song.ToLowerInvariant();

    private void Load()
    {
        if (_path == null || SafeFile.KindOf(_path, followLinks: false) == FileKind.Missing) return;
        switch (Read(_path, out var why))
        {
            case Outcome.Read:
                return;
            case Outcome.Newer:
                _noSaving = $"{_path} was written by a newer build";
                _log?.LogWarning($"records: {_path} {why}; it is kept as it is and the records of this session are not saved");
                return;
            case Outcome.CannotOpen:
                _noSaving = $"{_path} cannot be opened";
                _log?.LogError($"records: {_path} cannot be opened ({why}); it is left as it is and nothing is saved to it this session");
                FallBack();
                return;
            default:
                string kept = Aside.KeepDamaged(_path, out var refused);
                if (refused != null) _noSaving = refused;
                _log?.LogError($"records: {_path} could not be read ({why}); {kept}");
                FallBack();
                return;
        }
    }

    private void FallBack()
    {
        var bak = AtomicFile.BackupPath(_path!);
        if (SafeFile.KindOf(bak) == FileKind.Missing) return;
        if (Read(bak, out var why) == Outcome.Read)
        {
            _log?.LogWarning($"records: read the backup {bak} instead ({Count} runs)");
            return;
        }
        _log?.LogWarning($"records: the backup {bak} could not be read either ({why}); starting with no records");
    }

    private int Count
    {
        get
        {
            int n = 0;
            foreach (var l in _runs.Values) n += l.Count;
            return n;
        }
    }

    private enum Outcome { Read, CannotOpen, Bad, Newer }

    private Outcome Read(string path, out string why)
    {
        why = "";
        if (Directory.Exists(path)) { why = "it is a folder"; return Outcome.CannotOpen; }
        if (!Aside.HasContent(path)) { why = "it is empty or not a regular file"; return Outcome.Bad; }
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, RecordFile.MaxFileBytes); }
        catch (UnsafeFileException e) { why = e.Message; return Outcome.Bad; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return Outcome.CannotOpen; }
        RecordFile file;
        try { file = RecordFile.Parse(bytes); }
        catch (NewerFileException e) { why = e.Message; return Outcome.Newer; }
        catch (JsonException e) { why = GameLog.Quote(e.Message, 400); return Outcome.Bad; }
        _runs.Clear();
        foreach (var s in file.songs)
        {
            ChartDensityNames.TryRead(s.density, out var d);
            var list = new List<RunRecord>(RecordFile.Kept + 1);
            // Best first, whatever order the file had them in.
            foreach (var r in s.runs)
            {
                int place = 0;
                while (place < list.Count && !r.Beats(list[place])) place++;
                list.Insert(place, r);
            }
            _runs[(Key(s.song), d)] = list;
            _names[Key(s.song)] = s.song;
        }
        return Outcome.Read;
    }

    // The song's name as first filed, for the file (the lookup ignores letter case, as the song list does).
    private readonly Dictionary<string, string> _names = new();

    private void Save()
    {
        if (_path == null || _noSaving != null) return;
        var file = new RecordFile();
        var keys = _runs.Keys.ToList();
        keys.Sort((a, b) => a.Song != b.Song ? string.CompareOrdinal(a.Song, b.Song) : a.Density.CompareTo(b.Density));
        foreach (var k in keys)
            file.songs.Add(new SongRuns { song = _names.GetValueOrDefault(k.Song, k.Song), density = ChartDensityNames.Of(k.Density), runs = _runs[k] });
        try { AtomicFile.WriteAllText(_path, file.ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.LogError($"records: could not write {_path}: {e.Message}");
        }
    }

    private void RemoveReplay(string name)
    {
        if (name.Length == 0 || ReplayDir is not { } dir || _noSaving != null) return;
        try { SafeFile.RemoveLeftover(Path.Combine(dir, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.LogWarning($"records: could not remove the recording {name}: {e.Message}");
        }
    }
}
