using System.Numerics;

namespace Carrera.Platform;

/// <summary>
/// Routes presses to on-screen buttons, once per frame before the frame updates. Touches are used when there
/// are any; otherwise the mouse pointer. The topmost shown, interactable button under a press takes it.
/// </summary>
public sealed class Ui
{
    private const int MousePointer = -1;
    private readonly Dictionary<int, UiButton> _pressed = new();
    private readonly List<UiElement> _order = new();
    private Scene? _orderScene;
    private int _orderVersion = -1;
    private readonly List<UiCanvas> _canvasScratch = new();

    public bool PointerOverButton { get; private set; }

    internal void Dispatch(Scene scene, InputState input)
    {
        RebuildOrderIfNeeded(scene);
        var buttons = scene.Registry.Of<UiButton>();
        if (buttons.Count == 0)
        {
            // a press held on a button that has gone must not swallow the next press
            _pressed.Clear();
            PointerOverButton = false;
            return;
        }

        var hover = HitTest(input.mousePosition);
        PointerOverButton = hover != null;
        for (int i = 0; i < buttons.Count; i++) buttons[i].hovered = ReferenceEquals(buttons[i], hover);

        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.phase == TouchPhase.Began) Press(t.fingerId, t.position, scene);
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Release(t.fingerId, t.position, scene, t.phase == TouchPhase.Ended);
            }
            return;
        }
        if (input.GetMouseButtonDown(0)) Press(MousePointer, input.mousePosition, scene);
        if (input.GetMouseButtonUp(0)) Release(MousePointer, input.mousePosition, scene, click: true);
    }

    private void Press(int pointer, Vector2 at, Scene scene)
    {
        // A press while this pointer still holds a button means its release was lost (the button went, the
        // window lost focus): let go of the old one rather than swallow this press.
        if (_pressed.Remove(pointer, out var stale)) stale.pressCount = Math.Max(0, stale.pressCount - 1);
        var b = HitTest(at);
        if (b == null) return;
        _pressed[pointer] = b;
        b.pressCount++;
        b.onPointerDown.Invoke(scene.Engine.Log, "pointer down", b.Name);
    }

    private void Release(int pointer, Vector2 at, Scene scene, bool click)
    {
        if (!_pressed.Remove(pointer, out var b)) return;
        b.pressCount = Math.Max(0, b.pressCount - 1);
        if (b.IsDestroyed) return;
        b.onPointerUp.Invoke(scene.Engine.Log, "pointer up", b.Name);
        if (click && b.interactable && ReferenceEquals(HitTest(at), b))
            b.onClick.Invoke(scene.Engine.Log, "click", b.Name);
    }

    /// <summary>The topmost shown, interactable button whose element contains the point.</summary>
    public UiButton? HitTest(Vector2 at)
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var e = _order[i];
            if (e.IsDestroyed || !e.raycastTarget || !e.IsShown || !e.Contains(at)) continue;
            var b = e.SceneObject.GetComponent<UiButton>();
            if (b == null) continue;       // an element that takes no press lets it through
            if (!b.interactable) return null;
            return b;
        }
        return null;
    }

    /// <summary>
    /// The canvas elements in drawing order (presses are tested in the reverse order, topmost first); the host
    /// draws from the same list. Redone only when the canvas changes.
    /// </summary>
    public IReadOnlyList<UiElement> DrawOrder(Scene scene)
    {
        RebuildOrderIfNeeded(scene);
        return _order;
    }

    private void RebuildOrderIfNeeded(Scene scene)
    {
        if (!ReferenceEquals(scene, _orderScene)) { _pressed.Clear(); _orderScene = scene; _orderVersion = -1; }
        if (scene.UiVersion == _orderVersion) return;
        _orderVersion = scene.UiVersion;
        _order.Clear();
        CollectDrawOrder(scene, _order, _canvasScratch);
    }

    /// <summary>Every canvas element in drawing order: canvases by sort order (then age), each depth-first.</summary>
    private static void CollectDrawOrder(Scene scene, List<UiElement> into, List<UiCanvas> scratch)
    {
        scratch.Clear();
        scratch.AddRange(scene.Registry.Of<UiCanvas>());
        scratch.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.SceneObject.Id.CompareTo(b.SceneObject.Id));
        for (int i = 0; i < scratch.Count; i++) Walk(scratch[i].Transform, into);
    }

    private static void Walk(Transform t, List<UiElement> into)
    {
        var e = t.SceneObject.GetComponent<UiElement>();
        if (e != null) into.Add(e);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
    }
}
