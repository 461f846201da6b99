/*
 * Sets up the chart editor's screen: it finds or makes the session's model, decodes the song, gets
 * a waveform and creates the UI elements that a ChartEditor component then drives. Build runs in a
 * fixed order: the model, clip and lane colours must be on the editor before the timeline,
 * toolbars, cards and sound are built around it. The helpers hand their elements to the editor's
 * fields, and the buttons call straight into its methods. The model lives in the session, so it
 * outlasts the scene, while the clip and the elements are made again at each build. A song that
 * cannot be decoded is logged and leaves the editor without clip and waveform, but still usable.
 */
using System.Numerics;
using Carrera.Game.Editor;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Session;
using Carrera.Game.Settings;
using Carrera.Game.UI;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Editor;

/// <summary>
/// The chart editor, on the song chosen in the session (EDIT on the song list, or <c>--song</c>; the bundled
/// song when none is): reads the song and its chart, the waveform from beside the chart or from the song, and
/// lays out the timeline, the toolbars and the cards. Back from a test play it takes up the session's model
/// again, where it was.
/// </summary>
public static class EditorScene
{
    public const string SceneName = SceneNames.Editor;
    /// <summary>
    /// The build makes exactly this many elements of each kind, once, and the editor gets them as
    /// arrays. A larger number shows more at a time but adds scene objects to every opening of the
    /// editor.
    /// </summary>
    public const int NotePool = 256, BarPool = 64, BarLabels = 32, LinePool = 192, MarkPool = 16, WaveBars = 170, StripMarks = 120;

    /// <summary>A colour-blind safe set for the lanes (orange, sky blue, bluish green, yellow).</summary>
    public static readonly Color[] ColorBlindLanes =
    {
        Color.Rgb(230, 159, 0), Color.Rgb(86, 180, 233), Color.Rgb(0, 158, 115), Color.Rgb(240, 228, 66),
    };

    public static readonly Color Backdrop = Color.Rgb(12, 8, 30);
    /// <summary>
    /// Even lanes take LaneA and odd ones LaneB, so neighbouring lanes stay distinct without the
    /// lane colours.
    /// </summary>
    public static readonly Color LaneA = Color.Rgb(28, 24, 62), LaneB = Color.Rgb(34, 30, 74);
    public static readonly Color ToolColor = Color.Rgb(60, 52, 120);

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var session = GameSession.Of(engine);
        var settings = GameSettings.Of(engine);
        // Runs on a first opening and on the way back from a test play alike, so no earlier test
        // stays set in the session while the chart is edited.
        session.Test = null;

        var cam = scene.CreateObject("camara");
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -10f), Quaternion.Identity);
        cam.AddComponent<Camera>().backgroundColor = Backdrop;
        scene.RenderSettings.fog = false;
        scene.RenderSettings.skybox = null;

        var model = session.Editor;
        AudioClip? clip;
        Waveform? waveform;
        string? audioProblem;
        // No model in the session means a first opening: one is made from the chosen song and
        // loaded. Otherwise the kept model is used as it stands, unsaved edits included, and Load
        // is not called again, as that would read the chart over them. The clip is not kept, so
        // both branches decode it.
        if (model == null)
        {
            var song = session.Song.Song ?? SongLibrary.Bundled(engine.Paths);
            clip = LoadClip(song, out audioProblem);
            // The decoded clip gives the true length. Without one the song's stated length serves,
            // but never under a minute: a stated 0 gives 60, a stated 200 stays 200, so the
            // timeline has room to edit in.
            double length = clip?.length ?? Math.Max(song.Length, 60f);
            model = new EditorModel(song, session.Song.Density, length) { SongsFolder = SongLibrary.FolderIn(engine.Paths.PersistentDataPath) };
            model.Load();
            // Stored only after Load has returned, so an exception there leaves the session
            // without a half-read model, and the next opening starts afresh.
            session.Editor = model;
            engine.Log.Log("editor: " + SongText.Shown(song.Name) + " (" + Inv(model.Chart.Count) + " notes)");
        }
        else clip = LoadClip(model.Song, out audioProblem);
        waveform = clip == null ? null : WaveformFor(model, clip, engine.Paths);

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        scene.Ui.focusColor = UiKit.Title;
        var ct = canvas.Transform;
        var ui = new UiBuild(scene);
        var editor = canvas.AddComponent<ChartEditor>();
        editor.model = model;
        editor.waveform = waveform;
        editor.songsFolder = SongLibrary.FolderIn(engine.Paths.PersistentDataPath);
        editor.colorBlind = settings.ColorBlind;
        // Has to be set before BuildTimeline, which paints the lane edges from it. Either set
        // needs an entry for each of the ChartRules.Lanes lanes, or the indexing there throws.
        editor.laneColors = settings.ColorBlind ? ColorBlindLanes : Proof6Scene.LaneColors;

        BuildTimeline(scene, ct, editor);
        BuildToolbars(ui, ct, editor);
        BuildCards(ui, ct, editor);
        BuildSound(scene, editor, clip, settings);
        if (audioProblem != null) engine.Log.LogWarning("editor: " + SongText.Shown(audioProblem));
    }

    // ---- the song ----

    private static AudioClip? LoadClip(SongEntry song, out string? problem)
    {
        // The two results go together: a clip comes back with a null problem, and a null clip
        // comes back with the reason in problem. Build relies on this to log exactly the failures.
        problem = null;
        try
        {
            // The stream closes as this method returns, so the clip must be fully decoded by then.
            // SceneSounds.Load opens long sounds streamed instead; here the waveform is drawn from
            // the whole song.
            using var stream = SafeFile.OpenRead(song.AudioPath);
            var clip = AudioFileDecoder.Decode(stream, Path.GetExtension(song.AudioPath), song.Name);
            // A file that decodes to no samples counts as a failure too, and falls through to the
            // null at the end, so callers never get an empty clip.
            if (clip.samples > 0) return clip;
            problem = "the song " + song.Name + " holds no sound";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Only unreadable, forbidden or malformed files end up here; any other exception goes
            // on to the caller and stops the build.
            problem = "the song " + song.AudioPath + " could not be loaded (" + e.Message + "); editing without it";
        }
        return null;
    }

    /// <summary>The waveform kept beside the chart (in the songs folder for the bundled song), made and kept when it is missing or stale.</summary>
    public static Waveform WaveformFor(EditorModel model, AudioClip clip, AppPaths paths)
    {
        string path = WaveformPath(model.Song, paths);
        (long, long) stamp;
        // The stamp taken from the audio file ties a kept waveform to that file. When it cannot be
        // read there is nothing to check a kept one against, so the waveform is worked out from
        // the clip and not written.
        try { stamp = SongLibrary.Stamp(model.Song.AudioPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Waveform.Of(clip); }
        // Read gives null when no kept waveform fits the stamp, and only then is the costlier pass
        // over the clip's samples made.
        if (Waveform.Read(path, stamp) is { } kept) return kept;
        var made = Waveform.Of(clip);
        // The outcome of the write is not looked at: the fresh waveform is returned either way,
        // and a failed write only means working it out again next time.
        made.TryWrite(path, stamp);
        return made;
    }

    /// <summary>
    /// A bundled song's waveform goes to the songs folder under the player's data, named after the
    /// song. For other songs it sits beside the chart, with the chart's own file name and the
    /// extension swapped. Two bundled songs of one name would share a path, and the stamp would
    /// then tell them apart.
    /// </summary>
    public static string WaveformPath(SongEntry song, AppPaths paths) => song.Bundled
        ? Path.Combine(SongLibrary.FolderIn(paths.PersistentDataPath), song.Name + Waveform.Extension)
        : Path.ChangeExtension(song.ChartPath, Waveform.Extension);

    /// <summary>
    /// Makes two sources in separate mixer groups, so the song and the ticks follow their own
    /// levels. The clock follows the music source, which is why that one is set up first. A null
    /// clip is passed on as it is. The tick source gets no clip, since the editor holds three to
    /// choose from.
    /// </summary>
    private static void BuildSound(Scene scene, ChartEditor editor, AudioClip? clip, GameSettings settings)
    {
        var music = scene.CreateObject("cancionEditor").AddComponent<AudioSource>();
        music.group = AudioGroup.Music;
        music.clip = clip;
        editor.music = music;
        editor.clock = SongClock.Following(scene, settings, music);
        var ticks = scene.CreateObject("golpesEditor").AddComponent<AudioSource>();
        ticks.group = AudioGroup.Effects;
        editor.ticks = ticks;
        editor.hitClip = Tone("golpe", 2093.0, 0.035, 0.55);
        editor.beatClip = Tone("pulso", 1320.0, 0.03, 0.4);
        // The bar tone is higher, longer and louder than the beat's (1760 against 1320 Hz, 40
        // against 30 ms, 0.5 against 0.4), so the start of a bar stands out by ear.
        editor.barClip = Tone("compas", 1760.0, 0.04, 0.5);
    }

    /// <summary>A short decaying tone, made in code.</summary>
    public static AudioClip Tone(string name, double hz, double seconds, double level)
    {
        const int rate = 44100;
        // The cast drops the fraction: 0.035 s is 1543.5 samples and becomes 1543. A length under
        // one sample gives an empty clip.
        int n = (int)(seconds * rate);
        var data = new float[n];
        // The decay's time constant is a fifth of the tone, so whatever the length, the level has
        // fallen to e^-5, about 0.7 % of its start, at the last sample. The sine starts from zero,
        // so neither end makes a jump that would be heard as a crack. A 35 ms tone has a constant
        // of 7 ms.
        for (int i = 0; i < n; i++)
            data[i] = (float)(level * Math.Exp(-i / (rate * seconds / 5)) * Math.Sin(2 * Math.PI * hz * i / rate));
        return new AudioClip(name, data, 1, rate);
    }

    // ---- the timeline ----

    private static void BuildTimeline(Scene scene, Transform ct, ChartEditor editor)
    {
        // Everything in the timeline is placed from these: elements are positioned by their
        // centre, so a full-height one sits at mid with height h.
        float bottom = EditorLayout.TimelineBottom, top = EditorLayout.TimelineTop, mid = (bottom + top) / 2f, h = top - bottom;
        var frame = UiKit.CardPanel(scene, "marcoEditor", ct, new Vector2(UiKit.CentreX, mid), new Vector2(CanvasSize.Width - 8f, h + 20f), Color.Rgb(16, 12, 38, 255));
        frame.GetComponent<UiPanel>()!.cornerRadius = 14f;
        frame.GetComponent<UiPanel>()!.borderWidth = 3f;
        frame.GetComponent<UiPanel>()!.raycastTarget = false;

        Rect(scene, "ondaFondo", ct, new Vector2(EditorLayout.WaveLeft + EditorLayout.WaveWidth / 2f, mid), new Vector2(EditorLayout.WaveWidth, h), Color.Rgb(20, 16, 46));
        for (int l = 0; l < ChartRules.Lanes; l++)
        {
            // Two units narrower than the lane's pitch, which leaves a thin gap between
            // neighbours.
            var lane = Rect(scene, "carril" + l, ct, new Vector2(EditorLayout.LaneX(l), mid), new Vector2(EditorLayout.LaneWidth - 2f, h), l % 2 == 0 ? LaneA : LaneB);
            lane.cornerRadius = 0f;
            // The lane's own colour runs faintly down its edge, so a note's lane reads from the edge too.
            var c = editor.laneColors[l];
            // Centred 2 units in from the lane's left edge and 3 wide, so it covers 0.5 to 3.5 and
            // stays inside its own lane.
            Rect(scene, "carrilBorde" + l, ct, new Vector2(EditorLayout.LanesLeft + EditorLayout.LaneWidth * l + 2f, mid), new Vector2(3f, h), new Color(c.r, c.g, c.b, 0.35f));
        }

        editor.lines = new UiImage[LinePool];
        // Position and size are only placeholders here; a line has to be given both before it is
        // made visible. The same holds for the waveform bars below.
        for (int i = 0; i < LinePool; i++) editor.lines[i] = Hidden(Rect(scene, "linea" + i, ct, Vector2.Zero, new Vector2(1f, 1f), ChartEditor.GridBeat));
        editor.barLabels = new UiText[BarLabels];
        for (int i = 0; i < BarLabels; i++)
        {
            var label = UiKit.Label(scene, "numeroCompas" + i, ct, "", Vector2.Zero, 15f, UiKit.InkSoft, 40f);
            label.alignment = TextAlign.Right;
            label.visible = false;
            editor.barLabels[i] = label;
        }
        editor.markLines = new UiImage[MarkPool];
        // The width is final, from the waveform's left edge to the last lane's right edge, so a
        // mark only needs its height on the timeline.
        for (int i = 0; i < MarkPool; i++) editor.markLines[i] = Hidden(Rect(scene, "marcaTempo" + i, ct, Vector2.Zero, new Vector2(EditorLayout.LanesRight - EditorLayout.WaveLeft, 3f), UiKit.Medium));
        editor.wave = new UiImage[WaveBars];
        for (int i = 0; i < WaveBars; i++) editor.wave[i] = Hidden(Rect(scene, "onda" + i, ct, Vector2.Zero, new Vector2(1f, 1f), Color.Rgb(96, 110, 210, 200)));

        editor.bars = new UiPanel[BarPool];
        for (int i = 0; i < BarPool; i++)
        {
            var bar = Panel(scene, "barra" + i, ct, Color.white);
            bar.cornerRadius = 6f;
            bar.borderColor = ChartEditor.SelectedRing;
            editor.bars[i] = bar;
        }
        editor.notes = new UiPanel[NotePool];
        // Panel sets neither place nor size, so a pooled note needs both, and visible turned on,
        // before it can be seen.
        for (int i = 0; i < NotePool; i++) editor.notes[i] = Panel(scene, "nota" + i, ct, Color.white);

        var ghost = Panel(scene, "notaFantasma", ct, Color.Rgb(255, 255, 255, 50));
        ghost.borderColor = Color.Rgb(255, 255, 255, 140);
        ghost.borderWidth = 2f;
        editor.ghost = ghost;
        var box = Panel(scene, "cajaSeleccion", ct, Color.Rgb(255, 236, 120, 40));
        box.borderColor = UiKit.Title;
        box.borderWidth = 2f;
        box.cornerRadius = 2f;
        editor.box = box;

        // The cursor's line, over the waveform and the lanes.
        var cursor = Rect(scene, "cursorEditor", ct, new Vector2((EditorLayout.WaveLeft + EditorLayout.LanesRight) / 2f, EditorLayout.CursorY), new Vector2(EditorLayout.LanesRight - EditorLayout.WaveLeft, 4f), UiKit.Primary);
        cursor.raycastTarget = false;

        // The whole song, bottom to top, with the stretch in view and the cursor.
        var strip = Panel(scene, "tiraCancion", ct, Color.Rgb(24, 20, 54));
        // Panel hands everything back hidden. The strip, its window and its cursor mark are on
        // show from the start, so each is turned on again here; the ghost and the selection box
        // stay hidden.
        strip.visible = true;
        strip.position = new Vector2(EditorLayout.StripX, mid);
        strip.size = new Vector2(EditorLayout.StripWidth, h);
        strip.cornerRadius = 10f;
        strip.borderColor = Color.Rgb(90, 80, 160);
        strip.borderWidth = 2f;
        editor.stripNotes = new UiImage[StripMarks];
        // The strip is cut into StripMarks equal slots, with mark i at the middle of slot i: mark
        // 0 lies half a slot above the bottom and mark 119 half a slot below the top. Their places
        // are fixed, so only visibility is left to change. A stretch of song at fraction f belongs
        // to slot f × 120, rounded down.
        for (int i = 0; i < StripMarks; i++)
            editor.stripNotes[i] = Hidden(Rect(scene, "tiraNota" + i, ct, new Vector2(EditorLayout.StripX, bottom + (i + 0.5f) * h / StripMarks), new Vector2(4f, 2f), Color.Rgb(150, 150, 220, 160)));
        var window = Panel(scene, "tiraVista", ct, Color.Rgb(255, 255, 255, 40));
        window.visible = true;
        window.borderColor = Color.Rgb(255, 255, 255, 120);
        window.borderWidth = 2f;
        window.cornerRadius = 4f;
        editor.stripWindow = window;
        var mark = Panel(scene, "tiraCursor", ct, UiKit.Primary);
        mark.visible = true;
        mark.size = new Vector2(EditorLayout.StripWidth + 6f, 4f);
        mark.cornerRadius = 2f;
        editor.stripCursor = mark;
    }

    /// <summary>
    /// A plain rectangle that lets the pointer through, so the decoration laid over the lanes does
    /// not take clicks meant for the timeline.
    /// </summary>
    private static UiImage Rect(Scene scene, string name, Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var img = UiKit.Icon(scene, name, parent, ImageShape.Rectangle, at, size, color);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Returns the image it was given, so a pooled element can be made, hidden and stored in one
    /// expression.
    /// </summary>
    private static UiImage Hidden(UiImage img)
    {
        img.visible = false;
        return img;
    }

    /// <summary>
    /// Starts hidden and lets the pointer through, with no place or size yet; the caller sets what
    /// it needs and turns it on.
    /// </summary>
    private static UiPanel Panel(Scene scene, string name, Transform parent, Color color)
    {
        var p = scene.CreateObject(name, parent).AddComponent<UiPanel>();
        p.color = color;
        p.cornerRadius = 8f;
        p.raycastTarget = false;
        p.visible = false;
        return p;
    }

    // ---- the controls ----

    // The clock at the left of the line under the title: digits at a fixed pitch, the colon and the point narrower.
    private const float ClockLeft = 14f, ClockDigitWidth = 11f, ClockMarkWidth = 6f, InfoWidth = 440f;

    /// <summary>
    /// Lays the rows out by hand in canvas units. Buttons whose text changes while editing have
    /// their caption kept on the editor; the others need no reference, as their handler is all that
    /// links them to it.
    /// </summary>
    private static void BuildToolbars(UiBuild ui, Transform ct, ChartEditor e)
    {
        var scene = ui.Scene;
        e.title = UiKit.Label(scene, "tituloEditor", ct, "", new Vector2(UiKit.CentreX, 996f), 30f, UiKit.Title, 556f);
        // The cursor's time in cells of one character each, at a fixed pitch like a stopwatch's: a moving cursor
        // changes which of ten fixed strings a cell shows, and makes no text. The rest of the line follows it.
        e.clockCells = new UiText[ChartEditor.ClockCellCount];
        // Runs along the line as the left edge of the next cell. For "MM:SS.mmm" the seven digits
        // and two marks take 7 × 11 + 2 × 6 = 89, so it ends at 103 and the info text starts 4
        // further on, at 107.
        float cx = ClockLeft;
        for (int i = 0; i < e.clockCells.Length; i++)
        {
            bool mark = i == 2 || i == 5;   // "MM:SS.mmm"
            float w = mark ? ClockMarkWidth : ClockDigitWidth;
            // The label is 6 wider than its cell but keeps the cell's centre, so a wide digit has
            // room while the pitch stays fixed.
            e.clockCells[i] = UiKit.Label(scene, "relojEditor" + i, ct, "", new Vector2(cx + w / 2f, 962f), 19f, UiKit.InkSoft, w + 6f);
            cx += w;
        }
        e.info = UiKit.Label(scene, "datosEditor", ct, "", new Vector2(cx + 4f + InfoWidth / 2f, 962f), 19f, UiKit.InkSoft, InfoWidth);
        e.info.alignment = TextAlign.Left;

        // The first row: hearing, testing, saving, history, help, leaving.
        float y1 = 914f, x1 = 8f;
        // In this row x1 is the left edge of the next button and moves on by the width plus a gap
        // of 4 (70 + 4 = 74). When a width changes, the step after it must change too, or the
        // buttons overlap.
        e.playCaption = Caption(Tool(ui, ct, "botonEditorPlay", "PLAY", x1, y1, 70f, UiKit.Primary, e.TogglePlay));
        x1 += 74f;
        e.rateCaption = Caption(Tool(ui, ct, "botonEditorRate", "1x", x1, y1, 58f, UiKit.Primary, e.CycleRate));
        x1 += 62f;
        Tool(ui, ct, "botonEditorTest", "TEST", x1, y1, 70f, UiKit.Primary, () => e.TestPlay(false));
        x1 += 74f;
        Tool(ui, ct, "botonEditorSave", "SAVE", x1, y1, 70f, UiKit.Easy, e.Save);
        x1 += 74f;
        Tool(ui, ct, "botonEditorUndo", "UNDO", x1, y1, 70f, UiKit.Secondary, e.Undo);
        x1 += 74f;
        Tool(ui, ct, "botonEditorRedo", "REDO", x1, y1, 70f, UiKit.Secondary, e.Redo);
        x1 += 74f;
        Tool(ui, ct, "botonEditorAyuda", "?", x1, y1, 44f, UiKit.Secondary, e.Help);
        x1 += 48f;
        // Takes what is left of the row up to a right margin of 8, equal to the left one. The
        // steps before it bring x1 to 488, so widening an earlier button narrows this one.
        Tool(ui, ct, "botonEditorVolver", "BACK", x1, y1, CanvasSize.Width - 8f - x1, Color.Rgb(60, 52, 110), e.Back);

        // The second row: the grid.
        float y2 = 862f, x = 8f;
        e.snapCaption = Caption(Tool(ui, ct, "botonEditorSnap", "SNAP 1/4", x, y2, 112f, ToolColor, () => e.CycleSnap(+1)));
        x += 116f;
        // The two zoom factors are inverses (0.8 × 1.25 = 1), so one step out and one step in
        // cancel.
        Tool(ui, ct, "botonEditorZoomMenos", "-", x, y2, 40f, ToolColor, () => e.ZoomBy(1 / 1.25));
        x += 44f;
        Tool(ui, ct, "botonEditorZoomMas", "+", x, y2, 40f, ToolColor, () => e.ZoomBy(1.25));
        x += 44f;
        Tool(ui, ct, "botonEditorTap", "TAP", x, y2, 58f, UiKit.Medium, e.Tap);
        x += 62f;
        e.bpmCaption = Caption(Tool(ui, ct, "botonEditorBpm", "BPM 120.0", x, y2, 110f, ToolColor, () => e.StartTyping(1)));
        x += 114f;
        Tool(ui, ct, "botonEditorBeat", "BEAT", x, y2, 54f, ToolColor, e.FirstBeatAtCursor);
        x += 58f;
        Tool(ui, ct, "botonEditorMark", "MARK", x, y2, 54f, ToolColor, e.MarkAtCursor);
        x += 58f;
        // Like BACK above, it fills the row to the right margin; x has reached 504 by now.
        Tool(ui, ct, "botonEditorAuto", "AUTO", x, y2, CanvasSize.Width - 8f - x, ToolColor, e.Estimate);

        // The bottom row: the selection.
        float y3 = 100f;
        // This row has fixed left edges 80 apart: a 74 wide button and a gap of 6. The last one is
        // 80 wide and ends at 568.
        Tool(ui, ct, "botonEditorCopy", "COPY", 8f, y3, 74f, ToolColor, e.Copy);
        Tool(ui, ct, "botonEditorCut", "CUT", 88f, y3, 74f, ToolColor, e.Cut);
        Tool(ui, ct, "botonEditorPaste", "PASTE", 168f, y3, 74f, ToolColor, e.Paste);
        Tool(ui, ct, "botonEditorMirror", "MIRROR", 248f, y3, 74f, ToolColor, e.Mirror);
        Tool(ui, ct, "botonEditorQuant", "QUANT", 328f, y3, 74f, ToolColor, e.Quantize);
        Tool(ui, ct, "botonEditorDelete", "DEL", 408f, y3, 74f, UiKit.Hard, e.DeleteSelection);
        e.tickCaption = Caption(Tool(ui, ct, "botonEditorTick", "TICK", 488f, y3, 80f, ToolColor, e.ToggleMetronome));

        e.status = UiKit.Label(scene, "estadoEditor", ct, "", new Vector2(UiKit.CentreX, 46f), 22f, UiKit.Ink, 556f);
        UiKit.Label(scene, "pistaEditor", ct, "click: tap · drag up: hold · shift-drag: select · F1: keys", new Vector2(UiKit.CentreX, 16f), 15f, UiKit.InkSoft, 556f);
    }

    /// <summary>A toolbar button from its left edge; not on the focus path (the keys drive the timeline), the gamepad has its own buttons.</summary>
    private static UiButton Tool(UiBuild ui, Transform ct, string name, string caption, float left, float y, float width, Color color, Action onClick)
    {
        // UiKit places a button by its centre, so half the width is added to the left edge: left 8
        // and width 70 give a centre of 43.
        var b = UiKit.Button(ui, name, ct, caption, new Vector2(left + width / 2f, y), new Vector2(width, 44f), color, onClick, 18f);
        b.focusable = false;
        b.Element!.GetComponent<UiPanel>()!.cornerRadius = 12f;
        return b;
    }

    /// <summary>
    /// Counts on the label being the button's first child, as UiKit.Button builds it. Another child
    /// put before it would make this return the wrong text, or null despite the return type.
    /// </summary>
    private static UiText Caption(UiButton b) => b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UiText>()!;

    // ---- the cards ----

    public static readonly string[] HelpLines =
    {
        "click a lane: tap · drag up: hold",
        "D F J K or pad shoulders: tap at the cursor",
        "click a note: select · ctrl-click: add",
        "shift-drag: box select · drag a note: move",
        "right click / Delete: delete",
        "ctrl C X V: copy cut paste at the cursor",
        "M mirror · Q quantize · ctrl A: all",
        "ctrl Z undo · ctrl Y redo · ctrl S save",
        "wheel, Up Down, Page Up/Down: scroll",
        "Left Right, I O or ctrl-wheel: zoom",
        "S snap · 1 2 3 4 6 8, 9 (1/16), 0 off",
        "Space play · R slower (0.75 0.5 0.25) · N metronome",
        "T tap tempo · Tab type BPM · shift-Tab beat",
        "B first beat · G tempo mark · E estimate",
        "Enter / F5 test play (shift: from start)",
        "Esc back · F1 or H this card",
    };

    /// <summary>
    /// Builds three modal cards, for help, leaving and recovering edits, and hands them to the
    /// editor switched off. They are filled while active and deactivated last. Each names a cancel
    /// button, which Esc stands for, and a default button for the focus.
    /// </summary>
    private static void BuildCards(UiBuild ui, Transform ct, ChartEditor e)
    {
        var scene = ui.Scene;
        var help = UiKit.CardPanel(scene, "panelAyudaEditor", ct, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), new Vector2(540f, 780f));
        var hm = help.AddComponent<UiModal>();
        UiKit.Label(scene, "tituloAyudaEditor", help.Transform, "EDITOR KEYS", new Vector2(0f, 340f), 40f, UiKit.Title, 500f);
        // Rows are 36 apart from 280 down, so the sixteen lines end at -260. CLOSE reaches up to
        // -302, so a seventeenth line, at -296, would run into it.
        for (int i = 0; i < HelpLines.Length; i++)
        {
            var l = UiKit.Label(scene, "lineaAyuda" + i, help.Transform, HelpLines[i], new Vector2(0f, 280f - i * 36f), 21f, UiKit.Ink, 500f);
            l.alignment = TextAlign.Left;
        }
        // Runs the same handler as the "?" button, so Help has to work as a toggle: it opens the
        // card when closed and closes it when open.
        var close = UiKit.Button(ui, "botonAyudaCerrar", help.Transform, "CLOSE", new Vector2(0f, -330f), new Vector2(200f, 56f), UiKit.Secondary, e.Help, 26f);
        hm.cancelButton = close;
        help.GetComponent<UiElement>()!.defaultButton = close;
        help.SetActive(false);
        e.helpCard = help;

        var leave = UiKit.CardPanel(scene, "panelSalirEditor", ct, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), new Vector2(500f, 340f));
        var lm = leave.AddComponent<UiModal>();
        UiKit.Label(scene, "tituloSalirEditor", leave.Transform, "UNSAVED EDITS", new Vector2(0f, 110f), 38f, UiKit.Title, 460f);
        UiKit.Label(scene, "textoSalirEditor", leave.Transform, "Save them before you leave?", new Vector2(0f, 50f), 24f, UiKit.Ink, 460f);
        var save = UiKit.Button(ui, "botonSalirGuardar", leave.Transform, "SAVE", new Vector2(-150f, -60f), new Vector2(136f, 60f), UiKit.Easy, e.SaveAndLeave, 24f);
        UiKit.Button(ui, "botonSalirSinGuardar", leave.Transform, "LEAVE", new Vector2(0f, -60f), new Vector2(136f, 60f), UiKit.Hard, e.Leave, 24f);
        var stay = UiKit.Button(ui, "botonSalirQuedar", leave.Transform, "STAY", new Vector2(150f, -60f), new Vector2(136f, 60f), UiKit.Secondary, e.Stay, 24f);
        // Cancelling means STAY, so backing out of the card neither saves nor drops the edits,
        // while the default button is the one that keeps them.
        lm.cancelButton = stay;
        leave.GetComponent<UiElement>()!.defaultButton = save;
        leave.SetActive(false);
        e.leaveCard = leave;

        var restore = UiKit.CardPanel(scene, "panelRecuperarEditor", ct, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), new Vector2(500f, 360f));
        var rm = restore.AddComponent<UiModal>();
        UiKit.Label(scene, "tituloRecuperarEditor", restore.Transform, "UNSAVED EDITS FOUND", new Vector2(0f, 120f), 34f, UiKit.Title, 460f);
        // Left empty here and kept on the editor, which supplies the words when there is something
        // to recover.
        e.restoreText = UiKit.Label(scene, "textoRecuperarEditor", restore.Transform, "", new Vector2(0f, 50f), 21f, UiKit.Ink, 440f);
        UiKit.Label(scene, "textoRecuperarEditor2", restore.Transform, "Bring them back?", new Vector2(0f, 0f), 24f, UiKit.Ink, 440f);
        var yes = UiKit.Button(ui, "botonRecuperarSi", restore.Transform, "RESTORE", new Vector2(-150f, -100f), new Vector2(136f, 60f), UiKit.Easy, e.RestoreAutosave, 22f);
        UiKit.Button(ui, "botonRecuperarNo", restore.Transform, "DISCARD", new Vector2(0f, -100f), new Vector2(136f, 60f), UiKit.Hard, e.DiscardAutosave, 22f);
        // Esc decides nothing: the kept edits stay for the next opening.
        var later = UiKit.Button(ui, "botonRecuperarLuego", restore.Transform, "LATER", new Vector2(150f, -100f), new Vector2(136f, 60f), UiKit.Secondary, () => restore.SetActive(false), 22f);
        rm.cancelButton = later;
        restore.GetComponent<UiElement>()!.defaultButton = yes;
        restore.SetActive(false);
        // Handed over while inactive; it is for the editor to show the card, and RESTORE and
        // DISCARD go to the editor's methods, while LATER only hides it.
        e.restoreCard = restore;
    }

    /// <summary>
    /// Formats without regard to the system's language, so the note count in the log reads the same
    /// on every machine.
    /// </summary>
    private static string Inv(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
