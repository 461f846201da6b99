using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.UI;
using Carrera.Platform.Animation;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Calibracion;

/// <summary>
/// The timing calibration: a click track at <see cref="Bpm"/>, and the player taps along (a zone key or a
/// click). The median of the taps' distances from the clicks, on the song clock without any offset, becomes the
/// player's offset, so that presses in the music mode are judged against what this player hears.
/// </summary>
public static class CalibrationScene
{
    /// <summary>The name the command line has always taken; recordings of this scene carry it.</summary>
    public const string SceneName = SceneNames.Calibracion;
    /// <summary>The same scene under its English name.</summary>
    public const string Alias = SceneNames.Calibration;
    public const float Bpm = CalibrationTap.Bpm;
    public const int Clicks = CalibrationTap.Clicks;
    public const float LeadIn = CalibrationTap.LeadIn;
    public const int SampleRate = 44100;

    public static float Beat => CalibrationTap.BeatSeconds;

    /// <summary>Song time of click k.</summary>
    public static double ClickTime(int k) => CalibrationTap.ClickTime(k);

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.fog = false;
        rs.skybox = null;
        var cam = scene.CreateObject("camara");
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -10f), Quaternion.Identity);
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.Rgb(12, 8, 30);

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var ct = canvas.Transform;
        var card = UiKit.CardPanel(scene, "panelCalibrar", ct, new Vector2(UiKit.CentreX, 520f), new Vector2(500f, 760f));
        var t = card.Transform;
        UiKit.Label(scene, "tituloCalibrar", t, "TIMING", new Vector2(0f, 320f), 60f, UiKit.Title);
        UiKit.Label(scene, "ayudaCalibrar", t, "tap D F J K or click", new Vector2(0f, 262f), 26f, UiKit.InkSoft, 460f);
        UiKit.Label(scene, "ayudaCalibrar2", t, "on every click you hear", new Vector2(0f, 228f), 26f, UiKit.InkSoft, 460f);
        UiKit.Label(scene, "ayudaCalibrar3", t, CalibrationTap.Clicks + " clicks, at least " + CalibrationTap.MinTaps + " taps", new Vector2(0f, 194f), 20f, UiKit.InkSoft, 460f);

        var tap = scene.CreateObject("calibrador").AddComponent<CalibrationTap>();
        var ring = UiKit.Icon(scene, "pulso", t, ImageShape.Circle, new Vector2(0f, 40f), new Vector2(180f), UiKit.Secondary);
        var dot = UiKit.Icon(scene, "punto", t, ImageShape.Circle, new Vector2(0f, 40f), new Vector2(150f), UiKit.Card);
        var beat = ring.SceneObject.AddComponent<Animator>();
        beat.AddState("latido", new AnimationClip(0.3f)
            .Tween(ring.SceneObject, AnimProperty.UiScale, new Vector4(1.25f), new Vector4(1f))
            .Tween(ring.SceneObject, AnimProperty.UiColor, UiKit.Primary.ToVector4(), UiKit.Secondary.ToVector4()));
        var press = dot.SceneObject.AddComponent<Animator>();
        press.AddState("toque", new AnimationClip(0.2f)
            .Tween(dot.SceneObject, AnimProperty.UiColor, UiKit.Title.ToVector4(), UiKit.Card.ToVector4()));
        tap.beat = beat;
        tap.press = press;
        tap.count = UiKit.Label(scene, "cuenta", t, "3", new Vector2(0f, 40f), 40f, UiKit.Ink, 140f);
        tap.result = UiKit.Label(scene, "resultadoCalibrar", t, "", new Vector2(0f, -130f), 34f, UiKit.Ink, 460f);
        tap.current = UiKit.Label(scene, "actualCalibrar", t, "", new Vector2(0f, -176f), 24f, UiKit.InkSoft, 460f);
        tap.backButton = Button(scene, t, "botonCalibrarVolver", "BACK", new Vector2(-110f, -300f), UiKit.Secondary);
        tap.againButton = Button(scene, t, "botonCalibrarOtra", "AGAIN", new Vector2(110f, -300f), UiKit.Primary);

        var source = scene.CreateObject("clics").AddComponent<AudioSource>();
        source.clip = ClickTrack();
        // The clicks sound even with the game muted: a tap-along to silence sets nothing.
        source.group = AudioGroup.Music;
        scene.Engine.Audio.Mixer.Muted = false;
        tap.source = source;
        // Measured without the stored offset: the new one replaces it.
        tap.clock = new SongClock(scene.Engine.Audio, 0) { Source = source };
    }

    private static UiButton Button(Scene scene, Transform parent, string name, string caption, Vector2 at, Color color)
    {
        var o = scene.CreateObject(name, parent);
        var bg = o.AddComponent<UiPanel>();
        bg.position = at;
        bg.size = new Vector2(190f, 76f);
        bg.color = color;
        bg.cornerRadius = 38f;
        bg.borderColor = Color.Rgb(255, 255, 255, 70);
        bg.borderWidth = 3f;
        UiKit.Label(scene, name + "Texto", o.Transform, caption, Vector2.Zero, 32f, UiKit.Ink, 170f);
        return o.AddComponent<UiButton>();
    }

    /// <summary>Sixteen clicks, the first of each four higher, made in code: a short decaying tone each.</summary>
    public static AudioClip ClickTrack()
    {
        int total = (int)((ClickTime(Clicks - 1) + 1.0) * SampleRate);
        var data = new float[total];
        int len = SampleRate * 40 / 1000;
        for (int k = 0; k < Clicks; k++)
        {
            int start = (int)Math.Round(ClickTime(k) * SampleRate);
            double hz = k % 4 == 0 ? 1760.0 : 1320.0;
            for (int i = 0; i < len && start + i < total; i++)
            {
                double env = Math.Exp(-i / (SampleRate * 0.008));
                data[start + i] = (float)(0.6 * env * Math.Sin(2 * Math.PI * hz * i / SampleRate));
            }
        }
        return new AudioClip("clics", data, 1, SampleRate);
    }
}
