using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.UI;

/// <summary>
/// Something on the canvas. <see cref="position"/> is the centre, in reference pixels, relative to the centre of
/// the nearest element above it (or to the canvas origin, bottom left, for a top element).
/// </summary>
public abstract class UiElement : Component
{
    private Vector2 _position;
    private Vector2 _size = new(100, 40);
    private float _scale = 1f;
    private bool _visible = true;
    private Ui? _ui;

    // Worked out by the scene's UI in one pass along the draw order, when something that moves or hides an
    // element has changed; read by presses, focus and the renderer without walking up the hierarchy.
    internal UiElement? LayoutParent;
    internal UiButton? LayoutButton;
    internal int LayoutIndex = -1;
    internal Vector2 LayoutPosition;
    internal Vector2 LayoutPrevious;
    internal bool LayoutEver;
    internal float LayoutScale = 1f;
    internal bool LayoutShown;

    public Vector2 position { get => _position; set { if (_position == value) return; _position = value; _ui?.MarkLayoutDirty(); } }
    public Vector2 size { get => _size; set { if (_size == value) return; _size = value; _ui?.MarkLayoutDirty(); } }
    public float scale { get => _scale; set { if (_scale == value) return; _scale = value; _ui?.MarkLayoutDirty(); } }
    public Color color { get; set; } = Color.white;
    public bool visible { get => _visible; set { if (_visible == value) return; _visible = value; _ui?.MarkLayoutDirty(); } }

    /// <summary>The modal layer this element is, if it is one.</summary>
    public UiModal? Modal { get; internal set; }

    /// <summary>Whether presses on this element count as presses on its button.</summary>
    public bool raycastTarget { get => _raycastTarget; set { if (_raycastTarget == value) return; _raycastTarget = value; _ui?.MarkLayoutDirty(); } }
    private bool _raycastTarget = true;

    /// <summary>The button under this element that takes the keyboard and gamepad focus first when this element comes into view.</summary>
    public UiButton? defaultButton { get; set; }

    public UiElement? ParentElement
    {
        get
        {
            if (InLayout) return LayoutParent;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var e = t.SceneObject.GetComponent<UiElement>();
                if (e != null) return e;
            }
            return null;
        }
    }

    /// <summary>Centre on the canvas.</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            if (InLayout) return LayoutPosition;
            var p = ParentElement;
            return p == null ? position : p.CanvasPosition + position * p.CanvasScale;
        }
    }

    public float CanvasScale
    {
        get
        {
            if (InLayout) return LayoutScale;
            var p = ParentElement;
            return p == null ? scale : p.CanvasScale * scale;
        }
    }

    /// <summary>Shown: visible itself, its chain visible and active.</summary>
    public bool IsShown
    {
        get
        {
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return false;
            if (InLayout) return LayoutShown;
            for (UiElement? e = this; e != null; e = e.ParentElement)
                if (!e.visible) return false;
            return true;
        }
    }

    /// <summary>On a canvas, so the scene's UI keeps its layout (brought up to date first).</summary>
    private bool InLayout => _ui != null && _ui.EnsureLayout() && LayoutIndex >= 0;

    internal override void OnAttached()
    {
        _ui = Scene.Ui;
        Scene.UiVersion++;
    }

    internal override void OnRemoved() => Scene.UiVersion++;

    internal override void OnHierarchyActiveChanged() => _ui?.MarkLayoutDirty();

    public bool Contains(Vector2 canvasPoint)
    {
        var c = CanvasPosition;
        var half = size * CanvasScale * 0.5f;
        return canvasPoint.X >= c.X - half.X && canvasPoint.X <= c.X + half.X &&
               canvasPoint.Y >= c.Y - half.Y && canvasPoint.Y <= c.Y + half.Y;
    }
}
