namespace Carrera.Tests.Desktop;

/// <summary>
/// A real click in a real window, sent by xdotool to the X server: `xdotool click 1` presses and releases
/// within a millisecond, so both edges arrive between two frames, as a touchpad tap does. The test runs on an X
/// server of its own: the pointer is one per server, and moving it over the other window tests' windows would
/// hide their focus rings and light their buttons.
/// </summary>
public sealed class ClickWindowTests
{
    [XdotoolFact]
    public void A_click_quicker_than_a_frame_presses_the_button_under_it()
    {
        var dir = HostProcess.TempDir();
        var game = WindowGame.Start("--frames", "6000", "--size", "576x1024", "--data-dir", dir, "--mute", "--seed", "3", "--verbose");
        try
        {
            var window = game.Window();
            Assert.NotEqual("", window);
            Assert.True(WindowGame.WaitFor(() => game.Logged("Carrera: scene"), 60), "the host did not start\n" + game.Log);
            Thread.Sleep(1500); // the title scene is built and drawing
            game.Xdotool("windowmove", "--sync", window, "0", "0");
            game.Xdotool("windowraise", window);
            Thread.Sleep(300);
            // The PLAY button: 738 reference pixels up from the bottom of the 1024-high canvas, in the middle.
            game.Xdotool("mousemove", "--window", window, "288", (1024 - 738).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(200);
            // Under a loaded machine the menu may still be coming in when the first click lands: a click that
            // went nowhere is sent again (a lost click loses every one, so this still catches the fault).
            for (int attempt = 0; attempt < 3; attempt++)
            {
                game.Xdotool("click", "--window", window, "1");
                if (WindowGame.WaitFor(() => game.Logged("se solto click vale: 0 culpable: 2 boton: 1"), 8)) break;
            }
        }
        finally { game.Dispose(); }
        // Read once the host has gone, with all it printed.
        string all = game.Log;
        Assert.DoesNotContain("mouse: ", all);
        Assert.Contains("se presiono, click vale: 1 culpable: 1 boton: 1", all);
        Assert.Contains("se solto click vale: 0 culpable: 2 boton: 1", all);
    }
}
