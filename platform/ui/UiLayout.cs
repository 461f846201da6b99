using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.UI;

/// <summary>
/// The draw order of a scene's canvas elements and where each one is: canvases by sort order (then age), each
/// depth-first. The layout (position, scale, whether it shows, the top modal) is worked out in one pass along that
/// order, and only when something that moves or hides an element has changed since the last pass. Presses and the
/// focus ask it what lies where.
/// </summary>
internal sealed class UiLayout
{
    private readonly Scene _scene;
    private readonly List<UiElement> _order = new();
    private readonly List<int> _subtreeEnd = new();
    private readonly List<UiCanvas> _canvasScratch = new();
    private int _orderVersion = -1;
    private bool _dirty = true;
    private int _passes;
    private int _settledAt = -1;

    internal UiLayout(Scene scene) => _scene = scene;

    /// <summary>The elements in drawing order, as of the last <see cref="Ensure"/>.</summary>
    public List<UiElement> Order => _order;

    /// <summary>The top-most modal that showed in the last pass, if any.</summary>
    public UiModal? TopModal { get; private set; }

    /// <summary>How many passes have run: a count that changes whenever anything may have moved.</summary>
    public int Passes => _passes;

    /// <summary>Whether no pass ran between the last two frames' presses: nothing has moved.</summary>
    public bool Settled { get; private set; }

    public void MarkDirty() => _dirty = true;

    /// <summary>Brings the draw order and the layout up to date; always true (so callers can test it inline).</summary>
    public bool Ensure()
    {
        if (_scene.UiVersion != _orderVersion) RebuildOrder();
        if (_dirty) Pass();
        return true;
    }

    /// <summary>Called once a frame, before its presses: notes whether anything moved since the last frame.</summary>
    public void BeginFrame()
    {
        Ensure();
        Settled = _passes == _settledAt;
        _settledAt = _passes;
    }

    private void Pass()
    {
        _dirty = false;
        _passes++;
        TopModal = null;
        for (int i = 0; i < _order.Count; i++)
        {
            var e = _order[i];
            var p = e.LayoutParent;
            e.LayoutPrevious = e.LayoutPosition;
            bool shown = e.visible && !e.IsDestroyed && e.SceneObject.ActiveInHierarchy && (p == null || p.LayoutShown);
            e.LayoutShown = shown;
            if (p == null)
            {
                e.LayoutPosition = e.position;
                e.LayoutScale = e.scale;
            }
            else
            {
                e.LayoutPosition = p.LayoutPosition + e.position * p.LayoutScale;
                e.LayoutScale = p.LayoutScale * e.scale;
            }
            if (!e.LayoutEver) { e.LayoutEver = true; e.LayoutPrevious = e.LayoutPosition; }   // new here: standing still
            if (shown && e.Modal != null && !e.Modal.IsDestroyed) TopModal = e.Modal;
        }
    }

    private void RebuildOrder()
    {
        _orderVersion = _scene.UiVersion;
        for (int i = 0; i < _order.Count; i++) _order[i].LayoutIndex = -1;
        _order.Clear();
        _subtreeEnd.Clear();
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_scene.Registry.Of<UiCanvas>());
        _canvasScratch.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.SceneObject.Id.CompareTo(b.SceneObject.Id));
        for (int i = 0; i < _canvasScratch.Count; i++) Walk(_canvasScratch[i].Transform, null);
        _canvasScratch.Clear();
        _dirty = true;
    }

    private void Walk(Transform t, UiElement? parent)
    {
        var e = t.SceneObject.GetComponent<UiElement>();
        int at = -1;
        if (e != null)
        {
            at = _order.Count;
            e.LayoutIndex = at;
            e.LayoutParent = parent;
            e.LayoutButton = t.SceneObject.GetComponent<UiButton>();
            if (e.LayoutButton != null) e.LayoutButton.LayoutElement = e;
            e.Modal = t.SceneObject.GetComponent<UiModal>();
            if (e.Modal != null) e.Modal.LayoutElement = e;
            _order.Add(e);
            _subtreeEnd.Add(at + 1);
            parent = e;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), parent);
        if (at >= 0) _subtreeEnd[at] = _order.Count;
    }

    /// <summary>Whether the element at draw index <paramref name="index"/> lies inside the top modal (true when none shows).</summary>
    public bool InsideModal(int index)
    {
        var m = TopModal;
        if (m == null) return true;
        var me = m.LayoutElement;
        if (me == null || me.LayoutIndex < 0) return false;
        return index >= me.LayoutIndex && index < _subtreeEnd[me.LayoutIndex];
    }

    /// <summary>
    /// The topmost shown, interactable button whose element contains the point. While a modal shows, only what
    /// lies inside it can take a press.
    /// </summary>
    public UiButton? HitTest(Vector2 at)
    {
        Ensure();
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var e = _order[i];
            if (!e.LayoutShown || e.IsDestroyed || !e.raycastTarget || !InsideModal(i) || !Contains(e, at)) continue;
            var b = e.LayoutButton;
            if (b == null || b.IsDestroyed) continue;       // an element that takes no press lets it through
            if (!b.interactable) return null;
            return b;
        }
        return null;
    }

    private static bool Contains(UiElement e, Vector2 p)
    {
        var c = e.LayoutPosition;
        var half = e.size * e.LayoutScale * 0.5f;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }
}
