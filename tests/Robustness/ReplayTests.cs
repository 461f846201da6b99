using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Input;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;
using Carrera.Tests.Game.Music.Songs;
using CsCheck;

namespace Carrera.Tests.Robustness;

[Collection(GameStateCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Plays the title scene with made-up input for a while, recording it.</summary>
    private string Record(string file, ulong seed, int frames, BackgroundWork? work = null)
    {
        var data = Path.Combine(_dir, "rec-data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PersistentStore.FileName), "{\"ScoreNormal\":3}");
        var header = new ReplayHeader { Build = "test", Seed = seed, Scene = "portada" };
        ReplayFile.CaptureDataFiles(data, header);
        using var h = new GameHarness("portada", seed: seed, dataDir: data, work: work);
        h.Input.SetGamepadConnected(true);
        using var rec = new ReplayRecorder(file, h.Engine, header);
        var rng = new Random((int)seed);
        for (int i = 0; i < frames; i++)
        {
            // presses all over the screen, arrow keys, Esc now and then; uneven frame times
            var p = new Vector2(rng.Next(0, 576), rng.Next(0, 1024));
            switch (rng.Next(0, 12))
            {
                case 0: h.Input.PointerDown(p); break;
                case 1: h.Input.PointerUp(p); break;
                case 2: h.Input.KeyTap(Key.Left); break;
                case 3: h.Input.KeyTap(Key.Right); break;
                case 4: if (rng.Next(0, 10) == 0) h.Input.KeyTap(Key.Escape); break;
                // the gamepad too: its buttons move the focus and press, its stick steers
                case 5: h.Input.GamepadButtonTap(rng.Next(0, 3) switch { 0 => GamepadButton.DpadDown, 1 => GamepadButton.DpadUp, _ => GamepadButton.FaceDown }); break;
                case 6: h.Input.SetGamepadAxis(GamepadAxis.LeftX, (float)(rng.NextDouble() * 2 - 1)); break;
                default: h.Input.PointerMove(p); break;
            }
            float dt = 1f / 60f + (float)(rng.NextDouble() * 0.01 - 0.005);
            rec.BeforeFrame(dt);
            h.Engine.Frame(dt);
        }
        var digest = ReplayFile.Digest(h.Log.Entries, data);
        rec.Finish(digest);
        return digest;
    }

    private string Replay(string file, out long frames, BackgroundWork? work = null)
    {
        using var player = ReplayPlayer.Open(file);
        var data = Path.Combine(_dir, "play-data-" + Guid.NewGuid().ToString("N"));
        ReplayFile.RestoreDataFiles(player.Header, data);
        using var h = new GameHarness(player.Header.Scene, seed: player.Header.Seed, dataDir: data, work: work);
        while (player.Next(h.Engine, out var dt)) h.Engine.Frame(dt);
        frames = player.Frames;
        Assert.Equal(player.RecordedFrames, frames);
        return ReplayFile.Digest(h.Log.Entries, data);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_log_and_the_same_stored_values()
    {
        var file = Path.Combine(_dir, "run.crpl");
        var recorded = Record(file, 99, 3000);
        var replayed = Replay(file, out var frames);
        Assert.Equal(3000, frames);
        Assert.Equal(recorded, replayed);
    }

    /// <summary>
    /// The workers' pace is no part of a run: with seeded random pauses before every piece of background work (the
    /// instruction file, the songs, the sounds the title scene loads), different in the recording and in its
    /// replay, and none at all, the replay gives the same log, line for line and frame for frame.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 0)]
    [InlineData(0, 4)]
    [InlineData(5, 6)]
    public void A_run_replays_the_same_however_slow_or_fast_the_workers_are(int recordDelays, int replayDelays)
    {
        static BackgroundWork? Delays(int seed) => seed == 0 ? null : BackgroundWork.WithRandomPaces(seed, TimeSpan.FromMilliseconds(40));
        var file = Path.Combine(_dir, "run.crpl");
        var recorded = Record(file, 99, 3000, Delays(recordDelays));
        var replayed = Replay(file, out _, Delays(replayDelays));
        Assert.Equal(recorded, replayed);
    }

    /// <summary>
    /// A chart made in the song list takes as long as the machine takes: the frame it is taken in (and so the frame
    /// the music scene starts in) is kept in the recording, and the replay takes it in that frame, waiting for a
    /// slower worker and holding back a quicker one.
    /// </summary>
    [Theory]
    [InlineData(7, 8)]
    [InlineData(9, 0)]
    [InlineData(0, 10)]
    public void A_chart_made_in_the_song_list_arrives_in_its_recorded_frame_when_replayed(int recordPaces, int replayPaces)
    {
        static BackgroundWork? Paces(int seed) => seed == 0 ? null : BackgroundWork.WithRandomPaces(seed, TimeSpan.FromMilliseconds(300));
        static string WithSong(string dir)
        {
            var songs = SongLibrary.FolderIn(dir);
            Directory.CreateDirectory(songs);
            var song = Path.Combine(songs, "Alpha.wav");
            SongSignals.WriteWav(song, SongSignals.Bursts(12f, SongSignals.Regular(0.5f, 0.5f, 11.5f), pitches: [220f, 880f]));
            File.SetLastWriteTimeUtc(song, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));   // the chart keeps it
            return dir;
        }
        var file = Path.Combine(_dir, "songs.crpl");
        var recData = WithSong(Path.Combine(_dir, "rec-songs"));
        var header = new ReplayHeader { Build = "test", Seed = 3, Scene = "portada" };
        string recorded;
        long madeIn;
        using (var h = new GameHarness("portada", seed: 3, dataDir: recData, prefs: GameHarness.ReturningPlayer, work: Paces(recordPaces)))
        {
            ReplayFile.CaptureDataFiles(recData, header);
            using var rec = new ReplayRecorder(file, h.Engine, header);
            h.BeforeFrame = rec.BeforeFrame;
            h.Step(3);
            h.ClickButton("botonMusica");
            h.Step();
            h.ClickButton("filaCancion1");
            // Frames of a millisecond, as fast as they come: the chart is taken in whenever its worker is done.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (h.Scene.Name != "proof_6" && clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                h.Step(1, 0.001f);
                Thread.Sleep(1);
            }
            Assert.True(h.Scene.Name == "proof_6", "the chart was not made");
            madeIn = h.Log.Entries.Single(e => e.Text.StartsWith("songs: chart of Alpha made", StringComparison.Ordinal)).Frame;
            h.Step(120);
            recorded = ReplayFile.Digest(h.Log.Entries, recData);
            rec.Finish(recorded);
        }

        using var player = ReplayPlayer.Open(file);
        // The replay's data folder is where the recording's was and holds the same song, without the chart made then.
        Directory.Delete(recData, recursive: true);
        var playData = WithSong(recData);
        ReplayFile.RestoreDataFiles(player.Header, playData);
        using var r = new GameHarness(player.Header.Scene, seed: player.Header.Seed, dataDir: playData, work: Paces(replayPaces));
        while (player.Next(r.Engine, out var dt)) r.Engine.Frame(dt);
        Assert.Equal(madeIn, r.Log.Entries.Single(e => e.Text.StartsWith("songs: chart of Alpha made", StringComparison.Ordinal)).Frame);
        Assert.Equal(0, r.Engine.Arrivals.Missed);
        Assert.Equal(recorded, ReplayFile.Digest(r.Log.Entries, playData));
    }

    [Fact]
    public void A_replay_of_another_format_is_refused_with_a_reason()
    {
        var file = Path.Combine(_dir, "run.crpl");
        Record(file, 5, 10);
        var bytes = File.ReadAllBytes(file);
        bytes[6] = 99; // the format number follows the six-byte mark
        File.WriteAllBytes(file, bytes);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayPlayer.Open(file));
        Assert.Contains("format 99", e.Message);
    }

    public enum Damage { CutAmongFrames, TrailerCountsAnotherFrame }

    [Theory]
    [InlineData(Damage.CutAmongFrames, false)]
    [InlineData(Damage.CutAmongFrames, true)]
    [InlineData(Damage.TrailerCountsAnotherFrame, false)]
    [InlineData(Damage.TrailerCountsAnotherFrame, true)]
    public void Frames_that_cannot_be_read_end_the_replay_with_the_reason_instead_of_throwing_out_of_the_frame(Damage damage, bool watched)
    {
        var file = Path.Combine(_dir, "good.crpl");
        var digest = Record(file, 8, 400);
        var good = File.ReadAllBytes(file);
        byte[] body;
        if (damage == Damage.CutAmongFrames)
            body = good[..((good.Length - ReplayFile.ChecksumBytes) * 2 / 3)];
        else
        {
            // the trailer is the end mark, the frame count (8 bytes), then the digest as a length-prefixed text
            body = good[..(good.Length - ReplayFile.ChecksumBytes)];
            int count = body.Length - (1 + System.Text.Encoding.UTF8.GetByteCount(digest)) - 8;
            Assert.Equal(400L, BitConverter.ToInt64(body, count));
            BitConverter.GetBytes(401L).CopyTo(body, count);
        }
        // sealed again with a good checksum: only the frame reader can tell
        File.WriteAllBytes(file, [.. body, .. System.Security.Cryptography.SHA256.HashData(body)]);

        using var player = ReplayPlayer.Open(file);
        using var h = new GameHarness(player.Header.Scene, seed: player.Header.Seed, dataDir: Path.Combine(_dir, "play"));
        // watched inside a running game, the recording gives its input only
        while (watched ? player.NextInput(h.Engine.Input, out var dt) : player.Next(h.Engine, out dt)) h.Engine.Frame(dt);
        Assert.False(player.Ended);
        if (damage == Damage.CutAmongFrames) Assert.InRange(player.Frames, 100, 399);
        else Assert.Equal(400, player.Frames);
        Assert.StartsWith($"the replay is damaged after frame {player.Frames}: ", player.Damage);
        if (damage == Damage.TrailerCountsAnotherFrame) Assert.EndsWith("the trailer counts 401 frames, the file holds 400", player.Damage);
        Assert.False(watched ? player.NextInput(h.Engine.Input, out _) : player.Next(h.Engine, out _));   // and it stays ended
    }

    [Fact]
    public void Damaged_replays_fail_with_a_clear_error_never_anything_else()
    {
        var file = Path.Combine(_dir, "good.crpl");
        Record(file, 7, 120);
        var good = File.ReadAllBytes(file);
        var gen = Gen.OneOf(
            Gen.Byte.Array[0, 300],
            Gen.Int[0, good.Length - 1].Select(Gen.Byte, (i, b) => { var c = (byte[])good.Clone(); c[i] ^= (byte)(b | 1); return c; }),
            Gen.Int[0, good.Length - 1].Select(n => good[..n]));
        int n = 0;
        gen.Sample(bytes =>
        {
            var f = Path.Combine(_dir, "bad" + Interlocked.Increment(ref n) + ".crpl");
            File.WriteAllBytes(f, bytes);
            try
            {
                // wherever the damage is, the checksum finds it before a frame is played
                Assert.Throws<ReplayFormatException>(() => ReplayPlayer.Open(f).Dispose());
            }
            finally { File.Delete(f); }
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void A_replay_cannot_write_outside_the_data_folder()
    {
        var header = new ReplayHeader { Build = "x", Scene = "portada" };
        header.DataFiles["../escape.json"] = new byte[] { 1 };
        Assert.Throws<ReplayFormatException>(() => ReplayFile.RestoreDataFiles(header, Path.Combine(_dir, "d")));
        Assert.False(File.Exists(Path.Combine(_dir, "escape.json")));
    }
}
