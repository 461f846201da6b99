using System.Diagnostics;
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
        using var server = PrivateDisplay.Start();
        _display = server.Name;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = server.Name;
        foreach (var a in new[] { HostProcess.HostDll, "--scene", "editor", "--song", "mine", "--frames", "9000", "--size", "576x1024", "--data-dir", data, "--mute", "--verbose" })
            psi.ArgumentList.Add(a);
        var log = new System.Text.StringBuilder();
        bool Logged(string text) { lock (log) return log.ToString().Contains(text, StringComparison.Ordinal); }
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdotool("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.True(WaitFor(() => Logged("editor: mine ("), 60), "the editor did not open\n" + log);
            // The scene is built and drawing well before this on a quiet machine; a loaded one needs the margin.
            Thread.Sleep(3000);
            Xdotool("windowmove", "--sync", window, "0", "0");
            Xdotool("windowraise", window);
            Thread.Sleep(300);
            // Lane 2, half a second above the cursor's line (at 0 s): 160 pixels a second.
            string x = ((int)EditorLayout.LaneX(1)).ToString(CultureInfo.InvariantCulture);
            string y = ((int)(1024 - (EditorLayout.CursorY + 0.5f * 160f))).ToString(CultureInfo.InvariantCulture);
            Xdotool("mousemove", "--window", window, x, y);
            Thread.Sleep(200);
            Xdotool("click", "--window", window, "1");
            Thread.Sleep(400);
            // Four steps of the wheel away from the player: the cursor goes on four quarter beats, half a second.
            for (int i = 0; i < 4; i++) { Xdotool("click", "--window", window, "4"); Thread.Sleep(120); }
            Thread.Sleep(300);
            Xdotool("click", "--window", window, "1");
            Thread.Sleep(400);
            // Keys go to the window with the focus: other window tests may open theirs meanwhile, so the focus is
            // taken back first, and a key that went elsewhere is sent again (a second Delete, with nothing selected,
            // and a second save change nothing).
            Assert.True(Keys(window, () => Logged("editor: saved mine.json (3 notes)"), "ctrl+s"), "not saved with three notes\n" + log);
            Assert.True(Keys(window, () => Logged("editor: saved mine.json (2 notes)"), "Delete", "ctrl+s"), "the note was not deleted\n" + log);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        var saved = JsonRecords.FromJson<EditorChartFile>(File.ReadAllText(Path.Combine(songs, "mine.json")))!;
        Assert.True(saved.own);
        Assert.Equal(new[] { (1, 0.5f), (3, 9.0f) }, saved.dataBase.Select(m => (m.generador, m.time)));
    }

    private string _display = "";

    private bool Keys(string window, Func<bool> done, params string[] keys)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Xdotool("windowactivate", "--sync", window);
            foreach (var k in keys)
            {
                Xdotool("key", "--window", window, k);
                Thread.Sleep(300);
            }
            if (WaitFor(done, 8)) return true;
        }
        return false;
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    private string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return output.Result;
    }
}
