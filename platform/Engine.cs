using Carrera.Platform.Animation;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Net;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;
using Carrera.Platform.Storage;
namespace Carrera.Platform;

/// <summary>
/// The engine: owns the current scene and runs its frames phase by phase in a fixed order — physics steps,
/// delayed calls and routines, the music clock, UI events and frame updates, animation, particles, late updates,
/// audio, then the end of the frame (destroyed objects leave, a requested scene loads). A subsystem joins its
/// phase (<see cref="Join"/>) and the frame itself stays as it is.
/// </summary>
public sealed class Engine
{
    private readonly FrameSystems _systems = new();
    private string? _pendingScene;
    private Scene? _scene;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new GameLog();
        Log.SetFrameSource(() => Time.frameCount);
        Random = new GameRandom(options.Seed);
        Paths = options.Paths ?? AppPaths.Default();
        Prefs = options.Prefs ?? new PersistentStore(Paths.PersistentDataPath, Log);
        Scenes = options.Scenes ?? new SceneRegistry();
        Work = options.Work ?? new BackgroundWork();   // its own, so its counts are this engine's
        Services.AddAll(options.Services);
        Audio = new AudioSystem(this);
        Requests = new RequestSystem(this);

        // Within a phase, systems run in the order they join.
        Join(FramePhase.Physics, new PhysicsSteps(this).Run);
        Join(FramePhase.DelayedCalls, _ => Requests.Pump());
        Join(FramePhase.DelayedCalls, _ => Scene.Invokes.Run(Time.time));
        Join(FramePhase.DelayedCalls, _ => Scene.Routines.Run(Time.time));
        Join(FramePhase.InputDispatch, _ => Scene.Ui.Dispatch(Input));
        Join(FramePhase.Update, _ => Scene.RunHookList(Scene.UpdateHooks, Scene.HookId.Update));
        Join(FramePhase.Animation, dt => Animator.EvaluateAll(Scene, dt));
        Join(FramePhase.Particles, dt => ParticleBurst.SimulateAll(Scene, dt));
        Join(FramePhase.LateUpdate, _ => Scene.RunHookList(Scene.LateUpdateHooks, Scene.HookId.LateUpdate));
        Join(FramePhase.Audio, Audio.Advance);
        Join(FramePhase.EndOfFrame, _ => Scene.RemoveDestroyed());
        Join(FramePhase.EndOfFrame, _ => Input.EndFrame());
    }

    /// <summary>A subsystem's work for one phase of every frame, given the frame time; it runs after the systems that joined that phase before it.</summary>
    internal void Join(FramePhase phase, Action<float> system) => _systems.Join(phase, system);

    /// <summary>
    /// The game's own work for a phase the platform leaves to it, every frame from now on: only
    /// <see cref="FramePhase.MusicClock"/> (where the song is heard now, before anything reads it). Joining allocates; the frame does not.
    /// </summary>
    public void JoinPhase(FramePhase phase, Action<float> system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (phase != FramePhase.MusicClock) throw new ArgumentOutOfRangeException(nameof(phase), phase, "the game joins only the music clock's phase");
        Join(phase, system);
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public AppPaths Paths { get; }
    public PersistentStore Prefs { get; }
    public SceneRegistry Scenes { get; }
    public AudioSystem Audio { get; }
    public RequestSystem Requests { get; }

    /// <summary>The one place for what scenes and behaviours need beyond the frame (settings, ads, the session…).</summary>
    public Services Services { get; } = new();

    /// <summary>Where background work starts.</summary>
    public BackgroundWork Work { get; }

    /// <summary>When background work of unknown length is taken in: the frame it arrives in, recorded and replayed.</summary>
    public Arrivals Arrivals { get; } = new();

    public Scene Scene => _scene ?? throw new InvalidOperationException("no scene is loaded");
    public bool HasScene => _scene != null;
    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// While set, the world stands still, as a phone's game does under a full-screen ad: no game time, physics,
    /// delayed calls, routines, frame updates or animation; only canvas presses and <see cref="FrameService"/>.
    /// Game-state events and the input lock are not touched.
    /// </summary>
    public bool WorldHeld { get; set; }

    /// <summary>Called at the start of every frame with its frame time, held or not (the ads stand-in's clock).</summary>
    public event Action<float>? FrameService;

    /// <summary>Raised at the end of every frame, held or not (a recording writes down what arrived in it).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised after a scene has been built, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Quit() => QuitRequested = true;

    /// <summary>Asks for a scene; it loads at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.LogError($"LoadScene: no scene named \"{name}\"");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (outside a frame): the host's first scene, or a test fixture.</summary>
    public Scene LoadSceneNow(string name)
    {
        var builder = Scenes.Get(name) ?? throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        return LoadSceneNow(name, builder);
    }

    /// <summary>Builds a scene from a builder that needs no registration (tests).</summary>
    public Scene LoadSceneNow(string name, Action<Scene> builder)
    {
        _scene?.Unload();
        Audio.OnSceneUnloaded();
        var scene = new Scene(this, name);
        _scene = scene;
        Time.timeSinceLevelLoad = 0;
        scene.BeginBuild();
        try { builder(scene); }
        catch (Exception e) { Log.LogException(e, $"building scene \"{name}\" failed"); }
        finally { scene.EndBuild(); }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>The host tells the game when the window gains or loses focus.</summary>
    public void SetFocus(bool focus)
    {
        if (focus == HasFocus) return;
        HasFocus = focus;
        _scene?.RunFocus(focus);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds, with the input already fed for it.</summary>
    public void Frame(float deltaTime)
    {
        var scene = Scene;
        if (!(deltaTime >= 0f)) deltaTime = 0f; // NaN too
        if (deltaTime > Time.maximumDeltaTime) deltaTime = Time.maximumDeltaTime;
        Time.frameCount++;
        Arrivals.BeginFrame();
        FrameService?.Invoke(deltaTime);
        if (WorldHeld)
        {
            Time.SetFrameDelta(0f);
            _systems.Run(FramePhase.InputDispatch, 0f);
            Input.EndFrame();
            FrameEnded?.Invoke();
            return;
        }
        Time.SetFrameDelta(deltaTime);
        Time.time += deltaTime;
        Time.timeSinceLevelLoad += deltaTime;

        // Behaviours made since the last frame, or during a phase below, get their first-frame hook before
        // the hooks of that phase (the physics phase does it before each step).
        scene.FlushStarts();
        _systems.Run(FramePhase.Physics, deltaTime);
        _systems.Run(FramePhase.DelayedCalls, deltaTime);
        _systems.Run(FramePhase.MusicClock, deltaTime);
        scene.FlushStarts();
        _systems.Run(FramePhase.InputDispatch, deltaTime);
        _systems.Run(FramePhase.Update, deltaTime);
        _systems.Run(FramePhase.Animation, deltaTime);
        _systems.Run(FramePhase.Particles, deltaTime);
        scene.FlushStarts();
        _systems.Run(FramePhase.LateUpdate, deltaTime);
        _systems.Run(FramePhase.Audio, deltaTime);
        _systems.Run(FramePhase.EndOfFrame, deltaTime);

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
        FrameEnded?.Invoke();
    }
}
