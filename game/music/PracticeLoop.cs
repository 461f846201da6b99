using System.Numerics;
using Carrera.Game.Session;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.MusicMode;

/// <summary>
/// A practice of the music mode: the rate and the loop. F1 and F2 step the rate by 0.05 (0.5 … 1.5; during the song
/// it goes on from where it is at the new rate); F5 and F6 set the loop's start and end where the song is, and a
/// click on the progress bar sets the nearer mark there (the start first, then the end); F7 clears both. On a gamepad,
/// the d-pad's left and right step the rate and Select sets the start, then the end, then clears them. Once both
/// are set, the song goes back to the start each time it reaches the end, and it starts there. The options are the
/// session's, so the next practice of a song starts with them.
/// </summary>
public sealed class PracticeLoop : Behaviour
{
    public const Key RateDown = Key.F1, RateUp = Key.F2, SetFrom = Key.F5, SetTo = Key.F6, ClearMarks = Key.F7;

    public Generador2? generador;
    public NoteHighway? highway;
    public SongClock? clock;
    public float songLength;

    /// <summary>The progress bar: clicks on it set the marks; the marks and the stretch between them are drawn on it.</summary>
    public UiImage? track, region, markFrom, markTo;
    public float trackWidth = 500f;
    public UiText? caption;

    private PracticeOptions _options = null!;
    private bool _started;

    public PracticeOptions Options => _options;

    /// <summary>Times the song went back to the loop's start.</summary>
    public int Loops { get; private set; }

    protected override void Awake() => _options = GameSession.Of(Engine).Practice;

    protected override void Start() => Show();

    protected override void Update()
    {
        var gen = generador;
        if (gen == null || clock == null) return;
        if (Input.GetKeyDown(RateDown) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) SetRate(-1);
        else if (Input.GetKeyDown(RateUp) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) SetRate(+1);
        bool playing = gen.SongStarted && clock.Playing;
        if (playing && Input.GetGamepadButtonDown(GamepadButton.Select)) NextMark(clock.Now);
        if (playing && Input.GetKeyDown(SetFrom)) Mark(true, clock.Now);
        if (playing && Input.GetKeyDown(SetTo)) Mark(false, clock.Now);
        if (Input.GetKeyDown(ClearMarks))
        {
            _options.ClearLoop();
            Show();
        }
        if (Input.GetMouseButtonDown(0) && track != null && songLength > 0f && Over(track, Input.mousePosition))
        {
            var c = track.CanvasPosition;
            float at = Math.Clamp((Input.mousePosition.X - (c.X - trackWidth / 2f)) / trackWidth, 0f, 1f);
            Click(at * songLength);
        }
        if (!playing) return;
        if (!_started)
        {
            _started = true;
            if (_options.Looping) GoTo(_options.LoopFrom, gen.rate);
            return;
        }
        if (_options.Looping && clock.Now >= _options.LoopTo)
        {
            Loops++;
            GoTo(_options.LoopFrom, gen.rate);
        }
    }

    // The bar is thin: a click a little above or below it still counts.
    private static bool Over(UiImage bar, Vector2 p)
    {
        var c = bar.CanvasPosition;
        var half = bar.size * bar.CanvasScale * 0.5f;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && Math.Abs(p.Y - c.Y) <= 24f;
    }

    /// <summary>The gamepad's one mark button: the start, then the end, then neither.</summary>
    private void NextMark(double t)
    {
        if (double.IsNaN(_options.LoopFrom)) Mark(true, t);
        else if (double.IsNaN(_options.LoopTo)) Mark(false, t);
        else
        {
            _options.ClearLoop();
            Show();
        }
    }

    /// <summary>A click on the bar at song time <paramref name="t"/>: the start if unset, then the end, then the nearer of the two.</summary>
    public void Click(double t)
    {
        bool from;
        if (double.IsNaN(_options.LoopFrom)) from = true;
        else if (double.IsNaN(_options.LoopTo)) from = t < _options.LoopFrom;
        else from = Math.Abs(t - _options.LoopFrom) <= Math.Abs(t - _options.LoopTo);
        Mark(from, t);
    }

    /// <summary>Sets the loop's start (or end) at song time <paramref name="t"/>; marks the wrong way round change places.</summary>
    public void Mark(bool from, double t)
    {
        t = Math.Max(0.0, t);
        if (from) _options.LoopFrom = t;
        else _options.LoopTo = t;
        if (_options.LoopFrom > _options.LoopTo) (_options.LoopFrom, _options.LoopTo) = (_options.LoopTo, _options.LoopFrom);
        Debug.Log("practice: loop " + Secs(_options.LoopFrom) + " to " + Secs(_options.LoopTo));
        Show();
    }

    private void SetRate(int direction)
    {
        var gen = generador;
        if (gen == null || clock == null) return;
        bool playing = gen.SongStarted && clock.Playing;
        // Between the schedule's start and the song's, its calls are set for the rate it started with.
        if (gen.Started && !playing) return;
        int before = _options.RatePercent;
        _options.StepRate(direction);
        if (_options.RatePercent == before) return;
        double rate = _options.Rate;
        if (playing) GoTo(clock.Now, rate);
        else
        {
            gen.rate = rate;
            highway?.Apply();
        }
        Show();
    }

    /// <summary>The song and its notes from song time <paramref name="t"/> on at <paramref name="rate"/>; the notes on the way go without a judgement.</summary>
    private void GoTo(double t, double rate)
    {
        var gen = generador!;
        gen.rate = rate;
        highway?.Apply();
        highway?.Clear();
        gen.Seek(t, rate);
    }

    private void Show()
    {
        if (caption != null)
            caption.text = "PRACTICE " + PracticeOptions.RateText(_options.RatePercent) + "  ·  F1 F2 rate  ·  F5 F6 loop  ·  F7 clear";
        bool from = !double.IsNaN(_options.LoopFrom), to = !double.IsNaN(_options.LoopTo);
        Place(markFrom, from ? _options.LoopFrom : 0, from);
        Place(markTo, to ? _options.LoopTo : 0, to);
        if (region != null)
        {
            region.visible = _options.Looping && songLength > 0f;
            if (region.visible)
            {
                float a = X(_options.LoopFrom), b = X(_options.LoopTo);
                region.position = new Vector2((a + b) / 2f, 0f);
                region.size = new Vector2(MathF.Max(1f, b - a), 8f);
            }
        }
    }

    private void Place(UiImage? mark, double t, bool shown)
    {
        if (mark == null) return;
        mark.visible = shown && songLength > 0f;
        if (mark.visible) mark.position = new Vector2(X(t), 0f);
    }

    private float X(double t) => -trackWidth / 2f + trackWidth * (float)Math.Clamp(t / songLength, 0.0, 1.0);

    private static string Secs(double t) => double.IsNaN(t) ? "-" : t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
