using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Portada;

public sealed partial class PortadaRig
{
    // ---- the music mode's controls on the main menu ----

    /// <summary>Opens "proof_6".</summary>
    public UiButton MusicButton = null!;
    /// <summary>
    /// The sound button. Its <see cref="ControlSound.audioSource"/> is the menu tune once the title scene has one;
    /// until then it keeps the stored mute and the icon.
    /// </summary>
    public ControlSound SoundButton = null!;
    /// <summary>Opens the tap-along that sets the player's audio offset.</summary>
    public UiButton CalibrateButton = null!;
    /// <summary>The last song's result, shown when the title scene opens after it.</summary>
    public SceneObject ResultCard = null!;
}
