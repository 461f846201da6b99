using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.MusicMode;

/// <summary>Shows the words before the song and takes them away the frame the song starts.</summary>
public sealed class Proof6Intro : Behaviour
{
    public Generador2? generador;
    public UiElement[] labels = Array.Empty<UiElement>();
    public Animator? pulse;
    private bool _gone;

    protected override void Start() => pulse?.Play("latido");

    protected override void Update()
    {
        if (_gone || generador == null || !generador.SongStarted) return;
        _gone = true;
        for (int i = 0; i < labels.Length; i++) labels[i].visible = false;
    }
}
