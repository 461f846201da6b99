using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.State;

/// <summary>
/// Every on-screen button of the scene clicks when it is released over (when it takes the click), whoever
/// built it: the buttons are gathered before the first frame, once every piece of the scene has been built.
/// </summary>
public class ButtonClicks : Behaviour
{
    public AudioSource? source;
    public AudioClip? clip;

    private readonly List<UiButton> _buttons = new();

    /// <summary>Buttons that click.</summary>
    public int Count => _buttons.Count;

    protected override void Start()
    {
        Scene.FindComponents(_buttons);
        Action play = Play;
        foreach (var b in _buttons) b.onClick.AddListener(play);
    }

    public void Play()
    {
        if (source != null && clip != null) source.PlayOneShot(clip);
    }
}
