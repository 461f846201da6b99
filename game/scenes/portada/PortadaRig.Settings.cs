using Carrera.Game.UI;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Portada;

public sealed partial class PortadaRig
{
    // ---- the song list and the settings, modal cards over the main menu ----

    public SongListPanel SongList = null!;
    public SettingsPanel Settings = null!;
    /// <summary>Opens the settings.</summary>
    public UiButton SettingsButton = null!;
}
