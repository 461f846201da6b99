using Carrera.Game;
using Carrera.Platform;

namespace Carrera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var scenes = GameScenes.CreateRegistry();
        scenes.Register(TestCard.SceneName, TestCard.Build);   // the renderer's own check, not part of the game
        var parsed = CommandLine.Parse(args, scenes);
        if (parsed.Options == null)
        {
            Console.Out.Write(parsed.Output);
            Console.Error.Write(parsed.Error);
            return parsed.ExitCode;
        }
        var o = parsed.Options;

        var assets = o.AssetsDir == null ? AppPaths.DefaultAssetsPath()
            : o.AssetsDir.Contains("://", StringComparison.Ordinal) ? o.AssetsDir.TrimEnd('/') : Path.GetFullPath(o.AssetsDir).TrimEnd('/', '\\');
        string data;
        try
        {
            data = Path.GetFullPath(o.DataDir ?? AppPaths.DefaultDataPath());
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"carrera: the data folder \"{o.DataDir ?? AppPaths.DefaultDataPath()}\" cannot be used: {e.Message}");
            return CommandLine.BadArguments;
        }

        var log = new GameLog();
        log.AddSink(new ConsoleLogSink());
        using var file = new FileLogSink(o.LogFile ?? Path.Combine(data, HostOptions.LogFileName));
        if (!file.IsOpen && o.LogFile != null)
        {
            Console.Error.WriteLine($"carrera: --log: the file \"{o.LogFile}\" cannot be written");
            return CommandLine.BadArguments;
        }
        log.AddSink(file);

        // Without --seed every launch plays differently; the seed is logged so a run can be played again.
        ulong seed = o.Seed ?? (ulong)Random.Shared.NextInt64(long.MaxValue);
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Log = log,
            Paths = new AppPaths(assets, data),
            Scenes = scenes,
        });
        log.Log($"Carrera: scene \"{o.Scene}\", seed {seed}, data folder {data}, assets {assets}");

        Console.CancelKeyPress += (_, e) => { e.Cancel = true; engine.Quit(); };
        engine.LoadSceneNow(o.Scene);
        if (!o.Headless) Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);   // Raylib's own chatter
        using var audio = AudioOutput.Create(engine, silent: o.Headless || o.Mute);
        return o.Headless
            ? HeadlessRunner.Run(engine, audio, o, log)
            : WindowHost.Run(engine, audio, o, log);
    }
}
