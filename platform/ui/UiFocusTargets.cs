using System.Numerics;

namespace Carrera.Platform.UI;

/// <summary>
/// Where the keyboard and gamepad focus may stop and where it goes: the button it starts on, the next in reading
/// order for Tab, the nearest in a direction for the arrows. Reads the layout only; holds no focus of its own.
/// </summary>
internal sealed class UiFocusTargets
{
    private readonly UiLayout _layout;

    internal UiFocusTargets(UiLayout layout) => _layout = layout;

    /// <summary>
    /// Whether the focus may stop on <paramref name="b"/>: shown, interactable and focusable, wholly on the canvas
    /// (a panel still sliding in is not yet), inside the top modal, and top-most at its own centre.
    /// </summary>
    public bool CanFocus(UiButton? b)
    {
        if (b == null || b.IsDestroyed || !b.interactable || !b.focusable) return false;
        _layout.Ensure();
        var e = b.LayoutElement;
        if (e == null || e.IsDestroyed || e.LayoutIndex < 0 || e.LayoutButton != b || !e.LayoutShown || !e.raycastTarget) return false;
        if (!_layout.InsideModal(e.LayoutIndex)) return false;
        var c = e.LayoutPosition;
        var half = e.size * e.LayoutScale * 0.5f;
        const float Slack = 1f;
        if (c.X - half.X < -Slack || c.X + half.X > CanvasSize.Width + Slack || c.Y - half.Y < -Slack || c.Y + half.Y > CanvasSize.Height + Slack) return false;
        return ReferenceEquals(_layout.HitTest(c), b);
    }

    /// <summary>
    /// Where the focus goes when it has none: back to <paramref name="restore"/>, where a modal took it from (kept
    /// while a modal shows); else the default button of the top-most element in view that names one; else the first
    /// button in reading order. Only a button that stands still is chosen, so the focus waits for a sliding panel to
    /// land rather than take whichever of its buttons came wholly into view first.
    /// </summary>
    public UiButton? Default(ref UiButton? restore)
    {
        if (restore != null)
        {
            var r = restore;
            if (_layout.TopModal == null) restore = null;
            if (CanFocus(r) && Still(r)) return r;
        }
        var order = _layout.Order;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (e.LayoutShown && e.defaultButton != null && CanFocus(e.defaultButton) && Still(e.defaultButton)) return e.defaultButton;
        }
        UiButton? best = null;
        for (int i = 0; i < order.Count; i++)
        {
            var b = order[i].LayoutButton;
            if (b == null || !CanFocus(b) || !Still(b)) continue;
            if (best == null || ReadsBefore(b, best)) best = b;
        }
        return best;
    }

    private bool Still(UiButton b) => _layout.Settled || b.LayoutElement!.LayoutPosition == b.LayoutElement.LayoutPrevious;

    /// <summary>Top to bottom, then left to right (rows within a few pixels count as one).</summary>
    private static bool ReadsBefore(UiButton a, UiButton b)
    {
        var pa = a.LayoutElement!.LayoutPosition;
        var pb = b.LayoutElement!.LayoutPosition;
        if (MathF.Abs(pa.Y - pb.Y) > 4f) return pa.Y > pb.Y;
        return pa.X < pb.X;
    }

    /// <summary>The nearest after (or, for a negative step, before) in reading order, wrapping round at the ends.</summary>
    public UiButton? NextInReadingOrder(UiButton from, int step)
    {
        var order = _layout.Order;
        UiButton? next = null, wrap = null;
        for (int i = 0; i < order.Count; i++)
        {
            var b = order[i].LayoutButton;
            if (b == null || ReferenceEquals(b, from) || !CanFocus(b)) continue;
            bool after = step > 0 ? ReadsBefore(from, b) : ReadsBefore(b, from);
            if (after)
            {
                if (next == null || (step > 0 ? ReadsBefore(b, next) : ReadsBefore(next, b))) next = b;
            }
            else if (wrap == null || (step > 0 ? ReadsBefore(b, wrap) : ReadsBefore(wrap, b))) wrap = b;
        }
        return next ?? wrap;
    }

    /// <summary>
    /// The button nearest in a direction: among those within 45° of it, the closest along it (sideways distance
    /// counting double); failing any, the same over the whole half of the screen that way.
    /// </summary>
    public UiButton? Nearest(UiButton from, Vector2 dir)
    {
        var order = _layout.Order;
        var c = from.LayoutElement!.LayoutPosition;
        UiButton? cone = null, half = null;
        float coneScore = float.MaxValue, halfScore = float.MaxValue;
        for (int i = 0; i < order.Count; i++)
        {
            var b = order[i].LayoutButton;
            if (b == null || ReferenceEquals(b, from) || !CanFocus(b)) continue;
            var v = b.LayoutElement!.LayoutPosition - c;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            if (side <= along) { if (score < coneScore) { coneScore = score; cone = b; } }
            else if (score < halfScore) { halfScore = score; half = b; }
        }
        return cone ?? half;
    }
}
