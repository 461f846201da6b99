using System.Numerics;
using Carrera.Platform.UI;

namespace Carrera.Tests.Platform.UI;

/// <summary>The canvas layout is kept, not walked up for each element: it must never be stale when read.</summary>
public class UiLayoutTests
{
    [Fact]
    public void A_childs_place_scale_and_showing_follow_its_parent_at_once_whatever_changed()
    {
        using var h = new GameHarness(builder: s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            var p = s.CreateObject("parent", canvas.Transform).AddComponent<UiPanel>();
            p.position = new Vector2(100, 100);
            var group = s.CreateObject("group", p.Transform);          // a plain object between the two
            s.CreateObject("child", group.Transform).AddComponent<UiImage>().position = new Vector2(10, 0);
            s.CreateObject("other", canvas.Transform).AddComponent<UiPanel>().position = new Vector2(400, 400);
        });
        h.Step();
        var parent = h.Find("parent").GetComponent<UiPanel>()!;
        var child = h.Find("child").GetComponent<UiImage>()!;
        Assert.Equal(new Vector2(110, 100), child.CanvasPosition);

        parent.position = new Vector2(200, 50);
        parent.scale = 2f;
        Assert.Equal(new Vector2(220, 50), child.CanvasPosition);      // read in the same frame: already moved
        Assert.Equal(2f, child.CanvasScale);

        h.Find("group").SetActive(false);
        Assert.False(child.IsShown);
        h.Find("group").SetActive(true);
        parent.visible = false;
        Assert.False(child.IsShown);
        parent.visible = true;

        h.Find("group").Transform.SetParent(h.Find("other").Transform, false);
        Assert.Equal(new Vector2(410, 400), child.CanvasPosition);
        Assert.True(child.IsShown);
        Assert.Same(h.Find("other").GetComponent<UiPanel>(), child.ParentElement);

        h.Find("group").Transform.SetParent(null, false);              // off every canvas: worked out on its own
        Assert.Equal(new Vector2(10, 0), child.CanvasPosition);
        Assert.DoesNotContain(child, h.Scene.Ui.DrawOrder);
    }
}
