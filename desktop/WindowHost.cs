using System.Diagnostics;
using System.Globalization;
using Carrera.Desktop.Audio;
using Carrera.Desktop.Input;
using Carrera.Desktop.Render;
using Carrera.Game.Settings;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.UI;
using Raylib_cs;

namespace Carrera.Desktop;

/// <summary>
/// The game in a window: portrait, resizable, the canvas letterboxed in it. Each frame reads the input, runs the
/// engine's frame, feeds the sound and draws. Esc belongs to the game; the close button quits; F11 toggles full
/// screen; losing focus lets go of everything held and tells the game.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int ExitWindowFailed = 1;
    public const string Title = "Carrera";

    private readonly Engine _engine;
    private readonly AudioOutput _audio;
    private readonly HostOptions _options;
    private readonly GameLog _log;
    private readonly FrameDriver _driver;
    private readonly InputFeeder _input = new();
    private readonly Stopwatch _clock = new();
    private SceneRenderer? _renderer;
    private double _lastTime;
    private bool _everFocused;
    private bool _focused = true;
    private bool _paced;
    private double _paceSum;
    private int _paceFrames;
    private double _paceHz;
    private RenderScale? _scale;
    private readonly BloomCostProbe _bloomProbe = new();
    private RenderReport? _report;
    private bool _replayOver;
    private Carrera.Game.Settings.GameSettings? _settings;
    private bool _fullscreen;
    private bool _storedFullscreen;

    private WindowHost(Engine engine, AudioOutput audio, HostOptions options, GameLog log, FrameDriver driver)
    {
        _driver = driver;
        _engine = engine;
        _audio = audio;
        _options = options;
        _log = log;
    }

    public long FrameCount { get; private set; }
    public SceneRenderer Renderer => _renderer!;
    /// <summary>
    /// Bytes the shared frame (the bot, the engine, the sound) allocated so far, so the window's own drawing can be
    /// told apart.
    /// </summary>
    public long EngineAllocatedBytes { get; private set; }

    /// <summary>The parts of one host frame, in milliseconds: input, the engine's frame, the sound, drawing, the swap.</summary>
    public readonly record struct FrameSplit(double InputMs, double UpdateMs, double AudioMs, double RenderMs, double PresentMs);

    /// <summary>How the last frame's time was spent (a frame that drew nothing has no render or swap).</summary>
    public FrameSplit LastSplit { get; private set; }

    /// <summary>The bench turns the bloom off for the rounds that measure the frame without it.</summary>
    public bool BloomAllowed { get; set; } = true;

    /// <summary>A render scale the bench holds (0.5 to 1), whatever the settings say; none follows the settings.</summary>
    public float? ScaleOverride { get; set; }

    /// <summary>The software renderer's thread count the host asked for, or null when it left it alone.</summary>
    public int? SoftwareThreads { get; private set; }

    /// <summary>The render scale and its AUTO controller, fed each frame's time.</summary>
    public RenderScale Scale => _scale!;


    public static Letterbox Box => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public static int Run(Engine engine, AudioOutput audio, HostOptions options, GameLog log, FrameDriver driver)
    {
        using var host = new WindowHost(engine, audio, options, log, driver);
        if (!host.Open()) return ExitWindowFailed;
        if (options.Bench && options.Song != null) return ChartFrameBench.Run(host, engine, log, options);
        return options.Bench ? RenderBench.Run(host, engine, log, options) : host.Loop();
    }

    private bool Open()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!_options.Bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Before the GL context is made: the software renderer reads its thread count then.
        SoftwareThreads = SoftwareGlThreads.Choose();
        int w = _options.Width ?? (int)CanvasSize.Width, h = _options.Height ?? (int)CanvasSize.Height;
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady())
        {
            _log.LogError("the window could not be opened (is there a display? without one, try --headless or xvfb-run)");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        // Quick clicks: the button edges as they come, not the state once a frame.
        if (!MouseButtonEvents.Install(out var noEdges))
            _log.LogWarning($"mouse: {noEdges}; the buttons are read once a frame, and a click quicker than a frame may be missed");
        Raylib.SetWindowMinSize(144, 256);
        if (_options.Width == null) FitToMonitor();
        // Full screen as stored (or for this launch with --fullscreen); the settings card and F11 change it later.
        _settings = Carrera.Game.Settings.GameSettings.Of(_engine);
        _storedFullscreen = _settings.Fullscreen;
        _fullscreen = _options.Fullscreen || _storedFullscreen;
        if (_fullscreen) Raylib.ToggleBorderlessWindowed();
        _report = RenderReport.Of(_engine);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        _scale = new RenderScale(1.0 / (hz > 0 ? hz : 60));
        try { _renderer = new SceneRenderer(_engine.Paths.AssetsPath, _log); }
        catch (InvalidOperationException e)
        {
            _log.LogError(e.Message);
            return false;
        }
        _clock.Start();
        return true;
    }

    /// <summary>The icon file beside the executable, the window's icon (the same picture as the packages').</summary>
    public const string IconFile = "carrera.png";

    /// <summary>The game's own icon on the window, its task bar entry and its Alt+Tab tile; without the file the system's stays.</summary>
    private void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, IconFile);
        if (!File.Exists(path))
        {
            _log.LogWarning($"window: no icon at {path}; the window keeps the system's");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) { _log.LogWarning($"window: the icon {path} cannot be read; the window keeps the system's"); return; }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>F11 flips full screen and stores it; a change of the stored setting (the settings card) is put into effect.</summary>
    private void FollowFullscreen()
    {
        if (_settings == null) return;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            _fullscreen = !_fullscreen;
            Raylib.ToggleBorderlessWindowed();
            _settings.Fullscreen = _storedFullscreen = _fullscreen;
            return;
        }
        bool stored = _settings.Fullscreen;
        if (stored == _storedFullscreen) return;
        _storedFullscreen = stored;
        if (stored == _fullscreen) return;
        _fullscreen = stored;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>A screen shorter than the canvas gets a smaller window of the same shape.</summary>
    private static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mh <= 0 || mh >= CanvasSize.Height + 120) return;
        int h = (int)(mh * 0.88f), w = (int)(h * CanvasSize.Width / CanvasSize.Height);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    private int Loop()
    {
        while (!Raylib.WindowShouldClose() && !_engine.QuitRequested && !_replayOver)
        {
            Frame();
            if (_options.Frames is long limit && FrameCount >= limit) break;
        }
        _driver.EndRun();
        LogBloomCost();
        return Finish();
    }

    /// <summary>One frame of the host: input, the engine's frame, sound, drawing.</summary>
    public void Frame()
    {
        FollowFullscreen();
        TrackFocus();

        double now = _clock.Elapsed.TotalSeconds;
        float dt = FrameCount == 0 ? 1f / 60f : (float)(now - _lastTime);
        _lastTime = now;
        // A stall (a dragged or minimised window, a debugger) is not replayed: the engine caps it too.
        dt = Math.Clamp(dt, 0f, _engine.Time.maximumDeltaTime);

        var box = Box;
        // A replay's input comes from the recording, and so does its frame time.
        if (!_driver.Replaying) _input.Poll(_engine.Input, box);
        double polled = _clock.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (!_driver.Frame(_engine, _audio, ref dt))
        {
            _replayOver = true;
            return;
        }
        EngineAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        double inputMs = (polled - now) * 1000.0, renderMs = 0, presentMs = 0;

        if (Raylib.IsWindowMinimized())
        {
            // Nothing to see; keep the game going without spinning.
            Raylib.PollInputEvents();
            Thread.Sleep(16);
        }
        else
        {
            // Read every frame (a look-up, no allocation), so a change in the settings shows at once.
            _renderer!.BloomEnabled = BloomAllowed && !_options.NoBloom && (_settings?.Bloom ?? true);
            if (ScaleOverride is { } held) _renderer.WorldScale = held;
            else
            {
                _scale!.Set(_settings?.RenderScalePercent ?? 0);
                _renderer.WorldScale = _scale.Scale;
            }
            bool probing = !_options.Bench && !_bloomProbe.Done && FrameCount >= BloomCostProbe.StartFrame;
            _renderer.ExtraBloomRuns = probing ? _bloomProbe.ExtraRuns(FrameCount) : 0;
            var cpu = probing ? Environment.CpuUsage.TotalTime : default;
            double drawStart = _clock.Elapsed.TotalSeconds;
            _renderer.Render(_engine.HasScene ? _engine.Scene : null, box);
            double submitted = _clock.Elapsed.TotalSeconds;
            _renderer.Present(box);
            double shown = _clock.Elapsed.TotalSeconds;
            renderMs = (submitted - drawStart) * 1000.0;
            presentMs = (shown - submitted) * 1000.0;
            // The frame's own time, before any wait for the frame rate: what AUTO judges the scale by.
            double work = shown - now;
            if (ScaleOverride == null) _scale!.Feed(work);
            if (_report != null) _report.ScalePercent = (int)MathF.Round(_renderer.WorldScale * 100f);
            if (probing && _bloomProbe.Record(FrameCount, (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds, work * 1000.0)) ReportBloomCost();
        }
        LastSplit = new FrameSplit(inputMs, _driver.UpdateMs, _driver.AudioMs, renderMs, presentMs);
        FrameCount++;
        PaceIfNoVsync(dt, now);
    }

    /// <summary>The bloom's measured cost goes to the settings at once when it is over the goal.</summary>
    private void ReportBloomCost()
    {
        var p = _bloomProbe;
        if (!p.OverGoal || _report == null) return;
        _report.BloomNote = string.Create(CultureInfo.InvariantCulture, $"Bloom costs {p.ProcessorMs:0.0} ms a frame here; OFF is smoother");
    }

    /// <summary>
    /// The bloom's measured cost, in the log once the run is over: a line of this machine's timing in the run's
    /// own log would make a recording and its replay differ.
    /// </summary>
    private void LogBloomCost()
    {
        var p = _bloomProbe;
        if (!p.Done) return;
        _log.Log(string.Create(CultureInfo.InvariantCulture,
            $"bloom: {p.ProcessorMs:0.00} ms of processor time and {p.WallShare * 100:0} % of the frame's wall time on this renderer"));
        if (p.OverGoal)
            _log.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"bloom: over its goal of {BloomCostProbe.MaxProcessorMs:0} ms and {BloomCostProbe.MaxWallShare * 100:0} % on this renderer; the settings say so"));
    }

    private void TrackFocus()
    {
        if (_driver.Replaying) return; // the recording says what the game heard
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // A window that never had focus (a bare X server with no window manager) has not lost it.
        if (focused == _focused || !_everFocused) return;
        _focused = focused;
        if (!focused) _input.ReleaseAll(_engine.Input);
        _engine.SetFocus(focused);
    }

    /// <summary>
    /// Where the driver ignores vsync, hold the frame rate to the monitor's ourselves: the frame that began at
    /// <paramref name="frameStart"/> waits out the rest of its share. Waited here, not in Raylib, so the frame's
    /// own time can be told apart from the wait.
    /// </summary>
    private void PaceIfNoVsync(float dt, double frameStart)
    {
        if (_paceHz > 0)
        {
            double left = frameStart + 1.0 / _paceHz - _clock.Elapsed.TotalSeconds;
            if (left > 0) Raylib.WaitTime(left);
            return;
        }
        if (_paced || _options.Bench || FrameCount < 10) return;
        _paceSum += dt;
        if (++_paceFrames < 30) return;
        _paced = true;
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (hz <= 0) hz = 60;
        if (_paceSum / _paceFrames < 0.6 / hz) _paceHz = hz;
    }

    /// <summary>At quit: the screenshot, if one was asked for. The exit code.</summary>
    public int Finish()
    {
        int code = 0;
        if (_options.Screenshot is { } path)
        {
            if (_renderer!.SaveScreenshot(path, out var why)) _log.Notice($"screenshot saved: {Path.GetFullPath(path)}");
            else { _log.LogError($"screenshot {path} could not be saved: {why}"); code = 1; }
        }
        return code;
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
