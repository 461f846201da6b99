namespace Carrera.Platform;

/// <summary>
/// The engine: owns the current scene and runs its frames in a fixed order —
/// physics steps, delayed calls and routines, UI events and frame updates, animation, late updates,
/// then the end of the frame (destroyed objects leave, a requested scene loads).
/// </summary>
public sealed class Engine
{
    private string? _pendingScene;
    private float _accumulator;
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
        Audio = new AudioSystem(this);
        Requests = new RequestSystem(this);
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
    public Ui Ui { get; } = new();

    public Scene Scene => _scene ?? throw new InvalidOperationException("no scene is loaded");
    public bool HasScene => _scene != null;
    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;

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
        Time.SetFrameDelta(deltaTime);
        Time.time += deltaTime;
        Time.timeSinceLevelLoad += deltaTime;
        Time.frameCount++;

        scene.FlushStarts();

        // 1. physics steps
        _accumulator += deltaTime;
        int steps = 0;
        while (_accumulator >= GameTime.FixedStep - 1e-6f && steps < Time.maximumStepsPerFrame)
        {
            _accumulator -= GameTime.FixedStep;
            steps++;
            Time.fixedTime += GameTime.FixedStep;
            Time.fixedStepCount++;
            Time.InFixedStep = true;
            try
            {
                scene.FlushStarts();
                scene.RunHookList(scene.FixedUpdateHooks, Scene.HookId.FixedUpdate);
                scene.Physics.Step(GameTime.FixedStep);
            }
            finally { Time.InFixedStep = false; }
        }
        if (_accumulator >= GameTime.FixedStep) _accumulator = 0f; // a stall is dropped, not replayed
        if (_accumulator < 0f) _accumulator = 0f;
        Time.sinceFixedStep = _accumulator;

        // 2. delayed calls and routines
        Requests.Pump();
        scene.Invokes.Run(Time.time);
        scene.Routines.Run(Time.time);

        // 3. UI events, then frame updates
        scene.FlushStarts();
        Ui.Dispatch(scene, Input);
        scene.RunHookList(scene.UpdateHooks, Scene.HookId.Update);

        // animation and effects run on engine time, so a paused game still finishes its slides
        Animator.EvaluateAll(scene, deltaTime);
        ParticleBurst.SimulateAll(scene, deltaTime);

        // 4. late updates
        scene.FlushStarts();
        scene.RunHookList(scene.LateUpdateHooks, Scene.HookId.LateUpdate);

        Audio.Advance(deltaTime);

        // 5. end of frame
        scene.RemoveDestroyed();
        Input.EndFrame();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }
}
