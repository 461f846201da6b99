using Carrera.Game.Settings;
using Carrera.Game.UI;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.State;

/// <summary>
/// The sound on/off button: mutes or unmutes <see cref="audioSource"/> and shows the matching icon. The mute is
/// kept across launches in <see cref="GameSettings.Mute"/>, and the icon and the source start from that stored
/// state, so the two agree from the first frame whatever the source was set to.
/// </summary>
public class ControlSound : Behaviour
{
    public UiIcon soundOn = Icons.Speaker;
    public UiIcon soundOf = Icons.SpeakerOff;
    public UiImage? image;
    public AudioSource? audioSource;
    /// <summary>The icon state: true shows <see cref="soundOn"/>.</summary>
    public bool stateSound;

    private UiButton? _button;
    private Action? _onClick;

    protected override void Start()
    {
        var settings = GameSettings.Of(Engine);
        stateSound = !settings.Mute;
        if (audioSource != null) audioSource.mute = !stateSound;
        changeSound();
        _button = GetComponent<UiButton>();
        _onClick = soundControl;
        _button?.onClick.AddListener(_onClick);
    }

    public void changeSound()
    {
        if (image != null) image.icon = stateSound ? soundOn : soundOf;
    }

    public void soundControl()
    {
        stateSound = !stateSound;
        if (audioSource != null) audioSource.mute = !audioSource.mute;
        changeSound();
        GameSettings.Of(Engine).Mute = !stateSound;
    }

    protected override void OnDestroy()
    {
        if (_button != null && _onClick != null) _button.onClick.RemoveListener(_onClick);
    }
}
