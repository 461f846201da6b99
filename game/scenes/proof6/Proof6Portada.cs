using System.Globalization;
using System.Numerics;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Proof6;

/// <summary>
/// The music mode's part of the title scene's main menu: the music control (bottom right), the sound button
/// (bottom left), the timing calibration between them, the two pause listeners, and the card with the last song's
/// result, over the menu, when the title scene opens after a song.
/// </summary>
public static class Proof6Portada
{
    public const float CornerButton = 96f;
    public static readonly Vector2 ResultCardSize = new(470f, 640f);

    public static void BuildMenuControls(PortadaRig rig, Transform menu)
    {
        var scene = rig.Scene;
        var settings = GameSettings.Of(scene.Engine);

        rig.MusicButton = UiKit.IconButton(rig.Ui, "botonMusica", menu, ImageShape.Circle, rig.MenuMusicSlot, CornerButton, UiKit.Primary, null);
        rig.MusicButton.SceneObject.FindInChildren("botonMusicaIcono")!.GetComponent<UiImage>()!.icon = Icons.Note;
        rig.MusicButton.SceneObject.AddComponent<ButtonJugar>();
        UiKit.Label(scene, "textoMusica", menu, "MUSIC", rig.MenuMusicSlot + new Vector2(0f, 66f), 24f, UiKit.Ink, 160f);

        bool muted = settings.Mute;
        // The icon drawn in the very first frame is the stored one; the control keeps it so from then on.
        var sound = UiKit.IconButton(rig.Ui, "botonSonido", menu, ImageShape.Circle, rig.MenuSoundSlot, CornerButton, UiKit.Secondary, null);
        var control = sound.SceneObject.AddComponent<ControlSound>();
        control.image = sound.SceneObject.FindInChildren("botonSonidoIcono")!.GetComponent<UiImage>();
        control.image!.icon = muted ? control.soundOf : control.soundOn;
        control.audioSource = rig.MenuTune;
        rig.SoundButton = control;
        UiKit.Label(scene, "textoSonido", menu, "SOUND", rig.MenuSoundSlot + new Vector2(0f, 66f), 24f, UiKit.Ink, 160f);

        var centre = new Vector2(0f, rig.MenuSoundSlot.Y);
        rig.CalibrateButton = UiKit.Button(rig.Ui, "botonCalibrar", menu, "TIMING", centre, new Vector2(170f, 60f), Color.Rgb(60, 52, 110),
            () => scene.Engine.LoadScene(SceneNames.Calibracion), 28f);

        rig.Ball.AddComponent<ControlObject>();
        rig.CameraRig.AddComponent<ControlObject2>();

        BuildResultCard(rig);
    }

    private static void BuildResultCard(PortadaRig rig)
    {
        var scene = rig.Scene;
        // Opaque, and modal while it shows: the menu under it waits until OK (or Esc) puts it away.
        var card = UiKit.CardPanel(scene, "panelResultado", rig.Canvas.Transform, new Vector2(UiKit.CentreX, 540f), ResultCardSize, Color.Rgb(20, 18, 46));
        rig.ResultCard = card;
        var t = card.Transform;
        var view = card.AddComponent<ResultCardView>();
        UiKit.Label(scene, "tituloResultado", t, "SONG CLEAR", new Vector2(0f, 256f), 52f, UiKit.Title);
        view.song = UiKit.Label(scene, "cancionResultado", t, "imposible", new Vector2(0f, 206f), 26f, UiKit.InkSoft);
        view.score = UiKit.Label(scene, "puntosResultado", t, "0", new Vector2(0f, 142f), 64f, UiKit.Ink);
        view.accuracy = UiKit.Label(scene, "precisionResultado", t, "", new Vector2(0f, 80f), 36f, UiKit.Ink);
        view.best = UiKit.Label(scene, "mejorResultado", t, "", new Vector2(0f, 40f), 24f, UiKit.InkSoft);
        view.combo = UiKit.Label(scene, "comboResultado", t, "", new Vector2(0f, -8f), 28f, UiKit.Ink);
        view.perfect = Row(scene, t, "perfectResultado", "PERFECT", -64f, Proof6Hud.PerfectColor);
        view.good = Row(scene, t, "goodResultado", "GOOD", -106f, Proof6Hud.GoodColor);
        view.miss = Row(scene, t, "missResultado", "MISS", -148f, Proof6Hud.MissColor);
        // A hold is judged on its press and on its end: the rows add up to this, not to the notes alone.
        view.counts = UiKit.Label(scene, "cuentaResultado", t, "", new Vector2(0f, -184f), 20f, UiKit.InkSoft, 440f);
        var ok = UiKit.Button(rig.Ui, "botonResultadoOk", t, "OK", new Vector2(0f, -240f), new Vector2(220f, 76f), UiKit.Primary, view.Close, 36f);
        view.ok = ok;
        card.AddComponent<UiModal>().cancelButton = ok;
    }

    private static UiText Row(Scene scene, Transform t, string name, string caption, float y, Color color)
    {
        UiKit.Label(scene, name + "Nombre", t, caption, new Vector2(-70f, y), 30f, color, 200f).alignment = TextAlign.Left;
        var n = UiKit.Label(scene, name, t, "0", new Vector2(110f, y), 30f, UiKit.Ink, 140f);
        n.alignment = TextAlign.Right;
        return n;
    }

    internal static string Percent(double p) => p.ToString("0.00", CultureInfo.InvariantCulture) + "%";
}
