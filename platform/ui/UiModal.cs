using Carrera.Platform.Core;
namespace Carrera.Platform.UI;

/// <summary>
/// Makes the element on its object a modal layer: while it shows, the top-most modal takes all input. Presses,
/// the focus and the keys reach only what lies on its object or below it: buttons outside it take no press, and
/// behaviours outside it read an input with nothing held (for the rest of the frame in which it goes, too).
/// Esc, or the gamepad's back button, clicks <see cref="cancelButton"/>.
/// </summary>
public sealed class UiModal : Component
{
    /// <summary>Drawn over the whole canvas under the modal, so what it blocks reads as out of reach.</summary>
    public Color backdrop { get; set; } = new(0.02f, 0.01f, 0.06f, 0.62f);

    /// <summary>The control Esc and the gamepad's back button stand for while this modal is on top.</summary>
    public UiButton? cancelButton { get; set; }

    /// <summary>
    /// For a prompt that reads any key itself (a key being bound): while on top, the UI leaves every key and
    /// gamepad button to the behaviours under it (no focus moves, no presses by key, no cancel). Pointer presses
    /// still reach its buttons.
    /// </summary>
    public bool capturesKeys { get; set; }

    internal UiElement? LayoutElement;

    internal override void OnAttached() { Scene.Registry.Of<UiModal>().Add(this); Scene.UiVersion++; }
    internal override void OnRemoved() { Scene.Registry.Of<UiModal>().Remove(this); Scene.UiVersion++; }
}
