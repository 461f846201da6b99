using Carrera.Platform;

namespace Carrera.Game;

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

    public void OnClick() => Engine.LoadScene(Generador2.MusicScene);

    protected override void OnDestroy()
    {
        if (_button != null && _onClick != null) _button.onClick.RemoveListener(_onClick);
    }
}
