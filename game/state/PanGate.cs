using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.State;

/// <summary>
/// Keeps the controls that start a camera pan switched off while the camera base is still panning. A pan
/// reversed half way turns back past its starting point, which would leave the camera displaced for good.
/// </summary>
public class PanGate : Behaviour
{
    public Move? mover;
    public UiButton[] buttons = Array.Empty<UiButton>();

    protected override void LateUpdate()
    {
        bool idle = mover == null || !mover.active;
        for (int i = 0; i < buttons.Length; i++) buttons[i].interactable = idle;
    }
}
