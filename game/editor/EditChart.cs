using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;

namespace Carrera.Game.Editor;

/// <summary>
/// The notes of the chart being edited, kept sorted by time and lane, so a look at a stretch of the song (the
/// view, the rules near a note) is a binary search and a short walk. Changed only through <see cref="EditHistory"/>.
/// </summary>
public sealed class EditChart
{
    private List<EditNote> _notes = new();

    public int Count => _notes.Count;
    public EditNote this[int i] => _notes[i];

    /// <summary>The index of the first note at or after <paramref name="t"/>.</summary>
    public int FirstAtOrAfter(double t)
    {
        int lo = 0, hi = _notes.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_notes[mid].Time < t) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public bool Contains(EditNote n) => _notes.BinarySearch(n) >= 0;

    internal void Insert(EditNote n)
    {
        int i = _notes.BinarySearch(n);
        if (i < 0) _notes.Insert(~i, n);
    }

    internal bool Remove(EditNote n)
    {
        int i = _notes.BinarySearch(n);
        if (i < 0) return false;
        _notes.RemoveAt(i);
        return true;
    }

    internal void Clear() => _notes.Clear();

    private List<EditNote> _spare = new();

    /// <summary>The notes in order: the array itself when it is already (the usual case), else a sorted copy.</summary>
    private static EditNote[] Sorted(EditNote[] a)
    {
        for (int i = 1; i < a.Length; i++)
        {
            if (a[i - 1].CompareTo(a[i]) <= 0) continue;
            var copy = (EditNote[])a.Clone();
            Array.Sort(copy);
            return copy;
        }
        return a;
    }

    /// <summary>
    /// Takes <paramref name="take"/> out and puts <paramref name="put"/> in, in one pass over the chart when the edit
    /// is large; false, with the chart as it was, when a note to take out is not there or one put in would stand on another.
    /// </summary>
    internal bool Replace(EditNote[] take, EditNote[] put)
    {
        if (take.Length + put.Length <= 8)
        {
            foreach (var n in take)
                if (!Contains(n)) return false;
            foreach (var n in take) Remove(n);
            for (int i = 0; i < put.Length; i++)
            {
                if (Contains(put[i]))
                {
                    for (int k = 0; k < i; k++) Remove(put[k]);
                    foreach (var n in take) Insert(n);
                    return false;
                }
                Insert(put[i]);
            }
            return true;
        }
        var t = Sorted(take);
        var p = Sorted(put);
        for (int i = 1; i < p.Length; i++) if (p[i] == p[i - 1]) return false;
        var merged = _spare;
        merged.Clear();
        if (merged.Capacity < _notes.Count + p.Length) merged.Capacity = _notes.Count + p.Length;
        int ti = 0, pi = 0;
        foreach (var n in _notes)
        {
            if (ti < t.Length && t[ti] == n) { ti++; continue; }
            while (pi < p.Length && p[pi] < n) merged.Add(p[pi++]);
            if (pi < p.Length && p[pi] == n) return false;
            merged.Add(n);
        }
        while (pi < p.Length) merged.Add(p[pi++]);
        if (ti != t.Length) return false;   // a note to take out was not there
        _spare = _notes;
        _notes = merged;
        return true;
    }

    /// <summary>A copy of the notes, in order (tests, saving).</summary>
    public EditNote[] ToArray() => _notes.ToArray();

    /// <summary>The notes as the instruction file lists them.</summary>
    public List<MusicIns> ToInstructions()
    {
        var list = new List<MusicIns>(_notes.Count);
        foreach (var n in _notes)
            list.Add(new MusicIns { generador = n.Lane, time = (float)n.Time, objeto = n.Hold ? ChartMaker.HoldTemplate : ChartMaker.TapTemplate });
        return list;
    }

    /// <summary>An instruction as a note; the file's time is a float, kept to the millisecond.</summary>
    public static EditNote FromInstruction(MusicIns m) => new(EditNote.Round(m.time), m.generador, m.objeto == ChartMaker.HoldTemplate);
}
