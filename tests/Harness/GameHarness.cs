using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.Scenes;
using Carrera.Game.State;
using Carrera.Platform;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Os;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Tests;

/// <summary>
/// Runs any scene headless: build it, step frames with input, read the log and the objects.
/// Each harness has its own temporary data folder; the assets folder is the repository's.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly bool _ownsData;

    public GameHarness(string? sceneName = null, Action<Scene>? builder = null, ulong seed = 12345, string? dataDir = null, string? assetsDir = null,
        IReadOnlyDictionary<string, int>? prefs = null, BackgroundWork? work = null)
    {
        ControlInterface.ResetEvents();
        _ownsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "carrera-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (prefs != null)
        {
            // what a player has stored before this launch
            var seeded = new PersistentStore(DataDir, null);
            foreach (var kv in prefs) seeded.SetInt(kv.Key, kv.Value);
        }
        AssetsDir = assetsDir ?? RepoAssets;
        Log = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(Log);
        var registry = GameScenes.CreateRegistry();
        Engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Log = log,
            Paths = new AppPaths(AssetsDir, DataDir),
            Scenes = registry,
            Work = work,
        });
        // No ad fills and no Wi-Fi unless a test brings its own: a full-screen ad would hold the world under
        // tests about something else, and no test asks the real system.
        AdSdk.Install(Engine, AdSdkOptions.NoFill);
        NetworkBridge.Use(Engine, NetworkBridge.Offline);
        if (builder != null) Engine.LoadSceneNow(sceneName ?? "test", builder);
        else if (sceneName != null) Engine.LoadSceneNow(sceneName);
    }

    /// <summary>A player who has finished a run before: the first-run tutorial does not come.</summary>
    public static readonly IReadOnlyDictionary<string, int> ReturningPlayer = new Dictionary<string, int> { ["ScoreFacil"] = 1 };

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }
    public string DataDir { get; }
    public string AssetsDir { get; }
    public Scene Scene => Engine.Scene;
    public InputState Input => Engine.Input;

    /// <summary>The assets folder of the repository, found from the test binaries upward.</summary>
    public static string RepoAssets
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) return Path.Combine(dir.FullName, "assets");
                dir = dir.Parent;
            }
            return Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }

    // ---- stepping ----

    /// <summary>Called before every frame the harness runs, with its time (a recorder's <c>BeforeFrame</c>).</summary>
    public Action<float>? BeforeFrame { get; set; }

    private void Frame(float dt)
    {
        BeforeFrame?.Invoke(dt);
        Engine.Frame(dt);
    }

    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void PhysicsSteps(int steps)
    {
        for (int i = 0; i < steps; i++) Frame(GameTime.FixedStep);
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float dt = FrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    public void Seconds(float seconds, float dt = FrameTime) => Step((int)MathF.Ceiling(seconds / dt), dt);

    // ---- input ----

    public void TapKey(Key k) { Input.KeyTap(k); Step(); }

    public void PressKey(Key k) { Input.KeyDown(k); Step(); }

    public void ReleaseKey(Key k) { Input.KeyUp(k); Step(); }

    public void PointerDown(float x, float y) { Input.PointerDown(new Vector2(x, y)); Step(); }

    public void PointerUp(float x, float y) { Input.PointerUp(new Vector2(x, y)); Step(); }

    /// <summary>Press in one frame, release in the next, at a canvas point.</summary>
    public void Click(float x, float y) { PointerDown(x, y); PointerUp(x, y); }

    /// <summary>Clicks the on-screen button on the object of that name, where it is drawn now.</summary>
    public void ClickButton(string objectName)
    {
        var p = ButtonPosition(objectName);
        Click(p.X, p.Y);
    }

    public Vector2 ButtonPosition(string objectName)
    {
        var o = Scene.Find(objectName) ?? throw new InvalidOperationException($"no object \"{objectName}\"");
        var e = o.GetComponent<UiElement>() ?? throw new InvalidOperationException($"\"{objectName}\" is not on the canvas");
        return e.CanvasPosition;
    }

    // ---- reading ----

    public SceneObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    public T Get<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public IReadOnlyList<string> Lines => Log.Texts;

    public bool Logged(string text)
    {
        foreach (var l in Log.Texts) if (l == text) return true;
        return false;
    }

    public int ErrorCount => Engine.Log.ErrorCount + Engine.Log.ExceptionCount;

    public void Dispose()
    {
        ControlInterface.ResetEvents();
        if (!_ownsData) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
