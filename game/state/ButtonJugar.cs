using Carrera.Game.MusicMode;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.State;

/// <summary>The music-mode control of the main menu: pressed with the pointer, it opens "proof_6".</summary>
public class ButtonJugar : Behaviour
{
    private UiButton? _button;
    private Action? _onClick;

    protected override void Start()
    {
        _button = GetComponent<UiButton>();
        _onClick = OnClick;
        _button?.onClick.AddListener(_onClick);
    }

    /// <summary>The song list to open; without one the control opens "proof_6" on the bundled song.</summary>
    public SongListPanel? songList;

    public void OnClick()
    {
        if (songList != null && !songList.IsDestroyed) songList.Open();
        else Engine.LoadScene(Generador2.MusicScene);
    }

    protected override void OnDestroy()
    {
        if (_button != null && _onClick != null) _button.onClick.RemoveListener(_onClick);
    }
}
