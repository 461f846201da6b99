using System.Diagnostics;
using System.Globalization;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// Runs every reader's fuzz for a number of cases with a fixed seed and reports, per reader, the cases, the faults
/// (an exception the reader does not document, a case over the time limit, memory beyond the limit) and the
/// slowest case. <c>bench -- fuzz N [NAME]</c>; exits 1 on any fault.
/// </summary>
public static class FuzzRun
{
    /// <summary>The longest one case may take; a reader that hangs fails here instead of hanging the run.</summary>
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    /// <summary>How much one case may add to the managed heap.</summary>
    public const long MemoryLimitBytes = 512L << 20;

    public sealed record Report(string Name, int Cases, int Faults, double SlowestMs, string? FirstFault);

    /// <summary>Runs <paramref name="cases"/> inputs of one reader; never throws for a faulty case.</summary>
    public static Report Run(FuzzTarget target, int cases, ulong seed = 20261225)
    {
        int faults = 0;
        string? first = null;
        double slowest = 0;
        var rng = new CsCheck.PCG(1u, seed);
        for (int i = 0; i < cases; i++)
        {
            var input = target.Inputs.Generate(rng, null, out _);
            var (fault, ms) = One(target, input);
            slowest = Math.Max(slowest, ms);
            if (fault == null) continue;
            faults++;
            first ??= $"case {i} ({input.Length} bytes): {fault}";
        }
        return new Report(target.Name, cases, faults, slowest, first);
    }

    /// <summary>Reads one input; gives what went wrong, or null, and how long it took.</summary>
    public static (string? Fault, double Ms) One(FuzzTarget target, byte[] input)
    {
        long before = GC.GetTotalMemory(false);
        var watch = Stopwatch.StartNew();
        Exception? thrown = null;
        var work = Task.Run(() =>
        {
            try { target.Read(input); }
            catch (Exception e) { thrown = e; }
        });
        bool ended = work.Wait(CaseLimit);
        double ms = watch.Elapsed.TotalMilliseconds;
        if (!ended) return ($"still running after {CaseLimit.TotalSeconds:0} s", ms);
        if (thrown != null && !target.IsExpected(thrown)) return ($"{thrown.GetType().Name}: {thrown.Message}", ms);
        long grown = GC.GetTotalMemory(false) - before;
        if (grown > MemoryLimitBytes) return ($"the heap grew by {grown / (1 << 20)} MB", ms);
        return (null, ms);
    }

    public static int Command(string[] args)
    {
        int cases = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10_000;
        string? only = args.Length > 2 ? args[2] : null;
        int total = 0;
        foreach (var target in FuzzTargets.All)
        {
            if (only != null && !target.Name.Equals(only, StringComparison.OrdinalIgnoreCase)) continue;
            var r = Run(target, cases);
            total += r.Faults;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fuzz {r.Name}: {r.Cases} cases, {r.Faults} faults, slowest {r.SlowestMs:0.0} ms{(r.FirstFault != null ? "; first: " + r.FirstFault : "")}"));
        }
        return total == 0 ? 0 : 1;
    }
}
