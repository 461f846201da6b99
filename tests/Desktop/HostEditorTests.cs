using Carrera.Game.MusicMode.Songs;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Desktop;

/// <summary>The editor opened from the command line, headless, on the bundled song and on one of the player's that has no chart yet.</summary>
public class HostEditorTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Theory]
    [InlineData("imposible")]
    [InlineData("mine")]
    public void The_editor_runs_headless_on_a_song_of_the_list_and_exits_0(string song)
    {
        var data = Path.Combine(HostProcess.TempDir(), "data");
        var songs = SongLibrary.FolderIn(data);
        Directory.CreateDirectory(songs);
        SongSignals.WriteWav(Path.Combine(songs, "mine.wav"), SongSignals.Bursts(14f, SongSignals.Regular(0.5f, 0.5f, 13.5f), pitches: [220f, 880f, 3000f]));
        var r = HostProcess.Run(Limit, "--scene", "editor", "--song", song, "--headless", "--frames", "120", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = File.ReadAllText(Path.Combine(data, "carrera.log"));
        Assert.Contains("editor: " + song + " (", log);
        if (song == "mine") Assert.True(File.Exists(Path.Combine(songs, "mine.json")));
    }
}
