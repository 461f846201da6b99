using Carrera.Platform.Core;
namespace Carrera.Platform.UI;

/// <summary>
/// Makes the element on its object pressable. Pointer down and up are raised where they happen; a click is
/// a release over the same button that took the press. A key that presses the focused button raises the same
/// three, so the button looks and sounds alike however it is pressed.
/// </summary>
public sealed class UiButton : Component
{
    private bool _interactable = true;
    private bool _focusable = true;

    // Either changes where the focus may go, so the focus looks again.
    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; if (Attached) Scene.Ui.MarkLayoutDirty(); } }

    /// <summary>Whether the keyboard and gamepad focus stops on this button (a control that keys stand for anyway may opt out).</summary>
    public bool focusable { get => _focusable; set { if (_focusable == value) return; _focusable = value; if (Attached) Scene.Ui.MarkLayoutDirty(); } }

    /// <summary>
    /// For a control that is set rather than pressed (a volume, an offset): while it has the focus, left and right
    /// (arrows, d-pad, stick) call this with −1 or +1 instead of moving the focus; up, down and Tab still move it.
    /// </summary>
    public Action<int>? onAdjust { get; set; }

    public UiEvent onClick { get; } = new();
    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();

    /// <summary>How many pointers (and keys) hold this button now.</summary>
    public int pressCount { get; internal set; }
    public bool hovered { get; internal set; }

    /// <summary>The canvas element of this button, as the last layout found it.</summary>
    internal UiElement? LayoutElement;

    public UiElement? Element => SceneObject.GetComponent<UiElement>();

    /// <summary>Does what a click does (a key that stands for the button): the click listeners, if it takes presses.</summary>
    public void Click()
    {
        if (!interactable || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        onClick.Invoke(Engine.Log, "click", Name);
    }

    internal override void OnAttached() { Scene.Registry.Of<UiButton>().Add(this); Scene.UiVersion++; }
    internal override void OnRemoved() { Scene.Registry.Of<UiButton>().Remove(this); Scene.UiVersion++; }
}
