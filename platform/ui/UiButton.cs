namespace Carrera.Platform;

/// <summary>
/// Makes the element on its object pressable. Pointer down and up are raised where they happen; a click is
/// a release over the same button that took the press.
/// </summary>
public sealed class UiButton : Component
{
    public bool interactable { get; set; } = true;
    public UiEvent onClick { get; } = new();
    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();

    /// <summary>How many pointers hold this button now.</summary>
    public int pressCount { get; internal set; }
    public bool hovered { get; internal set; }

    public UiElement? Element => SceneObject.GetComponent<UiElement>();

    /// <summary>Does what a click does (a key that stands for the button): the click listeners, if it takes presses.</summary>
    public void Click()
    {
        if (!interactable || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        onClick.Invoke(Engine.Log, "click", Name);
    }

    internal override void OnAttached() => Scene.Registry.Of<UiButton>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<UiButton>().Remove(this);
}
