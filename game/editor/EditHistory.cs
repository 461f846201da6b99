namespace Carrera.Game.Editor;

/// <summary>One edit: the notes it took out and the notes it put in. Undoing it swaps the two.</summary>
public sealed class Edit
{
    public Edit(string name, EditNote[] removed, EditNote[] added)
    {
        Name = name;
        Removed = removed;
        Added = added;
    }

    public string Name { get; }
    public EditNote[] Removed { get; }
    public EditNote[] Added { get; }
}

/// <summary>
/// Applies edits to a chart after the rules have looked at every note put in, and keeps them for undo and redo,
/// without limit for as long as the editor is open. An edit the rules refuse leaves the chart as it was.
/// </summary>
public sealed class EditHistory
{
    private readonly List<Edit> _undo = new();
    private readonly List<Edit> _redo = new();

    public EditHistory(EditChart chart) => Chart = chart;

    public EditChart Chart { get; }
    public int UndoCount => _undo.Count;
    /// <summary>Counts every change of the chart (an edit, an undo, a redo): the editor compares it with the count at the last save.</summary>
    public long Version { get; private set; }

    /// <summary>Applies the edit when the rules allow it; null then, else the reason.</summary>
    public string? Apply(Edit edit, double songLength)
    {
        if (edit.Removed.Length == 0 && edit.Added.Length == 0) return "nothing to do";
        if (Swap(edit.Removed, edit.Added, songLength) is { } why) return why;
        _undo.Add(edit);
        _redo.Clear();
        Version++;
        return null;
    }

    public Edit? Undo()
    {
        if (_undo.Count == 0) return null;
        var e = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Swap(e.Added, e.Removed, double.PositiveInfinity);
        _redo.Add(e);
        Version++;
        return e;
    }

    public Edit? Redo()
    {
        if (_redo.Count == 0) return null;
        var e = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Swap(e.Removed, e.Added, double.PositiveInfinity);
        _undo.Add(e);
        Version++;
        return e;
    }

    /// <summary>Takes <paramref name="take"/> out and puts <paramref name="put"/> in; when a rule refuses a note put in, puts everything back.</summary>
    private string? Swap(EditNote[] take, EditNote[] put, double songLength)
    {
        var chart = Chart;
        if (!chart.Replace(take, put)) return "a note is there already";
        // Undo and redo bring back a chart that was playable: only a new edit is looked at.
        if (double.IsPositiveInfinity(songLength)) return null;
        foreach (var n in put)
        {
            if (EditRules.Check(chart, n, songLength) is not { } why) continue;
            chart.Replace(put, take);
            return why;
        }
        return null;
    }
}
