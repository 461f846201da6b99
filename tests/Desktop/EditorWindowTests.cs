using System.Globalization;
using Carrera.Game.Editor;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Storage;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Desktop;

/// <summary>
/// The editor in a real window, driven by xdotool: a click places a note, the wheel scrolls, Ctrl+S saves and the
/// window's Delete key deletes, as the player's mouse and keyboard would.
/// </summary>
public sealed class EditorWindowTests
{
    [XdotoolFact]
    public void A_click_the_wheel_Delete_and_Ctrl_S_edit_and_save_the_chart_in_a_window()
    {
        var data = Path.Combine(HostProcess.TempDir(), "data");
        var songs = SongLibrary.FolderIn(data);
        Directory.CreateDirectory(songs);
        SongSignals.WriteWav(Path.Combine(songs, "mine.wav"), SongSignals.Bursts(14f, SongSignals.Regular(0.5f, 0.5f, 13.5f)));
        File.WriteAllText(Path.Combine(songs, "mine.json"), "{\"dataBase\":[{\"generador\":3,\"time\":9.0,\"objeto\":0}]}");
        // An X server of the test's own: its pointer moves and keys reach no other window test's window.
        var game = WindowGame.Start("--scene", "editor", "--song", "mine", "--frames", "9000", "--size", "576x1024", "--data-dir", data, "--mute", "--verbose");
        try
        {
            var window = game.Window();
            Assert.True(WindowGame.WaitFor(() => game.Logged("editor: mine ("), 60), "the editor did not open\n" + game.Log);
            // The scene is built and drawing well before this on a quiet machine; a loaded one needs the margin.
            Thread.Sleep(3000);
            game.Xdotool("windowmove", "--sync", window, "0", "0");
            game.Xdotool("windowraise", window);
            Thread.Sleep(300);
            // Lane 2, half a second above the cursor's line (at 0 s): 160 pixels a second.
            string x = ((int)EditorLayout.LaneX(1)).ToString(CultureInfo.InvariantCulture);
            string y = ((int)(1024 - (EditorLayout.CursorY + 0.5f * 160f))).ToString(CultureInfo.InvariantCulture);
            game.Xdotool("mousemove", "--window", window, x, y);
            Thread.Sleep(200);
            game.Xdotool("click", "--window", window, "1");
            Thread.Sleep(400);
            // Four steps of the wheel away from the player: the cursor goes on four quarter beats, half a second.
            for (int i = 0; i < 4; i++) { game.Xdotool("click", "--window", window, "4"); Thread.Sleep(120); }
            Thread.Sleep(300);
            game.Xdotool("click", "--window", window, "1");
            Thread.Sleep(400);
            Assert.True(Keys(game, window, () => game.Logged("editor: saved mine.json (3 notes)"), "ctrl+s"), "not saved with three notes\n" + game.Log);
            Assert.True(Keys(game, window, () => game.Logged("editor: saved mine.json (2 notes)"), "Delete", "ctrl+s"), "the note was not deleted\n" + game.Log);
        }
        finally { game.Dispose(); }
        var saved = JsonRecords.FromJson<EditorChartFile>(File.ReadAllText(Path.Combine(songs, "mine.json")))!;
        Assert.True(saved.own);
        Assert.Equal(new[] { (1, 0.5f), (3, 9.0f) }, saved.dataBase.Select(m => (m.generador, m.time)));
    }

    /// <summary>
    /// Keys go to the window with the focus: the focus is given to it first, and a key that did not land is sent
    /// again (a second Delete, with nothing selected, and a second save change nothing).
    /// </summary>
    private static bool Keys(WindowGame game, string window, Func<bool> done, params string[] keys)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // The server has no window manager: the focus is set straight, and the keys go through the server's
            // own input (XTEST), as a keyboard's would, rather than as events sent to the window.
            game.Xdotool("windowfocus", "--sync", window);
            // Each key is held for a while, as a player's finger holds it.
            foreach (var k in keys)
            {
                game.Xdotool("keydown", k);
                Thread.Sleep(150);
                game.Xdotool("keyup", k);
                Thread.Sleep(300);
            }
            if (WindowGame.WaitFor(done, 8)) return true;
        }
        return false;
    }
}
