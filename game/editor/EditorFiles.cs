using System.Globalization;
using System.Text.Json;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Storage;

namespace Carrera.Game.Editor;

/// <summary>
/// Reading a chart into the editor and writing it back. A chart is read only when every part of it is
/// understood (no field the game does not know, every note in a lane, of a kind and inside the song), so a save
/// never drops what the player put there; a chart that is refused is left as it is and kept aside before the
/// first save over it. Saves are atomic with a ".bak" of the file before; the edits are also kept every half
/// minute in "NAME.json.autosave" beside the chart until they are saved.
/// </summary>
public static class EditorFiles
{
    public const string AutosaveSuffix = ".autosave";
    /// <summary>Where the bundled song's edited copies go: the songs folder, under this name and a number when it is taken.</summary>
    public const string CopySuffix = "-edit";

    private static readonly HashSet<string> TopKeys = new(StringComparer.Ordinal)
    {
        "version", "hash", "size", "modified", "length", "notes", "refused", "own", "dataBase", "dataBaseFacil", "dataBaseDificil", "bpm", "firstBeat", "marks",
    };
    private static readonly HashSet<string> NoteKeys = new(StringComparer.Ordinal) { "generador", "time", "objeto" };
    private static readonly HashSet<string> MarkKeys = new(StringComparer.Ordinal) { "time", "bpm" };

    public static string AutosavePath(string chartPath) => chartPath + AutosaveSuffix;

    /// <summary>Reads and checks a chart's text; null and the reason when the editor cannot take it whole.</summary>
    public static EditorChartFile? Parse(string text, double songLength, out string? refusal)
    {
        refusal = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("it is not a chart (no object at the top)", out refusal);
            foreach (var p in root.EnumerateObject())
                if (!TopKeys.Contains(p.Name)) return Refuse("unknown field \"" + SongText.Shown(p.Name) + "\"", out refusal);
            if (!root.TryGetProperty("dataBase", out _)) return Refuse("no \"dataBase\" list", out refusal);
            if (root.TryGetProperty("length", out var len))
            {
                double seconds = len.ValueKind == JsonValueKind.Number ? len.GetDouble() : double.NaN;
                if (seconds < 0) return Refuse("a negative length", out refusal);
                if (!double.IsFinite(seconds)) return Refuse("a length that is not a number of seconds", out refusal);
            }
            foreach (var listName in new[] { "dataBase", "dataBaseFacil", "dataBaseDificil" })
            {
                if (!root.TryGetProperty(listName, out var list)) continue;
                if (list.ValueKind != JsonValueKind.Array) return Refuse("\"" + listName + "\" is not a list", out refusal);
                int k = 0;
                foreach (var note in list.EnumerateArray())
                {
                    if (NoteProblem(note, songLength) is { } why) return Refuse("note " + N(k) + " of \"" + listName + "\": " + why, out refusal);
                    k++;
                }
            }
            if (root.TryGetProperty("marks", out var marks))
            {
                if (marks.ValueKind != JsonValueKind.Array) return Refuse("\"marks\" is not a list", out refusal);
                foreach (var m in marks.EnumerateArray())
                {
                    if (m.ValueKind != JsonValueKind.Object) return Refuse("a tempo mark is not an object", out refusal);
                    foreach (var p in m.EnumerateObject())
                        if (!MarkKeys.Contains(p.Name)) return Refuse("unknown field \"" + SongText.Shown(p.Name) + "\" in a tempo mark", out refusal);
                }
            }
        }
        catch (JsonException e)
        {
            return Refuse("it cannot be read (" + e.Message + ")", out refusal);
        }
        if (!JsonRecords.TryFromJson<EditorChartFile>(text, out var file, out var error) || file == null)
            return Refuse("it cannot be read (" + error + ")", out refusal);
        return file;
    }

    private static string? NoteProblem(JsonElement note, double songLength)
    {
        if (note.ValueKind != JsonValueKind.Object) return "not a note";
        foreach (var p in note.EnumerateObject())
            if (!NoteKeys.Contains(p.Name)) return "unknown field \"" + SongText.Shown(p.Name) + "\"";
        if (!note.TryGetProperty("generador", out var g) || g.ValueKind != JsonValueKind.Number || !g.TryGetInt32(out int lane) || lane < 0 || lane >= ChartRules.Lanes)
            return "no lane 0 to " + N(ChartRules.Lanes - 1);
        if (!note.TryGetProperty("objeto", out var o) || o.ValueKind != JsonValueKind.Number || !o.TryGetInt32(out int kind) || kind is not (ChartMaker.TapTemplate or ChartMaker.HoldTemplate))
            return "neither a tap (0) nor a hold (1)";
        if (!note.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number) return "no time";
        double time = t.GetDouble();
        if (!double.IsFinite(time)) return "a time that is not a number of seconds";
        if (time < 0 || time > songLength + 0.001) return "at " + time.ToString("0.###", CultureInfo.InvariantCulture) + " s, outside the song";
        return null;
    }

    private static EditorChartFile? Refuse(string why, out string? refusal)
    {
        refusal = why;
        return null;
    }

    /// <summary>Reads the chart at <paramref name="path"/>: a missing file is an empty chart, one that cannot be taken is null with the reason.</summary>
    public static EditorChartFile? Load(string path, double songLength, out string? refusal)
    {
        refusal = null;
        try
        {
            if (SafeFile.KindOf(path) == FileKind.Missing) return new EditorChartFile();
            return Parse(SafeFile.ReadAllText(path, SongLibrary.MaxChartBytes), songLength, out refusal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = "it cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// The text of the chart to save: <paramref name="basis"/> (what was read, keeping its other densities and
    /// what it was made from) with the edited list in place of <paramref name="density"/>'s, the grid, and the
    /// player's mark.
    /// </summary>
    public static string Compose(EditorChartFile basis, List<MusicIns> notes, ChartDensity density, TempoMap tempo, double songLength)
    {
        var file = new EditorChartFile
        {
            version = ChartFile.CurrentVersion,
            hash = basis.hash,
            size = basis.size,
            modified = basis.modified,
            length = (float)songLength,
            own = true,
            dataBase = basis.dataBase,
            dataBaseFacil = basis.dataBaseFacil,
            dataBaseDificil = basis.dataBaseDificil,
            bpm = tempo.Bpm,
            firstBeat = tempo.FirstBeat,
        };
        switch (density)
        {
            case ChartDensity.Facil: file.dataBaseFacil = notes; break;
            case ChartDensity.Dificil: file.dataBaseDificil = notes; break;
            default: file.dataBase = notes; break;
        }
        // The spawner plays "dataBase": a chart edited only in another density still has it.
        if (file.dataBase.Count == 0) file.dataBase = notes;
        file.notes = file.dataBase.Count;
        foreach (var m in tempo.Marks) file.marks.Add(new EditorTempoMark { time = m.Time, bpm = m.Bpm });
        return JsonRecords.ToJson(file);
    }

    /// <summary>A free name in the songs folder for an edited copy of the bundled song.</summary>
    public static string CopyName(string songsFolder, string name)
    {
        for (int n = 1; ; n++)
        {
            string candidate = name + CopySuffix + (n == 1 ? "" : "-" + N(n));
            if (SafeFile.KindOf(Path.Combine(songsFolder, candidate + ".json")) == FileKind.Missing
                && SafeFile.KindOf(Path.Combine(songsFolder, candidate + ".ogg")) == FileKind.Missing) return candidate;
        }
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
