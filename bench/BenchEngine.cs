using Carrera.Game.Scenes;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Bench;

/// <summary>
/// The one place the benchmarks make their engines, so each measures the same engine the game runs:
/// a bare one for scenes built in code (values stored in memory, no data folder), or one with the game's
/// scenes, the repository's assets and a data folder of its own.
/// </summary>
internal static class BenchEngine
{
    /// <summary>An engine for a scene built in code, already loaded.</summary>
    public static Engine Bare(Action<Scene> build, ulong seed = 20261223)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Prefs = new PersistentStore(), Paths = new AppPaths(AssetsPath, Path.GetTempPath()) });
        engine.LoadSceneNow("bench", build);
        return engine;
    }

    /// <summary>An engine with the game's scenes on the real assets, storing into <paramref name="dataDir"/>; no scene loaded yet.</summary>
    public static Engine Game(string dataDir, ulong seed, GameLog? log = null, bool memoryPrefs = false) => new(new EngineOptions
    {
        Seed = seed,
        Log = log,
        Prefs = memoryPrefs ? new PersistentStore() : null,
        Paths = new AppPaths(AssetsPath, dataDir),
        Scenes = GameScenes.CreateRegistry(),
    });

    /// <summary>A fresh folder in the temporary folder; the caller deletes it.</summary>
    public static string NewDataFolder(string what)
    {
        var data = Path.Combine(Path.GetTempPath(), "carrera-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>The repository's assets folder, found from the benchmark's binaries upward (BenchmarkDotNet runs a copy elsewhere).</summary>
    public static string AssetsPath
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
            return dir == null ? AppPaths.DefaultAssetsPath() : Path.Combine(dir.FullName, "assets");
        }
    }
}
