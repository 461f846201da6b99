/*
 * Checks that a showing modal keeps presses and keys from what lies outside it, and that they
 * return once it goes. Build makes the shared scene: a button over the full canvas, a hidden modal
 * card above it, and one KeyWatcher outside the card and one inside. Each test shows the card,
 * sends input through the harness and compares the click counts in Screen with what the watchers
 * read. Presses on buttons and keys read by behaviours are counted apart, because the modal treats
 * them differently.
 */
using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Platform.UI;

public class UiModalTests
{
    /// <summary>Counts the keys a behaviour reads, wherever it stands in the hierarchy.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public int escapes, letters, presses;

        /// <summary>
        /// The counts depend on where the object stands: while a modal shows, the same Input calls
        /// must report nothing to a watcher outside it.
        /// </summary>
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.Escape)) escapes++;
            if (Input.GetKeyDown(Key.A)) letters++;
            if (Input.GetMouseButtonDown(0)) presses++;
        }
    }

    private sealed class Screen
    {
        public int behind, ok, cancelled;
    }

    private static UiButton AddButton(Scene s, string name, Transform parent, Vector2 at, Vector2 size, Action onClick)
    {
        var o = s.CreateObject(name, parent);
        var img = o.AddComponent<UiImage>();
        img.position = at;
        img.size = size;
        var b = o.AddComponent<UiButton>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A full-screen button under a card that is a modal layer, with an OK and a cancel button; the card starts hidden.</summary>
    private static GameHarness Build(Screen counts)
    {
        return new GameHarness(builder: s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            // Centred on (288, 512) and 576 by 1024 in size, it lies under every point the tests
            // click, so a press that gets past the modal shows up in behind.
            AddButton(s, "behind", canvas.Transform, new Vector2(288, 512), new Vector2(576, 1024), () => counts.behind++);
            s.CreateObject("outsider").AddComponent<KeyWatcher>();
            var card = s.CreateObject("card", canvas.Transform);
            var panel = card.AddComponent<UiPanel>();
            panel.position = new Vector2(288, 512);
            panel.size = new Vector2(400, 300);
            panel.visible = false;
            var modal = card.AddComponent<UiModal>();
            // Positions are relative to the card: (-100, -80) from (288, 512) puts the centre of
            // ok at (188, 432).
            AddButton(s, "ok", card.Transform, new Vector2(-100, -80), new Vector2(160, 70), () => counts.ok++);
            // Cancelling only hides the panel; that alone must end the modal, as the tests call
            // nothing else to close it.
            modal.cancelButton = AddButton(s, "cancel", card.Transform, new Vector2(100, -80), new Vector2(160, 70), () =>
            {
                counts.cancelled++;
                panel.visible = false;
            });
            s.CreateObject("insider", card.Transform).AddComponent<KeyWatcher>();
        });
    }

    private static KeyWatcher Watcher(GameHarness h, string name) => (KeyWatcher)h.Find(name).GetComponent<KeyWatcher>()!;

    [Fact]
    public void While_a_modal_shows_only_what_lies_inside_it_takes_presses_and_keys()
    {
        var n = new Screen();
        using var h = Build(n);
        var outsider = Watcher(h, "outsider");
        var insider = Watcher(h, "insider");
        h.Click(40, 40);
        Assert.Equal(1, n.behind);
        Assert.Null(h.Scene.Ui.TopModal);

        h.Find("card").GetComponent<UiPanel>()!.visible = true;
        // No frame has run since the panel was shown, so TopModal must follow visibility at once.
        Assert.NotNull(h.Scene.Ui.TopModal);
        h.Click(40, 40);                        // outside the card: swallowed
        h.Click(288, 512);                      // on the card but on no button of it: swallowed too
        h.ClickButton("ok");
        h.TapKey(Key.A);
        Assert.Equal((1, 1), (n.behind, n.ok));
        Assert.Equal((0, 1), (outsider.letters, outsider.presses));   // the one press it saw came before the card
        // The four are the click before the card, the two that hit no button and the one on ok: a
        // swallowed press is kept from the buttons behind, not from behaviours inside the modal.
        Assert.Equal((1, 4), (insider.letters, insider.presses));  // it saw the first press as well: no modal showed then

        // Esc stands for the cancel control; the frame it closes the card in still keeps Esc from the rest
        h.TapKey(Key.Escape);
        Assert.Equal(1, n.cancelled);
        Assert.Null(h.Scene.Ui.TopModal);
        Assert.Equal(0, outsider.escapes);

        h.TapKey(Key.Escape);
        h.Click(40, 40);
        // With the card gone, this Escape reaches the outsider and cancels nothing more, and the
        // click lands on the full-screen button again.
        Assert.Equal((1, 2, 1), (outsider.escapes, n.behind, n.cancelled));
    }

    [Fact]
    public void The_top_most_of_two_modals_takes_the_input_and_the_one_under_it_gets_it_back_when_it_goes()
    {
        var n = new Screen();
        int second = 0;
        using var h = Build(n);
        h.Find("card").GetComponent<UiPanel>()!.visible = true;
        var canvas = h.Find("canvas").Transform;
        var top = h.Scene.CreateObject("top", canvas);
        var p = top.AddComponent<UiPanel>();
        // This panel spans 100 to 300 in height and the card 362 to 662, so they do not overlap:
        // ok is refused below because of the modal order, not because something covers it.
        p.position = new Vector2(288, 200);
        p.size = new Vector2(300, 200);
        top.AddComponent<UiModal>();
        AddButton(h.Scene, "topButton", top.Transform, Vector2.Zero, new Vector2(120, 60), () => second++);
        h.Step();
        Assert.Same(top.GetComponent<UiModal>(), h.Scene.Ui.TopModal);
        h.ClickButton("ok");
        h.ClickButton("topButton");
        Assert.Equal((0, 1), (n.ok, second));
        // Nothing hands the input back by hand: once the upper modal is destroyed and a frame has
        // run, the card must be the top one again.
        h.Scene.Destroy(top);
        h.Step();
        h.ClickButton("ok");
        Assert.Equal(1, n.ok);
    }

    [Fact]
    public void A_modal_that_captures_keys_leaves_them_all_to_what_is_under_it()
    {
        var n = new Screen();
        using var h = Build(n);
        var card = h.Find("card");
        card.GetComponent<UiPanel>()!.visible = true;
        card.GetComponent<UiModal>()!.capturesKeys = true;
        var insider = Watcher(h, "insider");
        h.Step();
        // Without capturesKeys, Enter and Space would press the focused button, Tab and Right
        // would move the focus, and Escape would stand for cancel.
        foreach (var k in new[] { Key.Enter, Key.Space, Key.Tab, Key.Right, Key.Escape, Key.A }) h.TapKey(k);
        Assert.Equal((0, 0, 0), (n.ok, n.cancelled, n.behind));
        Assert.Equal((1, 1), (insider.escapes, insider.letters));
        h.ClickButton("cancel");                // the pointer still works it
        Assert.Equal(1, n.cancelled);
    }
}
