/*
 * Runs the chart editor over one shared EditorModel. Update sends the keys and the pointer to the
 * public controls, moves the cursor with the playing song, takes a finished tempo search and
 * autosaves; LateUpdate then lays out the canvas pieces from the model as it stands. The model's
 * edits return null when done or a text that says why not, and Report turns either into the status
 * line. A press of the left button lives across frames in _drag: Press picks its meaning, Dragging
 * updates it and Release makes the edit. The cursor ties it together, since TimeAt and YOf measure
 * heights from it, so that moving it scrolls the whole view.
 */
using System.Globalization;
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Session;
using Carrera.Game.Settings;
using Carrera.Game.UI;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.Editor;

/// <summary>
/// The chart editor's screen and controls over an <see cref="EditorModel"/>: the four lanes as a timeline that
/// runs up the screen from the cursor's line, the waveform beside them and the whole song in a strip, with the
/// beat grid; clicks, drags and keys edit, and every control has an on-screen button. Each frame lays out a
/// fixed pool of canvas pieces for what is in view; nothing is made per frame.
/// </summary>
public sealed class ChartEditor : Behaviour
{
    public const float AutosaveEvery = 30f;
    public const float StatusSeconds = 4f;
    /// <summary>
    /// Size of the two grid arrays, which Tempo.Lines fills side by side; the lines drawn are
    /// limited by this and by the length of the lines pool.
    /// </summary>
    private const int MaxLines = 192;

    /// <summary>
    /// Holds the chart, tempo, selection, clipboard, zoom and cursor. While it is null, Update and
    /// LateUpdate do nothing.
    /// </summary>
    public EditorModel? model;
    public string songsFolder = "";
    /// <summary>
    /// May be null: DrawWave then reads a peak of 0 for each bar and hides it.
    /// </summary>
    public Waveform? waveform;
    public ITempoEstimate tempoEstimate = new SongTempoEstimate();
    /// <summary>The rates the RATE control steps through; below 1 the mixer's time-stretch plays the song, pitch kept.</summary>
    public static readonly double[] Rates = { 1.0, 0.75, 0.5, 0.25 };
    /// <summary>
    /// One colour per lane. With fewer colours than lanes the last one is used for the rest, and
    /// with none the notes are white.
    /// </summary>
    public Color[] laneColors = Array.Empty<Color>();
    public bool colorBlind;

    // the pools and pieces the builder makes
    public UiPanel[] notes = Array.Empty<UiPanel>();
    /// <summary>
    /// Hold bars, a pool apart from the heads in notes: when it runs out, a hold still gets its
    /// head.
    /// </summary>
    public UiPanel[] bars = Array.Empty<UiPanel>();
    public UiImage[] lines = Array.Empty<UiImage>();
    public UiImage[] markLines = Array.Empty<UiImage>();
    public UiImage[] wave = Array.Empty<UiImage>();
    /// <summary>
    /// DrawStrip sets just their size and visibility, so the builder must have placed them already,
    /// in array order from the song's start at the bottom to its end at the top.
    /// </summary>
    public UiImage[] stripNotes = Array.Empty<UiImage>();
    /// <summary>The bar numbers beside the grid; their texts are made once per bar and kept.</summary>
    public UiText[] barLabels = Array.Empty<UiText>();
    /// <summary>
    /// Indexed by bar number and filled on first use by BarName.
    /// </summary>
    private string[] _barNames = Array.Empty<string>();
    public UiPanel? ghost, box, stripWindow, stripCursor;
    /// <summary>The cursor's time, a character a cell ("MM:SS.mmm"; the first cell is empty under ten minutes).</summary>
    public UiText[] clockCells = Array.Empty<UiText>();
    /// <summary>
    /// ShowClock writes nothing when clockCells holds fewer than this.
    /// </summary>
    public const int ClockCellCount = 9;
    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public UiText? title, info, status, snapCaption, bpmCaption, playCaption, tickCaption, rateCaption;
    public SceneObject? helpCard, leaveCard, restoreCard;
    public UiText? restoreText;
    /// <summary>
    /// The song plays on one source and the ticks on the other, so stopping or seeking the song
    /// does not touch a tick that is sounding.
    /// </summary>
    public AudioSource? music, ticks;
    public AudioClip? hitClip, beatClip, barClip;
    /// <summary>
    /// Follow needs it: without a clock the song can play, but the cursor stays still and no ticks
    /// sound.
    /// </summary>
    public SongClock? clock;

    private readonly double[] _lineTimes = new double[MaxLines];
    private readonly byte[] _lineKinds = new byte[MaxLines];
    /// <summary>
    /// The beats passed since the last frame, kept apart from the grid's arrays; a frame covers a
    /// short stretch, so few slots do.
    /// </summary>
    private readonly double[] _beatTimes = new double[16];
    private readonly byte[] _beatKinds = new byte[16];

    /// <summary>
    /// What the held left button is doing. Press chooses it from the place and the modifier keys,
    /// and it stays until Release, even if the keys change meanwhile.
    /// </summary>
    private enum Drag { None, Place, Move, Box, Strip }
    private Drag _drag;
    private Vector2 _downAt;
    /// <summary>
    /// Song time under the press, taken once: the cursor may move before the release, and the
    /// height in _downAt would then mean another moment.
    /// </summary>
    private double _downTime;
    private int _downLane;
    /// <summary>
    /// The note under the press; it has meaning only during Drag.Move, where its snapped time sets
    /// the shift for the whole selection.
    /// </summary>
    private EditNote _grabbed;
    /// <summary>
    /// Turns true once the pointer is DragPixels away from the press and stays so until the next
    /// press, so a drag that comes back to its start is still a drag.
    /// </summary>
    private bool _dragged;
    /// <summary>
    /// Shift in seconds of the move under way, with _moveLanes beside it. DrawNotes shows the
    /// selection shifted by them, while the chart itself changes only in Release.
    /// </summary>
    private double _moveDt;
    private int _moveLanes;

    private bool _playing;
    private double _rate = 1.0;
    /// <summary>
    /// The song's clip, remembered at the first start so that each restart and stop can put it back
    /// on the source.
    /// </summary>
    private AudioClip? _songClip;
    /// <summary>
    /// Song time up to which notes and beats have sounded. Each Follow covers from here up to, but
    /// not including, the new moment, so nothing on the boundary sounds twice.
    /// </summary>
    private double _heard;
    private bool _metronome;
    private float _sinceAutosave;
    private float _statusLeft;
    /// <summary>
    /// Not null while a search is under way, which keeps Estimate from starting another; TakeTempo
    /// or OnDestroy disposes of it.
    /// </summary>
    private TempoJob? _tempoJob;
    private int _typing;          // 0 none, 1 the tempo, 2 the first beat (ms)
    private int _typed;
    /// <summary>
    /// Counted apart from _typed because the number alone cannot tell "nothing typed" from a typed
    /// 0.
    /// </summary>
    private int _typedDigits;
    /// <summary>
    /// These start as the opposite of the real state, so the first ShowAll finds a difference and
    /// writes both captions.
    /// </summary>
    private bool _shownPlaying = true, _shownTick = true;
    /// <summary>
    /// Key.None marks a lane whose play key is taken here; Keys skips it, and the lane can still be
    /// reached by pointer and gamepad.
    /// </summary>
    private readonly Key[] _laneKeys = new Key[ChartRules.Lanes];

    /// <summary>Keys the editor's own commands take; a press zone bound to one of them places nothing here.</summary>
    private static readonly Key[] CommandKeys =
    {
        Key.Escape, Key.F1, Key.H, Key.Space, Key.F5, Key.Enter, Key.Up, Key.Down, Key.PageUp, Key.PageDown, Key.Left,
        Key.Right, Key.I, Key.O, Key.Z, Key.Y, Key.C, Key.X, Key.V, Key.A, Key.S, Key.Backspace, Key.M, Key.Q, Key.T,
        Key.B, Key.G, Key.E, Key.N, Key.R, Key.Tab, Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl,
    };

    public bool Playing => _playing;
    public double Rate => _rate;
    /// <summary>Ticks sounded since the editor opened: one per note passed while playing, one per beat with the metronome.</summary>
    public int HitsSounded { get; private set; }
    public int BeatsSounded { get; private set; }
    public bool Metronome => _metronome;
    public string StatusText => status?.text ?? "";
    public TempoJob? TempoSearch => _tempoJob;

    protected override void Start()
    {
        // The keys the player presses the zones with place notes in their lanes; the gamepad's shoulders and
        // triggers do the same whatever its layout in play, because its face buttons are the editor's commands.
        var settings = GameSettings.Of(Engine);
        // Done before the model is checked, since the bindings come from the settings alone.
        for (int lane = 0; lane < ChartRules.Lanes; lane++)
        {
            var key = settings.ZoneKey(lane);
            // The digits count as taken too, as they set the snap: a lane bound to Key.Alpha4
            // would otherwise place a note and choose 1/4 with one press.
            bool taken = Array.IndexOf(CommandKeys, key) >= 0 || (key >= Key.Alpha0 && key <= Key.Alpha9);
            _laneKeys[lane] = taken ? Key.None : key;
        }
        if (model == null) return;
        // A chart that could not be read is reported first, and the card that offers kept edits is
        // then not shown.
        if (model.LoadRefusal is { } why) Say("chart not read: " + why + "; saving keeps it aside");
        else if (model.FindAutosave() != null && restoreCard != null)
        {
            if (restoreText != null) restoreText.text = "Edits of " + SongText.Shown(model.Song.Music.name) + " were kept when the editor last closed without saving.";
            restoreCard.SetActive(true);
        }
        ShowAll();
    }

    // ---- the frame ----

    protected override void Update()
    {
        var m = model;
        if (m == null) return;
        var input = Input;
        // While a number is typed the keys go to Typing alone, so digits do not change the snap
        // and Esc does not leave the editor. The pointer goes on working.
        if (_typing != 0) Typing(input);
        else Keys(input, m);
        Pointer(input, m);
        // Runs after the input, so a seek made in this frame has already restarted the music and
        // set _heard before the passed notes are counted.
        Follow(m);
        TakeTempo(m);
        _sinceAutosave += Time.deltaTime;
        // The count starts again whether or not Autosave wrote anything, so the next try comes a
        // whole period later.
        if (_sinceAutosave >= AutosaveEvery)
        {
            _sinceAutosave = 0f;
            if (m.Autosave()) Debug.Log("editor: edits kept in " + SongText.Shown(Path.GetFileName(m.AutosaveFile)));
        }
        if (_statusLeft > 0f)
        {
            _statusLeft -= Time.deltaTime;
            if (_statusLeft <= 0f && status != null) status.text = "";
        }
    }

    /// <summary>
    /// Drawing waits for the late pass so that the pieces show the edits, cursor and drag shift of
    /// this same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (model == null) return;
        Draw(model);
    }

    private static bool Ctrl(InputState i) => i.GetKey(Key.LeftControl) || i.GetKey(Key.RightControl);
    private static bool Shift(InputState i) => i.GetKey(Key.LeftShift) || i.GetKey(Key.RightShift);

    private void Keys(InputState input, EditorModel m)
    {
        bool ctrl = Ctrl(input), shift = Shift(input);
        // Back and Help end the key handling for this frame, since they may change the scene or
        // open a card over the timeline.
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.FaceRight)) { Back(); return; }
        if (input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.H)) { Help(); return; }
        if (input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.FaceDown)) TogglePlay();
        if (input.GetKeyDown(Key.F5) || input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.Start)) TestPlay(fromStart: shift);
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) StepCursor(+1, shift);
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) StepCursor(-1, shift);
        if (input.GetKeyDown(Key.PageUp)) Page(+1);
        if (input.GetKeyDown(Key.PageDown)) Page(-1);
        // 1/1.25 is 0.8, the exact opposite step of 1.25, so one press each way returns to the
        // same zoom unless a limit was met.
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) ZoomBy(1 / 1.25);
        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) ZoomBy(1.25);
        if (input.GetKeyDown(Key.I)) ZoomBy(1.25);
        if (input.GetKeyDown(Key.O)) ZoomBy(1 / 1.25);
        // Ctrl commands return before the plain keys are read; without that, Ctrl+S would save and
        // also cycle the snap.
        if (ctrl)
        {
            if (input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
            if (input.GetKeyDown(Key.Y)) Redo();
            if (input.GetKeyDown(Key.C)) Copy();
            if (input.GetKeyDown(Key.X)) Cut();
            if (input.GetKeyDown(Key.V)) Paste();
            if (input.GetKeyDown(Key.A)) { m.SelectAll(); ShowAll(); }
            if (input.GetKeyDown(Key.S)) Save();
            return;
        }
        if (input.GetKeyDown(Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.FaceLeft)) DeleteSelection();
        for (int lane = 0; lane < ChartRules.Lanes; lane++)
            if ((_laneKeys[lane] != Key.None && input.GetKeyDown(_laneKeys[lane])) || input.GetGamepadButtonDown(PlayerInput.ZoneButton(lane, 1)))
                LaneKey(m, lane);
        if (input.GetKeyDown(Key.M)) Mirror();
        if (input.GetKeyDown(Key.Q)) Quantize();
        if (input.GetKeyDown(Key.S)) CycleSnap(shift ? -1 : +1);
        if (input.GetKeyDown(Key.T)) Tap();
        if (input.GetKeyDown(Key.B)) FirstBeatAtCursor();
        if (input.GetKeyDown(Key.G)) MarkAtCursor();
        if (input.GetKeyDown(Key.E)) Estimate();
        if (input.GetKeyDown(Key.N)) ToggleMetronome();
        if (input.GetKeyDown(Key.R)) CycleRate();
        if (input.GetKeyDown(Key.Tab)) StartTyping(shift ? 2 : 1);
        // Digits choose the snap directly: 0 turns it off, 9 stands for 16 and the others for
        // themselves. 5 and 7 are not among the divisions and do nothing.
        for (int d = 0; d <= 9; d++)
        {
            if (!input.GetKeyDown(Key.Alpha0 + d)) continue;
            int division = d == 0 ? 0 : d == 9 ? 16 : d;
            if (division is 0 or 1 or 2 or 3 or 4 or 6 or 8 or 16) SetSnap(division);
        }
    }

    // ---- pointer ----

    private void Pointer(InputState input, EditorModel m)
    {
        var at = input.mousePosition;
        // Keeps the wheel and new presses from reaching the timeline through a button or an open
        // card. A drag that has already begun is not held back by it, so it can still end with the
        // pointer over a button.
        bool overButton = Scene.Ui.PointerOverButton || Scene.Ui.TopModal != null;
        if (input.wheel != 0 && !overButton)
        {
            if (Ctrl(input)) ZoomBy(input.wheel > 0 ? 1.25 : 1 / 1.25);
            else StepCursor(input.wheel, Shift(input));
        }
        if (input.GetMouseButtonDown(1) && !overButton && InLanes(at))
        {
            if (m.NoteAt(TimeAt(at.Y), LaneAt(at.X), SlackSeconds, out var n)) Report(m.Delete(n), "deleted");
        }
        // Press, drag and release are tested in this order so that a button pressed and let go
        // within one frame still makes its edit.
        if (input.GetMouseButtonDown(0) && !overButton) Press(input, m, at);
        if (_drag != Drag.None && input.GetMouseButton(0)) Dragging(m, at);
        if (_drag != Drag.None && input.GetMouseButtonUp(0)) Release(input, m, at);
    }

    /// <summary>
    /// How far in time a click may miss a note: half a note's height turned into seconds. At 200
    /// pixels a second a note 20 pixels high would give 10 / 200 = 0.05 s. Zooming in makes it
    /// smaller, so the reach on screen stays the same.
    /// </summary>
    private double SlackSeconds => EditorLayout.NoteHeight * 0.5 / (model?.Zoom ?? EditorModel.DefaultZoom);

    private void Press(InputState input, EditorModel m, Vector2 at)
    {
        _downAt = at;
        _dragged = false;
        _moveDt = 0;
        _moveLanes = 0;
        // The strip is tested before the lanes, and the cursor jumps at the press itself, without
        // waiting for movement.
        if (Math.Abs(at.X - EditorLayout.StripX) <= EditorLayout.StripWidth / 2f && at.Y >= EditorLayout.TimelineBottom && at.Y <= EditorLayout.TimelineTop)
        {
            _drag = Drag.Strip;
            StripTo(at.Y);
            return;
        }
        bool inLanes = InLanes(at);
        bool inWave = at.X >= EditorLayout.WaveLeft && at.X < EditorLayout.LanesLeft && InTimeline(at.Y);
        if (!inLanes && !inWave) return;
        _downTime = TimeAt(at.Y);
        _downLane = inLanes ? LaneAt(at.X) : 0;
        // Shift in the lanes, or any press on the waveform, starts a selection box; this comes
        // before the search for a note, so a box can begin on top of one.
        if (Shift(input) || inWave)
        {
            _drag = Drag.Box;
            return;
        }
        if (m.NoteAt(_downTime, _downLane, SlackSeconds, out var n))
        {
            // Ctrl on a note toggles it: Remove returns false when the note was not selected, and
            // it is then added. No drag starts, so the release does nothing more.
            if (Ctrl(input))
            {
                if (!m.Selection.Remove(n)) m.Selection.Add(n);
                _drag = Drag.None;
                return;
            }
            // An unselected note becomes the whole selection. One already selected leaves the
            // group alone, so the group can be dragged by any of its notes.
            if (!m.Selection.Contains(n))
            {
                m.Selection.Clear();
                m.Selection.Add(n);
            }
            _grabbed = n;
            _drag = Drag.Move;
            return;
        }
        // Nothing is placed yet: whether this is a tap or a hold is known only when the button is
        // let go.
        _drag = Drag.Place;
    }

    private void Dragging(EditorModel m, Vector2 at)
    {
        if (!_dragged && Vector2.Distance(at, _downAt) >= EditorLayout.DragPixels) _dragged = true;
        if (_drag == Drag.Strip) StripTo(at.Y);
        else if (_drag == Drag.Move && _dragged)
        {
            // The grabbed note's new time is snapped, not the distance, and the other selected
            // notes keep their spacing to it. A note at 2.00 s dragged up 90 pixels at 200 pixels
            // a second gives 2.45; on a half-second grid that snaps to 2.50, so the shift is 0.50.
            double t = _grabbed.Time + (at.Y - _downAt.Y) / m.Zoom;
            _moveDt = m.Snap(t) - _grabbed.Time;
            // The pointer's lane is clamped before the difference is taken, so the grabbed note
            // itself cannot leave the lanes. Grabbed in lane 2 with the pointer left of the lanes,
            // it gives -2.
            _moveLanes = Math.Clamp(LaneAt(at.X), 0, ChartRules.Lanes - 1) - _grabbed.Lane;
        }
    }

    private void Release(InputState input, EditorModel m, Vector2 at)
    {
        // The drag is ended before its edit is made; _drag is copied first because the switch
        // still needs it.
        var drag = _drag;
        _drag = Drag.None;
        switch (drag)
        {
            case Drag.Place:
                // Upward makes a hold, whatever the distance, and no drag makes a tap. A drag
                // downward places nothing, which is a way to call off a press.
                if (_dragged && at.Y > _downAt.Y) Report(m.PlaceHold(_downTime, _downLane), "hold placed");
                else if (!_dragged) Report(m.PlaceTap(_downTime, _downLane), "tap placed");
                break;
            case Drag.Move:
                // A click without a drag leaves the selection as Press set it and makes no edit.
                if (_dragged) Report(m.MoveSelection(_moveDt, _moveLanes), "moved");
                _moveDt = 0;
                _moveLanes = 0;
                break;
            case Drag.Box:
                double t = TimeAt(at.Y);
                int lane = InLanes(at) ? LaneAt(at.X) : at.X < EditorLayout.LanesLeft ? 0 : ChartRules.Lanes - 1;
                // A box begun on the waveform starts at lane 0. Without a drag the range runs to
                // the last lane.
                m.SelectBox(_downTime, t, InLanes(_downAt) ? _downLane : 0, _dragged ? lane : ChartRules.Lanes - 1, Ctrl(input));
                Say(N(m.Selection.Count) + " selected");
                break;
        }
        ShowAll();
    }

    /// <summary>
    /// Maps the strip's height onto the whole song, its bottom being 0; a quarter of the way up a
    /// 200 s song is 50 s. The clamp lets a drag run past either end.
    /// </summary>
    private void StripTo(float y)
    {
        if (model == null) return;
        double f = Math.Clamp((y - EditorLayout.TimelineBottom) / EditorLayout.TimelineHeight, 0f, 1f);
        SetCursor(f * model.SongLength);
    }

    private static bool InTimeline(float y) => y >= EditorLayout.TimelineBottom && y <= EditorLayout.TimelineTop;

    /// <summary>
    /// The left edge belongs to the lanes and the right edge does not, so a point on the right edge
    /// cannot give a lane beyond the last.
    /// </summary>
    private static bool InLanes(Vector2 at) => at.X >= EditorLayout.LanesLeft && at.X < EditorLayout.LanesRight && InTimeline(at.Y);

    /// <summary>
    /// Rounds down rather than towards zero, so a point just left of the lanes gives -1 and not
    /// lane 0. Callers test InLanes first or clamp the result.
    /// </summary>
    private static int LaneAt(float x) => (int)MathF.Floor((x - EditorLayout.LanesLeft) / EditorLayout.LaneWidth);

    /// <summary>The song moment drawn at height <paramref name="y"/>.</summary>
    public double TimeAt(float y) => (model?.Cursor ?? 0) + (y - EditorLayout.CursorY) / (model?.Zoom ?? EditorModel.DefaultZoom);

    /// <summary>The height a song moment is drawn at.</summary>
    public float YOf(double t) => (float)(EditorLayout.CursorY + (t - (model?.Cursor ?? 0)) * (model?.Zoom ?? EditorModel.DefaultZoom));

    // ---- the controls (keys and buttons alike) ----

    public void SetCursor(double t)
    {
        // The cursor stays within the song. While playing, the music must restart at the new
        // place, or the next Follow would take the cursor back to where the song is heard.
        if (model == null) return;
        model.Cursor = Math.Clamp(t, 0, model.SongLength);
        if (_playing) StartMusicAt(model.Cursor);
    }

    public void StepCursor(int dir, bool beat)
    {
        if (model == null) return;
        // A beat step passes division 1 in place of the chosen snap; with the snap off, the plain
        // step passes 0.
        SetCursor(model.Tempo.Step(model.Cursor, beat ? 1 : model.Division, dir));
    }

    public void Page(int dir)
    {
        if (model == null) return;
        // Moves by 0.8 of the visible height, divided by the zoom to give seconds, so a fifth of
        // the old view stays on screen.
        SetCursor(model.Cursor + dir * 0.8 * EditorLayout.TimelineHeight / model.Zoom);
    }

    public void ZoomBy(double f)
    {
        if (model == null) return;
        model.Zoom = Math.Clamp(model.Zoom * f, EditorModel.MinZoom, EditorModel.MaxZoom);
    }

    public void CycleSnap(int by)
    {
        if (model == null) return;
        int i = Array.IndexOf(EditorModel.Divisions, model.Division);
        int n = EditorModel.Divisions.Length;
        // The double remainder wraps both ways, since C# keeps the sign of a negative one. In a
        // list of 8, stepping back from index 0 gives (-1 % 8 + 8) % 8 = 7.
        SetSnap(EditorModel.Divisions[((i + by) % n + n) % n]);
    }

    public void SetSnap(int division)
    {
        if (model == null) return;
        model.Division = division;
        ShowAll();
    }

    public void Undo() => Report(model?.Undo(), "undone");
    public void Redo() => Report(model?.Redo(), "redone");
    /// <summary>
    /// The arguments are worked out left to right, so the count is read after Copy has filled the
    /// clipboard.
    /// </summary>
    public void Copy() => Report(model?.Copy(), N(model?.Clipboard.Count ?? 0) + " copied");
    public void Cut() => Report(model?.Cut(), "cut");
    public void Paste() => Report(model?.Paste(), "pasted");
    public void Mirror() => Report(model?.Mirror(), "mirrored");
    public void Quantize() => Report(model?.Quantize(), "quantized");
    public void DeleteSelection() => Report(model?.DeleteSelection(), "deleted");

    public void TogglePlay()
    {
        if (model == null) return;
        if (_playing) StopMusic();
        else if (music?.clip == null) Say("the song could not be loaded: nothing to play");
        else
        {
            _playing = true;
            StartMusicAt(model.Cursor);
        }
        ShowAll();
    }

    private void StartMusicAt(double t)
    {
        if (music == null) return;
        // Remembered at the first start only; later starts use the same clip.
        _songClip ??= music.clip;
        if (_songClip == null) return;
        music.Stop();
        // Slower playback is the source's rate: the mixer time-stretches the song as it plays, and the song clock
        // counts song seconds at that rate.
        music.clip = _songClip;
        music.playbackRate = _rate;
        music.time = (float)Math.Min(t, _songClip.length);
        music.Play();
        // Ticks count from the new place, so notes jumped over by a seek do not all sound at once.
        _heard = t;
    }

    /// <summary>RATE: full speed, three quarters, half, a quarter (the pitch stays).</summary>
    public void CycleRate()
    {
        // Comparing doubles exactly works here because _rate only takes values from Rates. After
        // the last rate it wraps to full speed.
        int i = Array.IndexOf(Rates, _rate);
        _rate = Rates[(i + 1) % Rates.Length];
        if (_playing && model != null) StartMusicAt(model.Cursor);
        Say("playback at " + RateName(_rate));
        ShowAll();
    }

    private static string RateName(double r) => r switch { 1.0 => "1x", 0.75 => "0.75x", 0.5 => "0.5x", _ => "0.25x" };

    /// <summary>
    /// Leaves the cursor where it is, so play resumes from there. It is also called when nothing
    /// plays, as before a test play.
    /// </summary>
    private void StopMusic()
    {
        _playing = false;
        music?.Stop();
        if (music != null && _songClip != null) music.clip = _songClip;
    }

    public void ToggleMetronome()
    {
        _metronome = !_metronome;
        ShowAll();
    }

    /// <summary>While playing, the cursor is the heard song's moment; each note and (with the metronome) each beat passed sounds.</summary>
    private void Follow(EditorModel m)
    {
        if (!_playing || music == null || clock == null) return;
        // The source has stopped by itself, as at the song's end; _playing must follow or the
        // button would go on saying STOP.
        if (!music.isPlaying)
        {
            StopMusic();
            ShowAll();
            return;
        }
        double now = Math.Clamp(SongNow(), 0, m.SongLength);
        // The clock may not have moved on since the last frame. Waiting until it passes _heard
        // keeps a note from sounding twice.
        if (now <= _heard) return;
        // Notes from _heard up to, but not including, now: with _heard at 1.00 and now at 1.02, a
        // note at 1.02 waits for the next pass, which begins there.
        for (int i = m.Chart.FirstAtOrAfter(_heard); i < m.Chart.Count && m.Chart[i].Time < now; i++)
        {
            ticks?.PlayOneShot(hitClip, 0.9f);
            HitsSounded++;
        }
        if (_metronome)
        {
            // The end is cut by a hair so that a beat exactly at now is left to the next pass, and
            // the test against _heard drops any beat before the start.
            int n = m.Tempo.Lines(_heard, now - 1e-9, 1, _beatTimes, _beatKinds);
            for (int k = 0; k < n; k++)
                if (_beatTimes[k] >= _heard)
                {
                    ticks?.PlayOneShot(_beatKinds[k] == 0 ? barClip : beatClip, 0.7f);
                    BeatsSounded++;
                }
        }
        _heard = now;
        // Written straight to the model: SetCursor would restart the music each frame.
        m.Cursor = now;
    }

    /// <summary>
    /// A lane's key: a tap at the cursor (snapped), or, while stopped, the tap already there taken away; while the
    /// song plays, taps land where it is heard, so a part can be tapped in along with the music.
    /// </summary>
    private void LaneKey(EditorModel m, int lane)
    {
        double t = _playing && clock != null ? Math.Clamp(SongNow(), 0, m.SongLength) : m.Cursor;
        // The time is snapped first, so the tiny reach finds just a note on that grid place. A
        // hold there is not removed, and the key goes on to PlaceTap, whose answer is reported.
        if (!_playing && m.NoteAt(m.Snap(t), lane, 1e-4, out var there) && !there.Hold) { Report(m.Delete(there), "deleted"); return; }
        Report(m.PlaceTap(t, lane), "tap placed");
    }

    /// <summary>The song's moment heard now while playing (the clock counts song seconds at any rate).</summary>
    private double SongNow() => clock?.Now ?? 0;

    public void Tap()
    {
        if (model == null) return;
        // On the song as it is heard while playing, else on the cursor as the taps walk it.
        double t = _playing && clock != null ? SongNow() : Time.time;
        if (model.Tap.Tap(t, out double bpm, out double first))
        {
            // While stopped, the taps are timed by the game's clock, which says nothing about the
            // song, so the tempo is taken and the first beat kept. The tempo is rounded to a
            // tenth.
            model.Tempo.Set(Math.Round(bpm, 1), _playing ? first : model.Tempo.FirstBeat);
            Say("tap tempo: " + F1(model.Tempo.Bpm) + " BPM");
        }
        else Say("tap " + N(model.Tap.Count) + " (four taps set the tempo)");
        ShowAll();
    }

    public void FirstBeatAtCursor()
    {
        if (model == null) return;
        // The cursor is used unsnapped, because the grid is the very thing being moved.
        model.Tempo.Set(model.Tempo.Bpm, model.Cursor);
        Say("first beat at " + EditRules.Clock(model.Tempo.FirstBeat));
        ShowAll();
    }

    public void MarkAtCursor()
    {
        if (model == null) return;
        double t = model.Snap(model.Cursor);
        // The command toggles: a mark already at the snapped place is removed, and only otherwise
        // is a new one tried.
        if (model.Tempo.Unmark(t)) { Say("tempo mark removed"); return; }
        if (t <= model.Tempo.FirstBeat) { Say("a tempo mark goes after the first beat"); return; }
        // The new mark starts with the tempo already in force there; typing a tempo while the
        // cursor is on it then changes it.
        model.Tempo.Mark(t, model.Tempo.BpmAt(t));
        Say("tempo mark at " + EditRules.Clock(t) + ": type its tempo with Tab");
    }

    public void Estimate()
    {
        if (model == null || _tempoJob != null) return;
        var song = _songClip ?? music?.clip;
        if (song == null) { Say("the song could not be loaded: no tempo to find"); return; }
        // Only starts the search; its result is picked up by TakeTempo on a later frame, and until
        // then further requests do nothing.
        _tempoJob = TempoJob.Start(tempoEstimate, song, Engine.Work);
        Say("finding the tempo…");
    }

    private void TakeTempo(EditorModel m)
    {
        var job = _tempoJob;
        if (job == null || !Engine.Arrivals.Arrive(job)) return;
        // Emptied once the job has been accepted, so the result is used once and Estimate can
        // start again.
        _tempoJob = null;
        job.Dispose();
        if (!job.Found) { Say("no steady beat found: tap or type the tempo"); return; }
        m.Tempo.Set(job.Bpm, job.FirstBeat);
        Say("tempo " + F1(job.Bpm) + " BPM, first beat " + EditRules.Clock(job.FirstBeat));
        ShowAll();
    }

    /// <summary>Tab types the tempo (or with Shift, the first beat in milliseconds): digits, Backspace, Enter, Esc.</summary>
    public void StartTyping(int what)
    {
        // 1 types the tempo and 2 the first beat. Anything but 0 makes Update send the keys to
        // Typing from the next frame on.
        _typing = what;
        _typed = 0;
        _typedDigits = 0;
        ShowAll();
    }

    private void Typing(InputState input)
    {
        if (input.GetKeyDown(Key.Escape)) { _typing = 0; Say("typing cancelled"); ShowAll(); return; }
        // Each digit is added on the right, so 1, 2, 8, 5 gives 1285. At most seven are taken,
        // which keeps the number under ten million and well inside an int.
        for (int d = 0; d <= 9; d++)
            if (input.GetKeyDown(Key.Alpha0 + d) && _typedDigits < 7)
            {
                _typed = _typed * 10 + d;
                _typedDigits++;
            }
        // Whole-number division drops the last digit: 1285 becomes 128. The count stops at 0.
        if (input.GetKeyDown(Key.Backspace)) { _typed /= 10; _typedDigits = Math.Max(0, _typedDigits - 1); }
        // Switches between tempo and first beat and drops the digits, since the two are in
        // different units.
        if (input.GetKeyDown(Key.Tab)) { _typing = _typing == 1 ? 2 : 1; _typed = 0; _typedDigits = 0; }
        if (input.GetKeyDown(Key.Enter)) Typed();
        ShowAll();
    }

    private void Typed()
    {
        // The model is known to be there: Typing runs only after Update has checked it.
        var m = model!;
        int what = _typing;
        _typing = 0;
        // Enter with nothing typed closes the typing and changes nothing.
        if (_typedDigits == 0) return;
        if (what == 1)
        {
            // Four digits or more are tenths: 1285 is 128.5.
            double bpm = _typedDigits >= 4 ? _typed / 10.0 : _typed;
            if (bpm < TempoMap.MinBpm || bpm > TempoMap.MaxBpm) { Say("a tempo is " + N((int)TempoMap.MinBpm) + " to " + N((int)TempoMap.MaxBpm) + " BPM"); return; }
            double at = m.Snap(m.Cursor);
            bool onMark = false;
            foreach (var mk in m.Tempo.Marks) if (Math.Abs(mk.Time - at) < 0.0015) onMark = true;
            // With the cursor on a mark (within 1.5 ms once snapped) the typed tempo goes to that
            // mark; anywhere else it becomes the base tempo and the first beat stays.
            if (onMark) m.Tempo.Mark(at, bpm);
            else m.Tempo.Set(bpm, m.Tempo.FirstBeat);
            Say("tempo " + F1(bpm) + " BPM" + (onMark ? " from the mark" : ""));
        }
        else
        {
            // Typed in milliseconds and kept in seconds: 1250 gives 1.25.
            m.Tempo.Set(m.Tempo.Bpm, _typed / 1000.0);
            Say("first beat at " + EditRules.Clock(m.Tempo.FirstBeat));
        }
    }

    // ---- leaving, testing, saving ----

    public void Save()
    {
        if (model == null) return;
        // Read before saving, so the message tells what the source was when the save began.
        bool copy = model.ReadOnlySource;
        var why = model.Save(songsFolder, out var savedTo);
        if (why != null)
        {
            Say(why);
            Debug.LogWarning("editor: " + SongText.Shown(why));
            return;
        }
        Debug.Log("editor: saved " + SongText.Shown(Path.GetFileName(savedTo)) + " (" + N(model.Chart.Count) + " notes)");
        Say(copy ? "saved as a copy: " + Path.GetFileNameWithoutExtension(savedTo) : "saved");
        ShowAll();
    }

    /// <summary>TEST PLAY: the music scene plays the edited chart from the cursor (or the start), then comes back here.</summary>
    public void TestPlay(bool fromStart)
    {
        var m = model;
        if (m == null) return;
        StopMusic();
        // Starts 2 s before the cursor, but not before the song, so the player has time to get
        // ready. Times are then counted from that point: with the cursor at 10 s, a note at 9.5 s
        // comes at 1.5 s, and notes before 8 s are left out.
        double from = fromStart ? 0 : Math.Max(0, m.Cursor - 2.0);
        var list = new List<MusicIns>();
        foreach (var ins in m.Instructions())
        {
            if (ins.time < from) continue;
            ins.time = (float)EditNote.Round(ins.time - from);
            list.Add(ins);
        }
        var session = GameSession.Of(Engine);
        // The session holds the model itself, so unsaved edits, the undo history and the cursor
        // outlive the change of scene.
        session.Editor = m;
        session.Test = new ChartTest(list, from);
        session.Song.Choose(m.Song, m.Density);
        Debug.Log("editor: test play from " + EditRules.Clock(from));
        Engine.LoadScene(SceneNames.Proof6);
    }

    /// <summary>BACK or Esc: closes what is open, else leaves for the title, asking first when edits are not saved.</summary>
    public void Back()
    {
        // One step at a time: an open help card is closed first, and the question about unsaved
        // edits comes only when there is none open.
        if (helpCard is { ActiveSelf: true }) { helpCard.SetActive(false); return; }
        if (model is { Dirty: true } && leaveCard != null) { leaveCard.SetActive(true); return; }
        Leave();
    }

    public void Leave()
    {
        StopMusic();
        var session = GameSession.Of(Engine);
        // The session's hold on the model and the test chart is dropped, and the autosave is
        // discarded with them: the player has chosen to go, so those edits are not to be offered
        // again.
        session.Editor = null;
        session.Test = null;
        model?.DiscardAutosave();
        Debug.Log("editor: left");
        Engine.LoadScene(SceneNames.Portada);
    }

    public void SaveAndLeave()
    {
        Save();
        // Save returns nothing, so Dirty tells whether it worked. If it did not, the card closes
        // and the editor stays, with the reason in the status line.
        if (model is { Dirty: false }) Leave();
        else leaveCard?.SetActive(false);
    }

    public void Stay() => leaveCard?.SetActive(false);

    public void Help() => helpCard?.SetActive(!helpCard.ActiveSelf);

    public void RestoreAutosave()
    {
        restoreCard?.SetActive(false);
        Report(model?.RestoreAutosave(), "unsaved edits brought back (undo takes them out)");
    }

    public void DiscardAutosave()
    {
        restoreCard?.SetActive(false);
        model?.DiscardAutosave();
        Say("kept edits thrown away");
    }

    protected override void OnDestroy()
    {
        // The scene can change while a search is still running; the job must not outlive the
        // editor that would take its result.
        _tempoJob?.Dispose();
        _tempoJob = null;
    }

    // ---- what the screen says ----

    private void Report(string? refused, string done)
    {
        // Null means the edit was done; any text is the reason it was not.
        if (refused == null) Say(done);
        else Say("refused: " + refused);
        ShowAll();
    }

    private void Say(string text)
    {
        if (status == null) return;
        status.text = text;
        // The colour is chosen by the first word, so a new message that should look like a refusal
        // must begin with "refused".
        status.color = text.StartsWith("refused", StringComparison.Ordinal) ? Warning : UiKit.Ink;
        _statusLeft = StatusSeconds;
    }

    /// <summary>A refusal's colour; it also begins with the word, so it never rests on colour alone.</summary>
    public static readonly Color Warning = Color.Rgb(255, 160, 130);

    /// <summary>Brings the labels up to date; a label is written only when what it says has changed.</summary>
    private void ShowAll()
    {
        var m = model;
        if (m == null) return;
        // Written once, while the label is still empty; a builder that gives it text of its own
        // keeps that text.
        if (title != null && title.text.Length == 0)
            title.text = SongText.Shown(m.Song.Music.name) + (m.ReadOnlySource ? "  (bundled: saves a copy)" : "");
        if (m.Division != _shownDivision && snapCaption != null)
        {
            _shownDivision = m.Division;
            snapCaption.text = m.Division == 0 ? "SNAP OFF" : "SNAP 1/" + N(m.Division);
        }
        double bpmNow = m.Tempo.BpmAt(m.Cursor);
        // The values are compared, not the texts, so no string is built when nothing has changed.
        if ((bpmNow != _shownBpmValue || _typing != _shownTyping || _typed != _shownTyped || _typedDigits != _shownDigits) && bpmCaption != null)
        {
            _shownBpmValue = bpmNow;
            _shownTyping = _typing;
            _shownTyped = _typed;
            _shownDigits = _typedDigits;
            string typed = _typedDigits == 0 ? "_" : N(_typed);
            bpmCaption.text = _typing == 1 ? "BPM " + typed : _typing == 2 ? "BEAT " + typed + "ms" : "BPM " + F1(bpmNow);
        }
        if (_playing != _shownPlaying && playCaption != null) { _shownPlaying = _playing; playCaption.text = _playing ? "STOP" : "PLAY"; }
        if (_metronome != _shownTick && tickCaption != null) { _shownTick = _metronome; tickCaption.text = _metronome ? "TICK ON" : "TICK"; }
        if (_rate != _shownRate && rateCaption != null) { _shownRate = _rate; rateCaption.text = RateName(_rate); }
    }

    /// <summary>
    /// -1 is a value none of these can really have, so each label is written on the first pass.
    /// </summary>
    private int _shownDivision = -1, _shownTyping = -1, _shownTyped = -1, _shownDigits = -1;
    /// <summary>
    /// NaN differs from every number, itself included, which makes the first comparison come out as
    /// changed.
    /// </summary>
    private double _shownBpmValue = double.NaN, _shownRate = double.NaN;
    private int _shownMs = -1;
    private long _shownVersion = -1, _shownTempo = -1;
    private int _shownSelected = -1;
    private float _sinceInfo;

    /// <summary>
    /// The line under the title: the cursor's time, the song's length, the notes. While the cursor keeps moving
    /// (playing, scrolling) it is rewritten ten times a second, not every frame; an edit shows at once.
    /// </summary>
    private void Info(EditorModel m)
    {
        _sinceInfo += Time.deltaTime;
        int ms = (int)Math.Round(m.Cursor * 1000);
        // The version numbers catch edits that leave the count of notes the same, such as a move.
        bool edited = m.History.Version != _shownVersion || m.Tempo.Version != _shownTempo || m.Selection.Count != _shownSelected;
        if (!edited && (ms == _shownMs || _sinceInfo < 0.1f)) return;
        _sinceInfo = 0f;
        _shownMs = ms;
        _shownVersion = m.History.Version;
        _shownTempo = m.Tempo.Version;
        _shownSelected = m.Selection.Count;
        ShowClock(ms);
        if (info != null && edited)
            info.text = "/ " + EditRules.Clock(m.SongLength) + "   " + N(m.Chart.Count) + " notes"
                + (m.Selection.Count > 0 ? ", " + N(m.Selection.Count) + " selected" : "") + (m.Dirty ? "   · unsaved" : "");
        ShowAll();
    }

    /// <summary>The cursor's time in the clock's cells, from fixed strings: nothing is made as it moves.</summary>
    private void ShowClock(int ms)
    {
        if (clockCells.Length < ClockCellCount) return;
        if (ms < 0) ms = 0;
        // For 83456 ms the minutes are 1, the seconds 83 % 60 = 23 and the rest 456, shown as
        // 1:23.456. Minutes stop at 99 because there are two cells for them.
        int minutes = Math.Min(ms / 60000, 99), seconds = ms / 1000 % 60, rest = ms % 1000;
        clockCells[0].text = minutes >= 10 ? Digits[minutes / 10] : "";
        clockCells[1].text = Digits[minutes % 10];
        clockCells[2].text = ":";
        clockCells[3].text = Digits[seconds / 10];
        clockCells[4].text = Digits[seconds % 10];
        clockCells[5].text = ".";
        clockCells[6].text = Digits[rest / 100];
        clockCells[7].text = Digits[rest / 10 % 10];
        clockCells[8].text = Digits[rest % 10];
    }

    // ---- drawing ----

    private void Draw(EditorModel m)
    {
        // Comes first and is drawn from the same state as the pieces below, which share one
        // visible range of time, t0 at the bottom and t1 at the top.
        Info(m);
        float bottom = EditorLayout.TimelineBottom, top = EditorLayout.TimelineTop;
        double t0 = TimeAt(bottom), t1 = TimeAt(top);
        DrawGrid(m, t0, t1);
        DrawWave(t0, t1);
        DrawNotes(m, t0, t1);
        DrawOverlay(m);
        DrawStrip(m);
    }

    private void DrawGrid(EditorModel m, double t0, double t1)
    {
        int division = m.Division == 0 ? 1 : m.Division;
        // Fine steps only when they are far enough apart to read.
        double stepPx = 60.0 / m.Tempo.BpmAt(m.Cursor) / division * m.Zoom;
        // At 120 BPM a quarter step lasts 0.125 s; at a zoom of 50 that is 6.25 pixels, under the
        // limit of 8, so only beats and bars are drawn. The snap itself is not changed.
        if (stepPx < 8) division = 1;
        // Starts at 0 at the earliest, so no grid is drawn before the song begins.
        int n = m.Tempo.Lines(Math.Max(0, t0), t1, division, _lineTimes, _lineKinds);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // Pieces beyond this frame's lines must be hidden, or they would stay where an earlier
            // frame put them.
            if (i >= n) { line.visible = false; continue; }
            line.visible = true;
            line.position = new Vector2((EditorLayout.LanesLeft + EditorLayout.LanesRight) / 2f, YOf(_lineTimes[i]));
            byte kind = _lineKinds[i];
            line.size = new Vector2(EditorLayout.LanesRight - EditorLayout.LanesLeft, kind == 0 ? 3f : kind == 1 ? 2f : 1f);
            line.color = kind == 0 ? GridBar : kind == 1 ? GridBeat : GridStep;
        }
        int labels = 0;
        for (int i = 0; i < n && labels < barLabels.Length; i++)
        {
            if (_lineKinds[i] != 0) continue;
            long beat = m.Tempo.BeatNumber(_lineTimes[i]);
            // Bars before the first beat have a line but no number.
            if (beat < 0) continue;
            var label = barLabels[labels++];
            label.visible = true;
            // Four beats make a bar and bars count from 1: beats 0 to 3 are bar 1, beat 4 begins
            // bar 2. The cap also bounds the size of _barNames.
            label.text = BarName((int)Math.Min(beat / 4 + 1, 99999));
            label.position = new Vector2(EditorLayout.LanesLeft - 14f, YOf(_lineTimes[i]) + 9f);
        }
        for (int i = labels; i < barLabels.Length; i++) barLabels[i].visible = false;
        var marks = m.Tempo.Marks;
        int shown = 0;
        for (int i = 0; i < marks.Count && shown < markLines.Length; i++)
        {
            if (marks[i].Time < t0 || marks[i].Time > t1) continue;
            var mk = markLines[shown++];
            mk.visible = true;
            mk.position = new Vector2((EditorLayout.WaveLeft + EditorLayout.LanesRight) / 2f, YOf(marks[i].Time));
        }
        for (int i = shown; i < markLines.Length; i++) markLines[i].visible = false;
    }

    private string BarName(int bar)
    {
        // At least doubles the array, so scrolling through a long song enlarges it only a few
        // times; names already made are kept.
        if (bar >= _barNames.Length) Array.Resize(ref _barNames, Math.Max(bar + 1, _barNames.Length * 2));
        return _barNames[bar] ??= N(bar);
    }

    public static readonly Color GridBar = Color.Rgb(200, 196, 255, 150);
    public static readonly Color GridBeat = Color.Rgb(150, 144, 220, 90);
    public static readonly Color GridStep = Color.Rgb(120, 110, 190, 50);

    private void DrawWave(double t0, double t1)
    {
        int n = wave.Length;
        if (n == 0) return;
        float h = EditorLayout.TimelineHeight / n;
        for (int i = 0; i < n; i++)
        {
            var bar = wave[i];
            float yb = EditorLayout.TimelineBottom + i * h;
            double a = TimeAt(yb), b = TimeAt(yb + h);
            float peak = waveform?.PeakIn(a, b) ?? 0f;
            // Silence, and bars that lie outside the song when the view reaches past either end,
            // are hidden.
            if (peak <= 0.01f || a < 0 || a > (model?.SongLength ?? 0)) { bar.visible = false; continue; }
            bar.visible = true;
            bar.position = new Vector2(EditorLayout.WaveLeft + EditorLayout.WaveWidth / 2f, yb + h / 2f);
            // At least 2 pixels wide so that quiet parts can be seen, and a pixel shorter than its
            // share of the height to leave a gap.
            bar.size = new Vector2(MathF.Max(2f, peak * EditorLayout.WaveWidth), MathF.Max(1f, h - 1f));
        }
    }

    private void DrawNotes(EditorModel m, double t0, double t1)
    {
        var chart = m.Chart;
        int used = 0, usedBars = 0;
        bool moving = _drag == Drag.Move && _dragged;
        // Notes drawn as they would stand after the move, while it is dragged: a hold that began below the view still shows its bar.
        int from = chart.FirstAtOrAfter(t0 - ChartRules.HoldSeconds - Math.Abs(moving ? _moveDt : 0));
        // Widened by the shift under way, because a selected note from above the view may be
        // dragged down into it. The loop can stop at this time because the chart is in time order.
        double until = t1 + Math.Abs(moving ? _moveDt : 0);
        for (int i = from; i < chart.Count && chart[i].Time <= until && used < notes.Length; i++)
        {
            var n = chart[i];
            bool selected = m.Selection.Contains(n);
            double t = n.Time;
            int lane = n.Lane;
            if (moving && selected)
            {
                t += _moveDt;
                lane = Math.Clamp(lane + _moveLanes, 0, ChartRules.Lanes - 1);
            }
            double end = n.Hold ? t + ChartRules.HoldSeconds : t;
            // Tested after the shift, since the widened range also brings in notes that stay out
            // of view.
            if (end < t0 || t > t1) continue;
            var color = LaneColor(lane);
            if (n.Hold && usedBars < bars.Length)
            {
                // The bar is cut to the timeline, so a hold reaching past an edge does not cover
                // what lies outside.
                float y0 = MathF.Max(YOf(t), EditorLayout.TimelineBottom), y1 = MathF.Min(YOf(end), EditorLayout.TimelineTop);
                if (y1 > y0)
                {
                    var bar = bars[usedBars++];
                    bar.visible = true;
                    bar.position = new Vector2(EditorLayout.LaneX(lane), (y0 + y1) / 2f);
                    bar.size = new Vector2(EditorLayout.LaneWidth * 0.34f, y1 - y0);
                    bar.color = new Color(color.r, color.g, color.b, selected ? 0.75f : 0.45f);
                    bar.borderWidth = selected ? 3f : 0f;
                }
            }
            // The head is drawn only when the note's start is in view; a hold begun below the view
            // shows its bar alone.
            if (t < t0 || t > t1) continue;
            var head = notes[used++];
            head.visible = true;
            head.position = new Vector2(EditorLayout.LaneX(lane), YOf(t));
            head.size = new Vector2(EditorLayout.LaneWidth - 12f, EditorLayout.NoteHeight);
            head.color = color;
            head.borderColor = selected ? SelectedRing : NoteEdge;
            head.borderWidth = selected ? 4f : 2f;
            // The colour-blind look tells the lanes by shape too: square, rounded, pill, notched.
            head.cornerRadius = colorBlind ? CornerForLane(lane) : 8f;
        }
        for (int i = used; i < notes.Length; i++) notes[i].visible = false;
        for (int i = usedBars; i < bars.Length; i++) bars[i].visible = false;
    }

    public static readonly Color SelectedRing = Color.Rgb(255, 255, 255);
    public static readonly Color NoteEdge = Color.Rgb(18, 10, 40, 200);

    private static float CornerForLane(int lane) => lane switch { 0 => 0f, 1 => 5f, 2 => 9f, _ => 2f };

    private Color LaneColor(int lane) => laneColors.Length == 0 ? Color.white : laneColors[Math.Clamp(lane, 0, laneColors.Length - 1)];

    private void DrawOverlay(EditorModel m)
    {
        var input = Input;
        var at = input.mousePosition;
        if (ghost != null)
        {
            // The "or" joins the two drag states inside the pattern, so the tests after it apply
            // to both: the ghost needs the pointer in the lanes, with no card open and no button
            // under it.
            bool show = _drag is Drag.None or Drag.Place && InLanes(at) && Scene.Ui.TopModal == null && !Scene.Ui.PointerOverButton;
            ghost.visible = show;
            if (show)
            {
                int lane = _drag == Drag.Place ? _downLane : LaneAt(at.X);
                // Snapped as the placed note will be. During a press it stays at the pressed
                // place; otherwise it follows the pointer.
                double t = m.Snap(_drag == Drag.Place ? _downTime : TimeAt(at.Y));
                bool hold = _drag == Drag.Place && _dragged && at.Y > _downAt.Y;
                float y0 = YOf(t), y1 = hold ? MathF.Min(YOf(t + ChartRules.HoldSeconds), EditorLayout.TimelineTop) : y0;
                ghost.position = new Vector2(EditorLayout.LaneX(lane), (y0 + y1) / 2f);
                ghost.size = new Vector2(EditorLayout.LaneWidth - 12f, EditorLayout.NoteHeight + (y1 - y0));
            }
        }
        if (box != null)
        {
            bool show = _drag == Drag.Box && _dragged;
            box.visible = show;
            if (show)
            {
                var a = _downAt;
                // Only the moving corner is clamped: the press was already inside the timeline.
                var b = new Vector2(Math.Clamp(at.X, EditorLayout.WaveLeft, EditorLayout.LanesRight), Math.Clamp(at.Y, EditorLayout.TimelineBottom, EditorLayout.TimelineTop));
                box.position = (a + b) / 2f;
                box.size = Vector2.Abs(a - b);
            }
        }
    }

    private void DrawStrip(EditorModel m)
    {
        // Never zero, because the cursor and the window are divided by it.
        double len = Math.Max(1e-3, m.SongLength);
        float h = EditorLayout.TimelineHeight;
        if (stripCursor != null) stripCursor.position = new Vector2(EditorLayout.StripX, EditorLayout.TimelineBottom + (float)(m.Cursor / len) * h);
        if (stripWindow != null)
        {
            double a = Math.Max(0, TimeAt(EditorLayout.TimelineBottom)), b = Math.Min(len, TimeAt(EditorLayout.TimelineTop));
            float ya = EditorLayout.TimelineBottom + (float)(a / len) * h, yb = EditorLayout.TimelineBottom + (float)(b / len) * h;
            stripWindow.position = new Vector2(EditorLayout.StripX, (ya + yb) / 2f);
            // Kept at least 4 pixels high, so the window can still be seen when a long song is
            // zoomed far in.
            stripWindow.size = new Vector2(EditorLayout.StripWidth - 6f, MathF.Max(4f, yb - ya));
        }
        // The notes of the whole song, as a density in the strip: one mark per stretch that holds any.
        int n = stripNotes.Length;
        // The marks depend on the chart alone, so they are counted again only after the history
        // changes, not when the cursor or the zoom does.
        if (n == 0 || m.History.Version == _stripVersion) return;
        _stripVersion = m.History.Version;
        var chart = m.Chart;
        for (int i = 0; i < n; i++)
        {
            double a = len * i / n, b = len * (i + 1) / n;
            int k = chart.FirstAtOrAfter(a), count = 0;
            // Each mark covers its start but not its end, so a note on a border is counted once.
            // Counting stops at 8, which gives widths from 7 pixels for one note to 28 for eight
            // or more.
            while (k < chart.Count && chart[k].Time < b && count < 8) { count++; k++; }
            var mark = stripNotes[i];
            mark.visible = count > 0;
            if (count > 0) mark.size = new Vector2(4f + count * 3f, MathF.Max(1f, h / n));
        }
    }

    private long _stripVersion = -1;

    /// <summary>
    /// The invariant culture keeps numbers the same whatever the system's language; in F1 it keeps
    /// the decimal point from becoming a comma.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string F1(double d) => d.ToString("0.0", CultureInfo.InvariantCulture);
}
