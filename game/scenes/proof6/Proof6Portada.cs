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
        // Opaque, and modal while it shows: the menu under it waits until OK (or Esc) puts it away.
        rig.ResultCard = ResultCardView.Build(rig.Ui, rig.Canvas.Transform).SceneObject;
    }

    internal static string Percent(double p) => p.ToString("0.00", CultureInfo.InvariantCulture) + "%";
}
