using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Songs;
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
/// progress under them; the judgement, the timing of the last tap and the combo above the zones; each zone's
/// key under it; a word before the song starts.
/// </summary>
public static class Proof6Hud
{
    public const float TopY = 960f;
    // Above the far end of the highway, so the words never hide a coming note.
    public const float PopupY = 800f;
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
        UiKit.Label(scene, "cancion", tt, SongText.Shown(GameSession.Of(scene.Engine).Song.Song?.Music.name ?? "imposible").ToUpperInvariant(), new Vector2(-138f, 14f), 34f, UiKit.Title, 240f).alignment = TextAlign.Left;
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
        judge.comboLabel = UiKit.Label(scene, "combo", ct, "", new Vector2(UiKit.CentreX, PopupY + 52f), 30f, UiKit.Ink);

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
        for (int i = 0; i < Proof6Scene.Lanes; i++)
        {
            var p = rig.Camera.WorldToScreenPoint(new Vector3(Proof6Scene.LaneX[i], 0f, Proof6Scene.ZoneZ + 0.9f), out _);
            var key = UiKit.Label(scene, "tecla" + i, ct, KeyName(settings.ZoneKey(i)), new Vector2(p.X, p.Y - 34f), 34f, Proof6Scene.LaneColor(i), 100f);
            key.outlineColor = UiKit.Outline;
        }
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
