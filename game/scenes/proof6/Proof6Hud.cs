using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Press;
using Carrera.Game.Session;
using Carrera.Game.Settings;
using Carrera.Game.UI;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Proof6;

/// <summary>
/// The screen of the music mode: the song's title, score and accuracy in a card at the top with the song's
/// progress under them (and in a practice, the loop's marks on it and a line of keys under it); the judgement
/// with FAST or SLOW beside a GOOD, the timing of the last tap and the combo above the zones; each zone's key
/// under it and the hit-error bar under those; the note speed for a moment when it changes; a word before the
/// song starts.
/// </summary>
public static class Proof6Hud
{
    public const float TopY = 960f;
    // Above the far end of the highway, so the words never hide a coming note.
    public const float PopupY = 790f;
    public const float ProgressWidth = 500f;

    public static readonly Color PerfectColor = UiKit.Title;
    public static readonly Color GoodColor = UiKit.Easy;
    public static readonly Color MissColor = UiKit.Hard;

    public static void Build(Proof6Rig rig)
    {
        var scene = rig.Scene;
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        rig.Canvas = canvas;
        var ct = canvas.Transform;
        var judge = rig.Judge;

        var top = UiKit.CardPanel(scene, "marcador", ct, new Vector2(UiKit.CentreX, TopY), new Vector2(540f, 100f));
        var tt = top.Transform;
        var title = SongText.Shown(GameSession.Of(scene.Engine).Song.Song?.Music.name ?? "imposible").ToUpperInvariant();
        // One line, whatever the name: a long one in smaller letters, then cut, so it never wraps over the accuracy.
        float titleSize = OneLine(title, NameWidth, 34f) ? 34f : 26f;
        UiKit.Label(scene, "cancion", tt, FitLine(title, NameWidth, titleSize), new Vector2(-138f, 14f), titleSize, UiKit.Title, NameWidth).alignment = TextAlign.Left;
        var acc = UiKit.Label(scene, "precision", tt, "100.00%", new Vector2(-138f, -22f), 26f, UiKit.InkSoft, 240f);
        acc.alignment = TextAlign.Left;
        var score = UiKit.Label(scene, "puntos", tt, "0", new Vector2(130f, 0f), 46f, UiKit.Ink, 240f);
        score.alignment = TextAlign.Right;
        judge.scoreLabel = score;
        judge.accuracyLabel = acc;

        var track = UiKit.Icon(scene, "progresoFondo", ct, ImageShape.Rounded, new Vector2(UiKit.CentreX, TopY - 68f), new Vector2(ProgressWidth, 8f), Color.Rgb(40, 34, 84));
        track.cornerRadius = 4f;
        var bar = UiKit.Icon(scene, "progreso", track.Transform, ImageShape.Rounded, new Vector2(-ProgressWidth / 2f, 0f), new Vector2(1f, 8f), UiKit.Primary);
        bar.cornerRadius = 4f;
        judge.progressBar = bar;
        judge.progressWidth = ProgressWidth;

        // The colour-blind look marks each judgement with its own shape as well as its colour and word.
        bool marked = GameSettings.Of(scene.Engine).ColorBlind;
        judge.popups = new[]
        {
            Popup(scene, ct, "juicioPerfect", marked ? "• • PERFECT • •" : "PERFECT", PerfectColor),
            Popup(scene, ct, "juicioGood", marked ? "• GOOD •" : "GOOD", GoodColor),
            Popup(scene, ct, "juicioMiss", marked ? "× MISS ×" : "MISS", MissColor),
        };
        judge.timingLabel = UiKit.Label(scene, "desfase", ct, "", new Vector2(UiKit.CentreX, PopupY - 46f), 22f, UiKit.InkSoft);
        var fastSlow = UiKit.Label(scene, "rapidoLento", ct, "", new Vector2(UiKit.CentreX + FastSlowX, PopupY), 26f, GoodColor, 120f);
        judge.fastSlowLabel = fastSlow;
        judge.fastSlowPop = Pop(fastSlow, GoodColor);
        // Clear of the judgement at the top of its pop (1.3 times its size), so the two never cover each other.
        judge.comboLabel = UiKit.Label(scene, "combo", ct, "", new Vector2(UiKit.CentreX, ComboY), 28f, UiKit.Ink);
        var speed = UiKit.Label(scene, "velocidadNotas", ct, "", new Vector2(UiKit.CentreX, 640f), 30f, UiKit.Title, 420f);
        speed.color = UiKit.Title.WithAlpha(0f);
        rig.Highway.speedLabel = speed;
        rig.Highway.speedPop = Pop(speed, UiKit.Title);

        var ready = UiKit.Label(scene, "preparado", ct, "GET READY", new Vector2(UiKit.CentreX, 560f), 60f, UiKit.Title, 520f);
        var hint = UiKit.Label(scene, "ayuda", ct, "press the zones as the notes land  ·  Esc leaves", new Vector2(UiKit.CentreX, 500f), 22f, UiKit.InkSoft, 540f);
        var readyAnim = ready.SceneObject.AddComponent<Animator>();
        readyAnim.AddState("latido", new AnimationClip(1.0f, loop: true)
            .Add(ready.SceneObject, AnimProperty.UiScale, true, new Keyframe(0f, new Vector4(1f)), new Keyframe(0.5f, new Vector4(1.08f)), new Keyframe(1f, new Vector4(1f))));
        var intro = scene.CreateObject("intro").AddComponent<Proof6Intro>();
        intro.generador = rig.Generador;
        intro.labels = new UiElement[] { ready, hint };
        intro.pulse = readyAnim;

        // Each zone's key under it, where the camera shows the zone.
        var settings = GameSettings.Of(scene.Engine);
        float keysY = 0f;
        for (int i = 0; i < Proof6Scene.Lanes; i++)
        {
            var p = rig.Camera.WorldToScreenPoint(new Vector3(Proof6Scene.LaneX[i], 0f, Proof6Scene.ZoneZ + 0.9f), out _);
            var key = UiKit.Label(scene, "tecla" + i, ct, KeyName(settings.ZoneKey(i)), new Vector2(p.X, p.Y - 34f), 34f, Proof6Scene.LaneColor(i), 100f);
            key.outlineColor = UiKit.Outline;
            keysY = p.Y - 34f;
        }
        ErrorBar(rig, ct, keysY - 52f);
        if (rig.Practice != null) PracticeBar(rig, ct, track);
    }

    /// <summary>Room for the song's name in the top card, left of the score.</summary>
    public const float NameWidth = 240f;
    public const float ComboY = PopupY + 74f;
    public const float FastSlowX = 150f;
    public const float ErrorBarHalf = 160f;

    /// <summary>
    /// Whether <paramref name="text"/> stays on one line <paramref name="width"/> wide at <paramref name="size"/>:
    /// reckoned at 0.6 em a character, a little wider than the game's capitals run.
    /// </summary>
    public static bool OneLine(string text, float width, float size) => text.Length * size * 0.6f <= width;

    /// <summary><paramref name="text"/> cut with "…" to what <see cref="OneLine"/> takes.</summary>
    public static string FitLine(string text, float width, float size)
    {
        if (OneLine(text, width, size)) return text;
        int keep = Math.Max(1, (int)(width / (size * 0.6f)) - 1);
        return text[..Math.Min(keep, text.Length)].TrimEnd() + "…";
    }

    /// <summary>The hit-error bar: a line the GOOD window long, a mark in the middle and the PERFECT window on it, and its ticks.</summary>
    private static void ErrorBar(Proof6Rig rig, Transform ct, float y)
    {
        var scene = rig.Scene;
        var line = UiKit.Icon(scene, "barraDesfase", ct, ImageShape.Rounded, new Vector2(UiKit.CentreX, y), new Vector2(ErrorBarHalf * 2f, 6f), Color.Rgb(40, 34, 84));
        line.cornerRadius = 3f;
        var lt = line.Transform;
        float perfect = (float)(PressJudge.PerfectWindow / PressJudge.GoodWindow) * ErrorBarHalf;
        UiKit.Icon(scene, "barraDesfasePerfect", lt, ImageShape.Rounded, Vector2.Zero, new Vector2(perfect * 2f, 6f), Proof6Templates.Dim(PerfectColor, 0.45f)).cornerRadius = 3f;
        UiKit.Icon(scene, "barraDesfaseCentro", lt, ImageShape.Rectangle, Vector2.Zero, new Vector2(2f, 22f), UiKit.Ink);
        UiKit.Label(scene, "barraDesfasePronto", lt, "EARLY", new Vector2(-ErrorBarHalf - 40f, 0f), 16f, UiKit.InkSoft, 80f);
        UiKit.Label(scene, "barraDesfaseTarde", lt, "LATE", new Vector2(ErrorBarHalf + 36f, 0f), 16f, UiKit.InkSoft, 80f);
        var bar = line.SceneObject.AddComponent<HitErrorBar>();
        bar.halfWidth = ErrorBarHalf;
        bar.perfectColor = PerfectColor;
        bar.goodColor = GoodColor;
        bar.missColor = MissColor;
        bar.ticks = new UiImage[HitErrorBar.TickCount];
        for (int i = 0; i < bar.ticks.Length; i++)
            bar.ticks[i] = UiKit.Icon(scene, "marcaDesfase" + i, lt, ImageShape.Rectangle, Vector2.Zero, new Vector2(3f, 18f), UiKit.Ink);
        rig.Judge.errorBar = bar;
    }

    /// <summary>The practice's line under the progress bar and the loop's marks on it.</summary>
    private static void PracticeBar(Proof6Rig rig, Transform ct, UiImage track)
    {
        var scene = rig.Scene;
        var loop = rig.Practice!;
        loop.track = track;
        loop.trackWidth = ProgressWidth;
        // The bar takes clicks for the marks: a taller box than the line it draws.
        loop.region = UiKit.Icon(scene, "practicaTramo", track.Transform, ImageShape.Rectangle, Vector2.Zero, new Vector2(1f, 8f), UiKit.Title.WithAlpha(0.35f));
        loop.markFrom = UiKit.Icon(scene, "practicaDesde", track.Transform, ImageShape.Rectangle, Vector2.Zero, new Vector2(4f, 22f), UiKit.Easy);
        loop.markTo = UiKit.Icon(scene, "practicaHasta", track.Transform, ImageShape.Rectangle, Vector2.Zero, new Vector2(4f, 22f), UiKit.Hard);
        loop.caption = UiKit.Label(scene, "practica", ct, "", new Vector2(UiKit.CentreX, TopY - 92f), 18f, UiKit.InkSoft, 540f);
    }

    /// <summary>A pop like the judgements': a quick swell, held, then a fade.</summary>
    private static Animator Pop(UiText label, Color color)
    {
        var o = label.SceneObject;
        var clear = new Vector4(color.r, color.g, color.b, 0f);
        label.color = new Color(color.r, color.g, color.b, 0f);
        var anim = o.AddComponent<Animator>();
        anim.AddState("mostrar", new AnimationClip(0.9f)
            .Add(o, AnimProperty.UiScale, true, new Keyframe(0f, new Vector4(1.2f)), new Keyframe(0.08f, new Vector4(1f)), new Keyframe(0.9f, new Vector4(1f)))
            .Add(o, AnimProperty.UiColor, false, new Keyframe(0f, color.ToVector4()), new Keyframe(0.6f, color.ToVector4()), new Keyframe(0.9f, clear)));
        anim.AddState("ocultar", new AnimationClip(0.01f).Tween(o, AnimProperty.UiColor, clear, clear));
        return anim;
    }

    private static Animator Popup(Scene scene, Transform ct, string name, string text, Color color)
    {
        var label = UiKit.Label(scene, name, ct, text, new Vector2(UiKit.CentreX, PopupY), 58f, color, 420f);
        var o = label.SceneObject;
        var clear = new Vector4(color.r, color.g, color.b, 0f);
        label.color = new Color(color.r, color.g, color.b, 0f);
        var anim = o.AddComponent<Animator>();
        anim.AddState("mostrar", new AnimationClip(0.55f)
            .Add(o, AnimProperty.UiScale, true, new Keyframe(0f, new Vector4(1.3f)), new Keyframe(0.08f, new Vector4(1f)), new Keyframe(0.55f, new Vector4(1f)))
            .Add(o, AnimProperty.UiColor, false, new Keyframe(0f, color.ToVector4()), new Keyframe(0.35f, color.ToVector4()), new Keyframe(0.55f, clear)));
        anim.AddState("ocultar", new AnimationClip(0.01f).Tween(o, AnimProperty.UiColor, clear, clear));
        return anim;
    }

    public static string KeyName(Key k) => k.ToString().ToUpperInvariant();
}
