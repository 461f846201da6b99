using System.Globalization;

namespace Carrera.Game.MusicMode.Charts;

/// <summary>
/// The look the spawner takes at an instruction list before it plays it, made for hand-made charts (the player's
/// own file beside a song, an instruction file in the assets): an instruction naming a template or a spawn point
/// that is not there, or a time that is not a number, is skipped; a time lower than the one before spawns at once;
/// and no more than <see cref="MaxNotesPerSecond"/> notes are spawned in any one second, the later ones in a
/// crowded second skipped. The first few problems of a kind are said one by one, the rest in one line with their
/// count, so a list of thousands of bad instructions does not flood the log. Charts the game makes never come near
/// the cap (at most two notes every 0.1 s).
/// </summary>
public sealed class ChartCheck
{
    /// <summary>At most this many notes spawn in any window of one second; the notes themselves are what the scene can keep moving.</summary>
    public const int MaxNotesPerSecond = 40;

    /// <summary>How many problems of one kind are said one by one before the rest are counted in one line.</summary>
    public const int SaidOneByOne = 5;

    private ChartCheck(int count)
    {
        Skip = new bool[count];
    }

    /// <summary>True for each instruction that is not spawned.</summary>
    public bool[] Skip { get; }
    /// <summary>Instructions skipped for a bad template, spawn point or time.</summary>
    public int Invalid { get; private set; }
    /// <summary>Instructions whose time is lower than the one before (spawned at once).</summary>
    public int OutOfOrder { get; private set; }
    /// <summary>Instructions skipped for the density cap.</summary>
    public int Thinned { get; private set; }
    /// <summary>Instructions that will spawn.</summary>
    public int Spawned { get; private set; }
    /// <summary>What the check says, in order: the spawner's warning lines.</summary>
    public List<string> Lines { get; } = new();

    /// <param name="list">The instructions; a null entry counts as an invalid one.</param>
    /// <param name="template">Whether a template index can be spawned.</param>
    /// <param name="templates">How many templates there are (for the lines).</param>
    /// <param name="spawner">Whether a spawn point index can be used.</param>
    /// <param name="spawners">How many spawn points there are (for the lines).</param>
    public static ChartCheck Run(IReadOnlyList<MusicIns?> list, Func<int, bool> template, int templates, Func<int, bool> spawner, int spawners)
    {
        ArgumentNullException.ThrowIfNull(list);
        var c = new ChartCheck(list.Count);
        // The spawn moments of the notes kept within the last second (a falling time spawns at the one before).
        var window = new Queue<float>();
        float last = float.NegativeInfinity;
        for (int k = 0; k < list.Count; k++)
        {
            var m = list[k];
            string? bad = m == null ? "not an instruction"
                : !template(m.objeto) ? "objeto " + N(m.objeto) + " outside 0.." + N(templates - 1)
                : !spawner(m.generador) ? "generador " + N(m.generador) + " outside 0.." + N(spawners - 1)
                : !float.IsFinite(m.time) ? "time is not a number"
                : null;
            if (bad != null)
            {
                c.Skip[k] = true;
                if (++c.Invalid <= SaidOneByOne) c.Lines.Add("instruction not valid (Generador2):" + "\n" + N(k) + ": " + bad + "; skipped");
                continue;
            }
            if (m!.time < last && ++c.OutOfOrder <= SaidOneByOne)
                c.Lines.Add("instruction out of order (Generador2):" + "\n" + N(k) + ": time " + F(m.time) + " < " + F(last) + "; made at once");
            last = Math.Max(last, m.time);
            while (window.Count > 0 && window.Peek() <= last - 1f) window.Dequeue();
            if (window.Count >= MaxNotesPerSecond)
            {
                c.Skip[k] = true;
                c.Thinned++;
                continue;
            }
            window.Enqueue(last);
            c.Spawned++;
        }
        if (c.Invalid > SaidOneByOne)
            c.Lines.Add("instructions not valid (Generador2):" + "\n" + N(c.Invalid - SaidOneByOne) + " more skipped; " + N(c.Invalid) + " of " + N(list.Count) + " in all");
        if (c.OutOfOrder > SaidOneByOne)
            c.Lines.Add("instructions out of order (Generador2):" + "\n" + N(c.OutOfOrder - SaidOneByOne) + " more made at once; " + N(c.OutOfOrder) + " in all");
        if (c.Thinned > 0)
            c.Lines.Add("density capped (Generador2):" + "\n" + N(c.Thinned) + " of " + N(list.Count) + " instructions skipped; at most " + N(MaxNotesPerSecond) + " notes a second");
        if (c.Spawned == 0)
            c.Lines.Add(list.Count == 0
                ? "no instructions (Generador2): the song plays without objects"
                : "no instructions (Generador2): none is valid; the song plays without objects");
        return c;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
}
