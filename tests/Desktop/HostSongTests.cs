/*
 * Runs the game's host headless through HostProcess and judges it only by its exit code, its
 * printed text and the files it leaves. Folder lays out a temporary tree, AddSong puts generated
 * WAV files in its songs folder, and Own points the host's default data location at the same tree.
 * The refusal tests need a single run each. The long test is one chain whose order matters: chart
 * and record, replay, swap the audio, then delete it, with all three replays using the same
 * recording.
 */
using Carrera.Desktop;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform.Replay;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Desktop;

/// <summary>The music scene on a song of the list from the command line, and replays of it that keep to that very song.</summary>
public class HostSongTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// A data folder that is also the one the host takes by default under <see cref="Own"/>: a replay looks for
    /// the recorded song in the player's own songs folder, never where the recording says.
    /// </summary>
    private static (string dir, string data, string songs) Folder()
    {
        var dir = HostProcess.TempDir();
        // The "xdg" part must match the path in Own, or a replay, which gets no --data-dir, would
        // look for songs in another folder.
        var data = Path.Combine(dir, "xdg", "carrera");
        var songs = SongLibrary.FolderIn(data);
        Directory.CreateDirectory(songs);
        return (dir, data, songs);
    }

    /// <summary>
    /// Writing again under the same name with another length gives a different sound at the same
    /// path, which the replay test uses to change the recorded song.
    /// </summary>
    private static string AddSong(string songs, string file, float seconds = 14f)
    {
        var path = Path.Combine(songs, file);
        SongSignals.WriteWav(path, SongSignals.Bursts(seconds, SongSignals.Regular(0.5f, 0.5f, seconds - 0.5f), pitches: [220f, 880f, 3000f]));
        return path;
    }

    /// <summary>
    /// Each case has both files in place, so the name alone picks the outcome: "nope" matches
    /// neither, Empty.ogg has zero bytes, and Short.wav lasts 4 seconds where the default 14 can be
    /// played. Songs are named without their extension.
    /// </summary>
    [Theory]
    [InlineData("nope", "--song: no song \"nope\" in the list")]
    [InlineData("Empty", "--song: \"Empty\" cannot be played: the file is empty")]
    [InlineData("Short", "--song: \"Short\" cannot be played: too short")]
    public void An_unknown_or_unplayable_song_is_refused_with_the_reason_and_exit_2(string song, string said)
    {
        var (_, data, songs) = Folder();
        File.WriteAllBytes(Path.Combine(songs, "Empty.ogg"), []);
        AddSong(songs, "Short.wav", seconds: 4f);
        var r = HostProcess.Run(Limit, "--headless", "--scene", Proof6Scene.SceneName, "--song", song, "--data-dir", data);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Contains(said, r.Stderr);
    }

    [Fact]
    public void The_song_option_belongs_to_the_music_scene_and_the_editor()
    {
        var (_, data, _) = Folder();
        var r = HostProcess.Run(Limit, "--headless", "--song", "imposible", "--data-dir", data);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Contains("--song opens the music scene or the editor; use it with --scene proof_6 or --scene editor", r.Stderr);
    }

    /// <summary>
    /// Sets both variables so the default data folder falls inside the test's tree whichever of
    /// them the platform reads.
    /// </summary>
    private static Dictionary<string, string?> Own(string dir) => new() { ["XDG_DATA_HOME"] = Path.Combine(dir, "xdg"), ["APPDATA"] = Path.Combine(dir, "xdg") };

    [Fact]
    public void An_own_song_is_charted_first_played_recorded_and_replayed_identically_and_a_changed_or_missing_song_is_refused()
    {
        var (dir, data, songs) = Folder();
        var audio = AddSong(songs, "Mine.wav");
        var file = Path.Combine(dir, "mine.crpl");
        // The chart and song lines checked below need --verbose, since a plain run keeps such
        // detail in the log file only.
        var rec = HostProcess.Run(Limit, Own(dir), "--headless", "--scene", Proof6Scene.SceneName, "--song", "Mine", "--autoplay", "--frames", "900",
            "--seed", "5", "--record", file, "--verbose", "--data-dir", data);
        Assert.True(rec.ExitCode == 0, rec.All);
        Assert.Contains("songs: making the chart of Mine", rec.Stdout);
        // Progress must be reported at each of the ten steps from 10% to 100%.
        for (int t = 10; t <= 100; t += 10) Assert.Contains($"songs: chart of Mine: {t}%", rec.Stdout);
        Assert.Contains("songs: playing Mine", rec.Stdout);
        Assert.Contains("RUTA (Controlador): " + Path.Combine(songs, "Mine.json"), rec.Stdout);
        Assert.DoesNotContain("no instructions (", rec.Stdout);
        // the recording names its files inside the songs folder, not by where that folder was
        using (var kept = ReplayPlayer.Open(file))
        {
            var song = SongRecord.From(kept.Header.Options, out _)!;
            Assert.Equal((SongRecord.InSongs, "Mine.wav", SongRecord.InSongs, "Mine.json"), (song.audioIn, song.audio, song.chartIn, song.chart));
        }

        // No --data-dir here: the song can only be found through Own, which shows that the bare
        // file names in the recording are enough.
        var play = HostProcess.Run(Limit, Own(dir), "--headless", "--replay", file);
        Assert.True(play.ExitCode == 0, play.All);
        Assert.Contains("replay: identical to the recording (900 frames", play.Stdout);

        // the same name, another sound
        AddSong(songs, "Mine.wav", seconds: 15f);
        // The file still exists and has its old name, so only the hash of its contents can tell it
        // from the recorded one.
        var changed = HostProcess.Run(Limit, Own(dir), "--headless", "--replay", file);
        Assert.Equal(CommandLine.BadArguments, changed.ExitCode);
        Assert.Contains($"the song file {audio} is not the one recorded (its SHA-256 differs)", changed.Stderr);

        File.Delete(audio);
        var missing = HostProcess.Run(Limit, Own(dir), "--headless", "--replay", file);
        Assert.Equal(CommandLine.BadArguments, missing.ExitCode);
        Assert.Contains($"the song file {audio} is missing", missing.Stderr);
    }
}
