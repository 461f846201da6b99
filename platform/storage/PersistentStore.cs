using System.Text;
using System.Text.Json;

namespace Carrera.Platform;

/// <summary>
/// The persistent integer store. Missing keys read as 0 (or the default given); every write lands on disk at
/// once and atomically, in "prefs.json" in the data folder. A file that cannot be read is moved aside and
/// logged, and the store starts empty, so a broken file never stops the game.
/// </summary>
public sealed class PersistentStore
{
    public const string FileName = "prefs.json";
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;

    /// <summary>A store kept in memory only (tests that do not care about disk).</summary>
    public PersistentStore() { }

    public PersistentStore(string folder, GameLog? log)
    {
        _log = log;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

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
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(_path);
            // a file saved by hand in an editor that marks UTF-8 is still the player's file
            if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _values[p.Name] = v;
                else _log?.LogWarning($"prefs: key \"{p.Name}\" is not a 32-bit integer; ignored");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any fault in the file (bad JSON, bad UTF-8, unreadable) is the file's, never the game's.
            _values.Clear();
            var aside = _path + ".corrupt";
            try { File.Move(_path, aside, overwrite: true); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { aside = "(could not move it aside: " + e2.Message + ")"; }
            _log?.LogError($"prefs: {_path} could not be read ({e.Message}); kept as {aside}, starting with an empty store");
        }
    }

    private void Save()
    {
        if (_path == null) return;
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
