/*
 * Picks one of the bench project's tools by the first command-line word, compared exactly and
 * case-sensitively. A matching branch runs its tool and ends the process, so one tool runs per
 * launch. Anything else, including no arguments, falls through to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Carrera.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "alloc")
        {
            // The returned value becomes the process exit code, which a build can test: with
            // --check, 1 if warm frames allocated any bytes, otherwise 0. The array still starts
            // with "alloc", so options are searched for, not read by position.
            Environment.Exit(FrameAllocations.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "editor")
        {
            Environment.Exit(EditorBench.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "music")
        {
            // Returns no code, so a failure shows only as an exception.
            Proof6Frames.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "stretch")
        {
            Environment.Exit(TimeStretchBench.Run());
            return;
        }
        if (args.Length > 0 && args[0] == "who-allocates")
        {
            AllocationSampler.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "charts")
        {
            Environment.Exit(ChartEvaluation.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "chart-speed")
        {
            Environment.Exit(ChartSpeed.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "chart-songs")
        {
            Environment.Exit(ChartSongs.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "fuzz")
        {
            Environment.Exit(Fuzz.FuzzRun.Command(args));
            return;
        }
        if (args.Length > 0 && args[0] == "songlist")
        {
            SongListBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "seek")
        {
            Environment.Exit(SeekBench.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            Environment.Exit(Soak.Run(args));
            return;
        }
        // Arguments arrive here untouched, so `--filter '*EffectsFrameBench*'` works as
        // BenchmarkDotNet's own option.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
