using System.Text.Json;
using Carrera.Platform.Log;

namespace Carrera.Platform.Storage;

/// <summary>
/// The persistent integer store. Missing keys read as 0 (or the default given); every write lands on disk at
/// once and atomically, in "prefs.json" in the data folder, the file as it was kept as "prefs.json.bak". Nothing
/// stored is ever lost to a bad file: a file that cannot be parsed (or names a key twice) is moved aside as
/// "prefs.json.corrupt" (numbered when there is one already) and the backup is read instead; values of the
/// wrong type are dropped only once a copy of the file is kept aside; a file that cannot be opened at all (no
/// permission) is left where it is and nothing is saved to it this session. Each case is logged.
/// </summary>
public sealed class PersistentStore
{
    public const string FileName = "prefs.json";

    /// <summary>A larger file is no store of the game's (even a thousand songs' bests take far less): it is not read.</summary>
    public const long MaxFileBytes = 16 << 20;
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;
    private string? _noSaving;

    /// <summary>A store kept in memory only (tests that do not care about disk).</summary>
    public PersistentStore() { }

    public PersistentStore(string folder, GameLog? log) : this(folder, log, null) { }

    /// <summary>The store of a data folder; with <paramref name="noSaving"/> it reads the file and never writes it.</summary>
    public PersistentStore(string folder, GameLog? log, string? noSaving)
    {
        _log = log;
        _path = Path.Combine(folder, FileName);
        _noSaving = noSaving;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Why changes stay in memory this session, or null when they are saved.</summary>
    public string? NoSaving => _noSaving;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && _path != null && File.Exists(_path)) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        if (_path == null || (!File.Exists(_path) && !Directory.Exists(_path))) return;
        switch (Read(_path, out var dropped, out var why))
        {
            case Outcome.Read:
                if (dropped > 0) KeepCopy();
                return;
            case Outcome.CannotOpen:
                // Not the file's fault (permissions, a folder in its place): it stays as it is, and is not written.
                _noSaving = $"{_path} cannot be opened";
                _log?.LogError($"prefs: {_path} cannot be opened ({why}); it is left as it is and nothing is saved to it this session");
                FallBack();
                return;
            default:
                string kept = Aside.KeepDamaged(_path, out var refused);
                if (refused != null) _noSaving = refused;
                _log?.LogError($"prefs: {_path} could not be read ({why}); {kept}");
                FallBack();
                return;
        }
    }

    /// <summary>The main file was no use: the backup, if there is a good one; else an empty store.</summary>
    private void FallBack()
    {
        var bak = AtomicFile.BackupPath(_path!);
        if (!File.Exists(bak))
        {
            _log?.LogWarning("prefs: starting with an empty store");
            return;
        }
        if (Read(bak, out _, out var why) == Outcome.Read)
        {
            _log?.LogWarning($"prefs: read the backup {bak} instead ({_values.Count} values)");
            return;
        }
        _log?.LogWarning($"prefs: the backup {bak} could not be read either ({why}); starting with an empty store");
    }

    /// <summary>Some values were dropped: the file as it was is kept before the next save rewrites it without them.</summary>
    private void KeepCopy()
    {
        try { _log?.LogWarning($"prefs: the file as it was is kept as {Aside.Copy(_path!)}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _noSaving = $"{_path} could not be kept aside";
            _log?.LogError($"prefs: could not keep a copy of {_path} ({e.Message}); nothing is saved to it this session");
        }
    }

    private enum Outcome { Read, CannotOpen, Bad }

    /// <summary>Reads a file into the store (all or nothing); <paramref name="dropped"/> counts values of the wrong type.</summary>
    private Outcome Read(string path, out int dropped, out string why)
    {
        dropped = 0;
        why = "";
        if (Directory.Exists(path)) { why = "it is a folder"; return Outcome.CannotOpen; }
        // An empty name, a pipe or a device reads as nothing (or blocks forever): it holds no store.
        if (!Aside.HasContent(path)) { why = "it is empty or not a regular file"; return Outcome.Bad; }
        ReadOnlyMemory<byte> bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxFileBytes); }
        catch (UnsafeFileException e)
        {
            // Too large, or swapped for a pipe or a device since the look: it holds no store either.
            why = e.Message;
            return Outcome.Bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return Outcome.CannotOpen;
        }
        // a file saved by hand in an editor that marks UTF-8 is still the player's file
        if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "the top level is not an object"; return Outcome.Bad; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Which of two values would be the player's? Neither is taken.
                if (!seen.Add(p.Name)) { why = $"key \"{GameLog.Quote(p.Name, 200)}\" appears twice"; return Outcome.Bad; }
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) values[p.Name] = v;
                else
                {
                    dropped++;
                    _log?.LogWarning($"prefs: key \"{GameLog.Quote(p.Name, 200)}\" is not a 32-bit integer; ignored");
                }
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Bad JSON or bad UTF-8 is the file's fault, never the game's.
            why = e.Message;
            return Outcome.Bad;
        }
        _values.Clear();
        foreach (var kv in values) _values[kv.Key] = kv.Value;
        return Outcome.Read;
    }

    private void Save()
    {
        if (_path == null || _noSaving != null) return;
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                foreach (var kv in _values) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(_path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.LogError($"prefs: could not write {_path}: {e.Message}");
        }
    }
}
