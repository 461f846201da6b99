using System.Globalization;
using Carrera.Game.Settings;
using Carrera.Platform.Animation;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Runs the tap-along: counts the player in (3, 2, 1 on the track's beat), starts the click track, takes each
/// tap's distance to the nearest click on the song clock, and when the track ends sets the offset from the median
/// of at least <see cref="MinTaps"/> taps. The count shows the taps taken of the <see cref="Clicks"/> clicks.
/// </summary>
public sealed class CalibrationTap : Behaviour
{
    /// <summary>The click track's tempo.</summary>
    public const float Bpm = 100f;
    public const int Clicks = 16;
    /// <summary>The first click comes this long into the track, so the player hears the tempo settle in.</summary>
    public const float LeadIn = 1.2f;

    public static float BeatSeconds => 60f / Bpm;

    /// <summary>Song time of click k.</summary>
    public static double ClickTime(int k) => LeadIn + k * (double)BeatSeconds;

    /// <summary>Beats counted down before the track starts, so the player is ready for its first click.</summary>
    public const int CountIn = 3;

    public const int MinTaps = 8;
    /// <summary>A tap further than this from every click is not a tap on a click.</summary>
    public const double MaxDistance = 0.25;

    public AudioSource? source;
    public SongClock? clock;
    public Animator? beat, press;
    public UiText? count, result, current;
    public UiButton? backButton, againButton;

    private readonly List<double> _taps = new();
    private int _nextBeat;
    private bool _running;
    private bool _done;
    private float _countLeft;
    private int _countShown;
    private PlayerInput? _player;

    /// <summary>The count-in is still on: the track has not started.</summary>
    public bool CountingIn => _running && _countLeft > 0f;

    /// <summary>The taps' distances to their clicks so far, in seconds (positive: late).</summary>
    public IReadOnlyList<double> Taps => _taps;

    /// <summary>The offset set by the last finished run, in milliseconds; none before.</summary>
    public int? Offset { get; private set; }

    protected override void Start()
    {
        var settings = GameSettings.Of(Engine);
        // The zones' keys and buttons, not Space or Enter: those press the focused button.
        _player = new PlayerInput(settings, Scene);
        if (current != null) current.text = "now " + Ms(settings.AudioOffsetMs);
        backButton?.onClick.AddListener(Back);
        againButton?.onClick.AddListener(Begin);
        Begin();
    }

    public void Begin()
    {
        _taps.Clear();
        _nextBeat = 0;
        _done = false;
        _running = true;
        if (result != null) result.text = "";
        source?.Stop();
        _countLeft = CountIn * BeatSeconds;
        _countShown = 0;
        ShowCountIn();
    }

    private void ShowCountIn()
    {
        int n = (int)MathF.Ceiling(_countLeft / BeatSeconds);
        if (n == _countShown) return;
        _countShown = n;
        if (count != null) count.text = N(n);
        beat?.Play("latido");
    }

    public void Back() => Engine.LoadScene(Generador2.TitleScene);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Back();
            return;
        }
        if (!_running || clock == null || source == null) return;
        if (_countLeft > 0f)
        {
            _countLeft -= Time.deltaTime;
            if (_countLeft > 0f)
            {
                ShowCountIn();
                return;
            }
            ShowCount();
            source.Play();
            return;
        }
        double now = clock.Now;
        while (_nextBeat < Clicks && now >= ClickTime(_nextBeat))
        {
            beat?.Play("latido");
            _nextBeat++;
        }
        if (Tapped()) Tap(now);
        if (!source.isPlaying) Finish();
    }

    private bool Tapped()
    {
        for (int i = 0; i < PlayerInput.Zones; i++)
            if (_player != null && _player.ZoneDown(Input, i)) return true;
        // A click on the card counts, a click on its buttons does not.
        return Input.GetMouseButtonDown(0) && !Over(backButton) && !Over(againButton);
    }

    private bool Over(UiButton? b) => b?.Element is { } e && e.Contains(Input.mousePosition);

    private void Tap(double now)
    {
        press?.Play("toque");
        double beatLen = BeatSeconds;
        int k = (int)Math.Round((now - LeadIn) / beatLen);
        k = Math.Clamp(k, 0, Clicks - 1);
        double d = now - ClickTime(k);
        if (Math.Abs(d) > MaxDistance) return;
        _taps.Add(d);
        ShowCount();
    }

    private void Finish()
    {
        _running = false;
        if (_done) return;
        _done = true;
        if (_taps.Count < MinTaps)
        {
            if (result != null) result.text = "only " + N(_taps.Count) + " taps: try AGAIN";
            Debug.Log("calibration: " + N(_taps.Count) + " taps, " + N(MinTaps) + " needed");
            return;
        }
        var sorted = new List<double>(_taps);
        sorted.Sort();
        int n = sorted.Count;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
        // Taps late by d mean the music reaches this player d later than the clock says: take d off the clock.
        int ms = (int)Math.Round(-median * 1000.0);
        var settings = GameSettings.Of(Engine);
        settings.AudioOffsetMs = ms;
        Offset = settings.AudioOffsetMs;
        if (result != null) result.text = "offset set: " + Ms(Offset.Value);
        if (current != null) current.text = "from " + N(n) + " taps";
        Debug.Log("calibration: offset " + Ms(Offset.Value) + " from " + N(n) + " taps");
    }

    private void ShowCount()
    {
        if (count != null) count.text = N(_taps.Count) + " / " + N(Clicks);
    }

    private static string Ms(int ms) => (ms > 0 ? "+" : "") + N(ms) + " ms";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
