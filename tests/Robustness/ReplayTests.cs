using System.Numerics;
using Carrera.Platform.Input;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;
using CsCheck;

namespace Carrera.Tests.Robustness;

[Collection(GameStateCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Plays the title scene with made-up input for a while, recording it.</summary>
    private string Record(string file, ulong seed, int frames)
    {
        var data = Path.Combine(_dir, "rec-data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PersistentStore.FileName), "{\"ScoreNormal\":3}");
        var header = new ReplayHeader { Build = "test", Seed = seed, Scene = "portada" };
        ReplayFile.CaptureDataFiles(data, header);
        using var h = new GameHarness("portada", seed: seed, dataDir: data);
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
        var digest = ReplayFile.Digest(h.Lines, data);
        rec.Finish(digest);
        return digest;
    }

    private string Replay(string file, out long frames)
    {
        using var player = ReplayPlayer.Open(file);
        var data = Path.Combine(_dir, "play-data-" + Guid.NewGuid().ToString("N"));
        ReplayFile.RestoreDataFiles(player.Header, data);
        using var h = new GameHarness(player.Header.Scene, seed: player.Header.Seed, dataDir: data);
        while (player.Next(h.Engine, out var dt)) h.Engine.Frame(dt);
        frames = player.Frames;
        Assert.Equal(player.RecordedFrames, frames);
        return ReplayFile.Digest(h.Lines, data);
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

    [Fact]
    public void Frames_that_cannot_be_read_end_the_replay_with_the_reason_instead_of_throwing_out_of_the_frame()
    {
        var file = Path.Combine(_dir, "good.crpl");
        Record(file, 8, 400);
        var good = File.ReadAllBytes(file);
        // cut among the frames, then sealed with a good checksum: only the frame reader can tell
        var body = good[..((good.Length - ReplayFile.ChecksumBytes) * 2 / 3)];
        File.WriteAllBytes(file, [.. body, .. System.Security.Cryptography.SHA256.HashData(body)]);

        using var player = ReplayPlayer.Open(file);
        using var h = new GameHarness(player.Header.Scene, seed: player.Header.Seed, dataDir: Path.Combine(_dir, "play"));
        while (player.Next(h.Engine, out var dt)) h.Engine.Frame(dt);
        Assert.False(player.Ended);
        Assert.InRange(player.Frames, 100, 399);
        Assert.StartsWith($"the replay is damaged after frame {player.Frames}: ", player.Damage);
        Assert.False(player.Next(h.Engine, out _));   // and it stays ended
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
