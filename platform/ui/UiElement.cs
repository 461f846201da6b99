using System.Numerics;

namespace Carrera.Platform;

/// <summary>
/// Something on the canvas. <see cref="position"/> is the centre, in reference pixels, relative to the centre of
/// the nearest element above it (or to the canvas origin, bottom left, for a top element).
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 position { get; set; }
    public Vector2 size { get; set; } = new(100, 40);
    public float scale { get; set; } = 1f;
    public Color color { get; set; } = Color.white;
    public bool visible { get; set; } = true;

    /// <summary>Whether presses on this element count as presses on its button.</summary>
    public bool raycastTarget { get; set; } = true;

    public UiElement? ParentElement
    {
        get
        {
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
            var p = ParentElement;
            return p == null ? position : p.CanvasPosition + position * p.CanvasScale;
        }
    }

    public float CanvasScale
    {
        get
        {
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
            for (UiElement? e = this; e != null; e = e.ParentElement)
                if (!e.visible) return false;
            return true;
        }
    }

    internal override void OnAttached() => Scene.UiVersion++;
    internal override void OnRemoved() => Scene.UiVersion++;

    public bool Contains(Vector2 canvasPoint)
    {
        var c = CanvasPosition;
        var half = size * CanvasScale * 0.5f;
        return canvasPoint.X >= c.X - half.X && canvasPoint.X <= c.X + half.X &&
               canvasPoint.Y >= c.Y - half.Y && canvasPoint.Y <= c.Y + half.Y;
    }
}
