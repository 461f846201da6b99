using System.Numerics;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Platform.UI;

/// <summary>The keyboard and gamepad focus over the canvas buttons, driven through the frame loop.</summary>
public class UiFocusTests
{
    private sealed class Counts
    {
        public readonly Dictionary<string, int> Clicks = new();
        public int downs, ups;
        public int Of(string name) => Clicks.GetValueOrDefault(name);
    }

    private static UiButton AddButton(Scene s, Counts n, string name, Transform parent, Vector2 at, Vector2? size = null)
    {
        var o = s.CreateObject(name, parent);
        var img = o.AddComponent<UiImage>();
        img.position = at;
        img.size = size ?? new Vector2(120, 70);
        var b = o.AddComponent<UiButton>();
        b.onClick.AddListener(() => n.Clicks[name] = n.Of(name) + 1);
        b.onPointerDown.AddListener(() => n.downs++);
        b.onPointerUp.AddListener(() => n.ups++);
        return b;
    }

    /// <summary>
    /// Six buttons in two rows (a b c over d e f) on a panel that names e its default, and four the focus must
    /// never take: one off the canvas, one hidden, one that takes no presses, one under another button.
    /// </summary>
    private static GameHarness Grid(Counts n) => new(builder: s =>
    {
        var canvas = s.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var grid = s.CreateObject("grid", canvas.Transform);
        var panel = grid.AddComponent<UiPanel>();
        panel.position = new Vector2(288, 512);
        panel.size = new Vector2(520, 400);
        var g = grid.Transform;
        AddButton(s, n, "a", g, new Vector2(-150, 100));
        AddButton(s, n, "b", g, new Vector2(0, 100));
        AddButton(s, n, "c", g, new Vector2(150, 100));
        AddButton(s, n, "d", g, new Vector2(-150, -20));
        panel.defaultButton = AddButton(s, n, "e", g, new Vector2(0, -20));
        AddButton(s, n, "f", g, new Vector2(150, -20));
        AddButton(s, n, "off", g, new Vector2(420, -20));
        AddButton(s, n, "hidden", g, new Vector2(0, -150)).Element!.visible = false;
        AddButton(s, n, "disabled", g, new Vector2(-150, -150)).interactable = false;
        AddButton(s, n, "covered", g, new Vector2(150, -150));
        AddButton(s, n, "cover", g, new Vector2(150, -150), new Vector2(140, 90)).focusable = false;
    });

    private static string? Focused(GameHarness h) => h.Scene.Ui.Focused?.Name;

    public enum Pad { Keys, Dpad, Stick }

    private static void Move(GameHarness h, Pad how, int dx, int dy)
    {
        switch (how)
        {
            case Pad.Keys:
                h.TapKey(dx < 0 ? Key.Left : dx > 0 ? Key.Right : dy > 0 ? Key.Up : Key.Down);
                break;
            case Pad.Dpad:
                h.Input.GamepadButtonTap(dx < 0 ? GamepadButton.DpadLeft : dx > 0 ? GamepadButton.DpadRight : dy > 0 ? GamepadButton.DpadUp : GamepadButton.DpadDown);
                h.Step();
                break;
            case Pad.Stick:
                var axis = dx != 0 ? GamepadAxis.LeftX : GamepadAxis.LeftY;
                h.Input.SetGamepadAxis(axis, 0.9f * (dx + dy));
                h.Step(3);                              // held over: one move, not one a frame
                h.Input.SetGamepadAxis(axis, 0f);
                h.Step();
                break;
        }
    }

    [Theory]
    [InlineData(Pad.Keys)]
    [InlineData(Pad.Dpad)]
    [InlineData(Pad.Stick)]
    public void The_focus_starts_on_the_named_default_and_moves_to_the_nearest_button_that_way(Pad how)
    {
        var n = new Counts();
        using var h = Grid(n);
        h.Step();
        Assert.Equal("e", Focused(h));
        var path = new List<string?>();
        foreach (var (dx, dy) in new[] { (1, 0), (1, 0), (0, 1), (-1, 0), (-1, 0), (0, -1), (0, -1), (1, 0) })
        {
            Move(h, how, dx, dy);
            path.Add(Focused(h));
        }
        // right stops at f (the next one is off the canvas), down from d finds nothing it can take
        Assert.Equal(new[] { "f", "f", "c", "b", "a", "d", "d", "e" }, path);
        Assert.Empty(n.Clicks);
    }

    [Fact]
    public void Tab_runs_in_reading_order_and_wraps_and_shift_tab_runs_back_never_stopping_where_it_cannot()
    {
        var n = new Counts();
        using var h = Grid(n);
        h.Step();
        var seen = new List<string?>();
        for (int i = 0; i < 7; i++)
        {
            h.TapKey(Key.Tab);
            seen.Add(Focused(h));
        }
        Assert.Equal(new[] { "f", "a", "b", "c", "d", "e", "f" }, seen);
        h.Input.KeyDown(Key.LeftShift);
        h.TapKey(Key.Tab);
        h.TapKey(Key.Tab);
        Assert.Equal("d", Focused(h));
    }

    [Theory]
    [InlineData(Key.Enter, GamepadButton.None)]
    [InlineData(Key.Space, GamepadButton.None)]
    [InlineData(Key.None, GamepadButton.FaceDown)]
    public void A_confirm_press_goes_down_and_up_on_the_focused_button_as_a_pointer_would_and_clicks_on_release(Key key, GamepadButton pad)
    {
        var n = new Counts();
        using var h = Grid(n);
        h.Step();
        void Down() { if (key != Key.None) h.Input.KeyDown(key); else h.Input.GamepadButtonDown(pad); h.Step(); }
        void Up() { if (key != Key.None) h.Input.KeyUp(key); else h.Input.GamepadButtonUp(pad); h.Step(); }

        Down();
        var e = h.Scene.Ui.Focused!;
        Assert.Equal((1, 0, 1), (n.downs, n.ups, e.pressCount));
        h.Step(5);
        Assert.Equal(0, n.Of("e"));            // held: no click yet
        Up();
        Assert.Equal((1, 1, 0, 1), (n.downs, n.ups, e.pressCount, n.Of("e")));

        // moving the focus while held lets go without clicking
        Down();
        h.TapKey(Key.Left);
        Up();
        Assert.Equal((2, 2, 1, 0), (n.downs, n.ups, n.Of("e"), n.Of("d")));
        Assert.Equal("d", Focused(h));

        // a button that stops taking presses while held gives no click either
        Down();
        h.Scene.Ui.Focused!.interactable = false;
        h.Step();
        Up();
        Assert.Equal((3, 3, 0), (n.downs, n.ups, n.Of("d")));
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_key_only_brings_it_back()
    {
        var n = new Counts();
        using var h = Grid(n);
        h.Step();
        Assert.True(h.Scene.Ui.FocusVisible);
        h.Input.PointerMove(new Vector2(10, 10));     // over no button: the ring stays
        h.Step(2);
        Assert.True(h.Scene.Ui.FocusVisible);
        h.Input.PointerMove(new Vector2(288, 612));   // onto b in one jump (the window's first reading): the ring stays
        h.Step();
        Assert.True(h.Scene.Ui.FocusVisible);
        h.Input.PointerMove(new Vector2(292, 612));   // and on over it
        h.Step();
        Assert.False(h.Scene.Ui.FocusVisible);
        h.TapKey(Key.Enter);                   // shows the ring, presses nothing
        Assert.True(h.Scene.Ui.FocusVisible);
        Assert.Empty(n.Clicks);
        h.Input.PointerMove(new Vector2(430, 492));   // onto f and over it
        h.Step();
        h.Input.PointerMove(new Vector2(438, 492));
        h.Step();
        Assert.False(h.Scene.Ui.FocusVisible);
        h.TapKey(Key.Right);                   // shows the ring, moves nothing
        Assert.True(h.Scene.Ui.FocusVisible);
        Assert.Equal("e", Focused(h));
        h.TapKey(Key.Right);
        h.TapKey(Key.Enter);
        Assert.Equal(1, n.Of("f"));
    }

    [Fact]
    public void A_modal_keeps_the_focus_inside_it_and_gives_it_back_where_it_was_when_it_goes()
    {
        var n = new Counts();
        using var h = Grid(n);
        h.Step();
        h.TapKey(Key.Up);
        Assert.Equal("b", Focused(h));
        var card = h.Scene.CreateObject("card", h.Find("canvas").Transform);
        var p = card.AddComponent<UiPanel>();
        p.position = new Vector2(288, 200);
        p.size = new Vector2(400, 200);
        var modal = card.AddComponent<UiModal>();
        AddButton(h.Scene, n, "yes", card.Transform, new Vector2(-90, 0));
        var no = AddButton(h.Scene, n, "no", card.Transform, new Vector2(90, 0));
        no.onClick.AddListener(() => p.visible = false);
        modal.cancelButton = no;
        h.Step();
        Assert.Equal("yes", Focused(h));
        h.TapKey(Key.Up);                      // the grid above is out of reach
        Assert.Equal("yes", Focused(h));
        h.TapKey(Key.Tab);
        h.TapKey(Key.Tab);
        Assert.Equal("yes", Focused(h));
        h.Input.GamepadButtonTap(GamepadButton.FaceRight);   // back: the cancel control
        h.Step(2);
        Assert.Equal(1, n.Of("no"));
        Assert.Equal("b", Focused(h));
    }

    [Fact]
    public void A_control_that_is_set_takes_left_and_right_while_focused_and_up_and_down_still_move_on()
    {
        var n = new Counts();
        int volume = 5;
        using var h = Grid(n);
        var e = h.Find("e").GetComponent<UiButton>()!;
        e.onAdjust = d => volume = Math.Clamp(volume + d, 0, 10);
        h.Step();
        h.TapKey(Key.Right);
        h.Input.GamepadButtonTap(GamepadButton.DpadRight);
        h.Step();
        h.TapKey(Key.Left);
        Assert.Equal((6, "e"), (volume, Focused(h)));
        // held, it runs on: once at the press, then after the delay at a steady pace
        h.Input.KeyDown(Key.Left);
        h.Seconds(Ui.RepeatDelay + Ui.RepeatEvery * 2.5f);   // the press, then three repeats
        h.Input.KeyUp(Key.Left);
        h.Step(30);
        Assert.Equal(2, volume);
        h.TapKey(Key.Up);
        h.TapKey(Key.Right);
        Assert.Equal((2, "c"), (volume, Focused(h)));

        e.onAdjust = _ => throw new InvalidOperationException("broken slider");
        h.TapKey(Key.Left);
        h.TapKey(Key.Down);
        h.TapKey(Key.Left);
        Assert.Equal("e", Focused(h));
        Assert.Equal(1, h.ErrorCount);          // logged, and the loop goes on
    }
}
