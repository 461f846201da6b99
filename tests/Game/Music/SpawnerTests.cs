using Carrera.Game.MusicMode;

namespace Carrera.Tests.Game.Music;

/// <summary>The music-timed spawner: its schedule from S, its failure paths and its mends, through the loop.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SpawnerTests
{
    private const float Frame = GameHarness.FrameTime;

    [Fact]
    public void Two_instructions_spawn_at_S_plus_their_times_at_their_points_and_the_song_starts_after_1_51_s()
    {
        using var f = new SpawnerFixture(SpawnerFixture.Json((0, 2.0, 1), (2, 3.5, 0)));
        f.UntilStarted();
        float s = f.S;
        Assert.True(f.H.StepUntil(() => f.Song.isPlaying, 200));
        Assert.InRange(f.H.Engine.Time.time - s, 1.51f, 1.51f + Frame + 1e-4f);
        Assert.True(f.H.StepUntil(() => f.Spawns.Count == 2, 400));
        var (at0, m0, c0, _) = f.Spawns[0];
        var (at1, _, c1, _) = f.Spawns[1];
        Assert.InRange(at0 - s, 2.0f, 2.0f + Frame + 1e-4f);
        Assert.InRange(at1 - s, 3.5f, 3.5f + Frame + 1e-4f);
        Assert.Equal((0f, "b"), (c0.Transform.Position.X, c0.Name));
        Assert.Equal((20f, "a"), (c1.Transform.Position.X, c1.Name));
        Assert.Equal(1, m0.objeto);
        // the copies are the scene's: the spawner leaves them where they are
        f.H.Seconds(2f);
        Assert.False(c0.IsDestroyed || c1.IsDestroyed);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.1, 0)]
    [InlineData(0.08, -40)]
    [InlineData(0.05, 30)]
    public void The_song_starts_early_by_the_latency_less_the_offset_so_the_heard_song_keeps_to_the_schedule(double latency, int offsetMs)
    {
        using var f = new SpawnerFixture(SpawnerFixture.Json((0, 2.0, 0), (1, 4.0, 0)));
        var audio = f.H.Engine.Audio;
        audio.AttachOutput();
        audio.ReportOutputLatency(latency);
        var clock = new SongClock(audio, offsetMs) { Source = f.Song };
        f.Gen.reloj = clock;
        f.UntilStarted();
        Assert.True(f.H.StepUntil(() => f.Spawns.Count == 2, 400));
        f.H.Seconds(0.5f);
        // The heard song is where the schedule says, S + 1.51 being its start: so a copy made at S + t reaches its
        // zone 1.51 s later, when the player hears t. (Read between frames, the mixer has already gone on by the
        // coming frame's time.)
        double schedule = f.Gen.SinceOrigin() + Frame - 1.51;
        Assert.Equal(schedule, clock.Now, 3);
        Assert.InRange(f.Song.PlayPosition - schedule, latency - offsetMs / 1000.0 - 0.001, latency - offsetMs / 1000.0 + 0.001);
        audio.DetachOutput();
    }

    [Fact]
    public void Equal_times_spawn_in_one_frame_and_a_single_instruction_spawns_once()
    {
        using (var f = new SpawnerFixture(SpawnerFixture.Json((0, 2.0, 0), (1, 2.0, 0))))
        {
            f.UntilStarted();
            Assert.True(f.H.StepUntil(() => f.Spawns.Count == 2, 300));
            Assert.Equal(f.Spawns[0].at, f.Spawns[1].at);
        }
        using (var f = new SpawnerFixture(SpawnerFixture.Json((3, 1.0, 0))))
        {
            f.UntilStarted();
            f.H.Seconds(4f);
            Assert.Single(f.Spawns);
            Assert.False(f.Gen.IsInvoking(nameof(Generador2.generar)));
        }
    }

    [Fact]
    public void A_retardo_of_3_puts_S_at_least_3_s_after_the_list_arrived()
    {
        using var f = new SpawnerFixture(SpawnerFixture.Json((0, 1.0, 0)), retardo: 3);
        f.UntilStarted();
        Assert.InRange(f.S - f.ListArrived, 3f, 3f + 2 * Frame);
    }

    [Fact]
    public void The_lateness_of_the_last_of_500_spawns_equals_that_of_the_first()
    {
        // Every time falls half a frame after a frame of the schedule, so each spawn is due mid-frame and comes half
        // a frame late when its delay counts from S; chained delays would add each lateness to the next.
        var list = Enumerable.Range(0, 500).Select(i => (i % 4, (120 + 15 * i + 0.5) / 60.0, 0)).ToArray();
        using var f = new SpawnerFixture(SpawnerFixture.Json(list), songSeconds: 130f);
        f.UntilStarted();
        Assert.True(f.H.StepUntil(() => f.Spawns.Count == 500, 9000));
        // Within 2 ms: the frame clock itself is a sum of single-precision frame times, which wanders a little
        // off the exact grid over 100 s. Chained delays would be 500 half-frames, about 4 s, late by the end.
        Assert.Equal(Frame / 2, f.Spawns[0].late, 3);
        Assert.All(f.Spawns, sp => Assert.InRange(sp.late, 0.0, Frame));
        Assert.InRange(f.Spawns[499].late - f.Spawns[0].late, -0.002, 0.002);
    }

    [Fact]
    public void An_empty_list_is_said_once_the_song_still_plays_and_the_title_scene_follows()
    {
        using var f = new SpawnerFixture("{\"dataBase\":[]}", songSeconds: 1f);
        f.UntilStarted();
        Assert.True(f.H.StepUntil(() => f.Song.isPlaying, 200));
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 200));
        Assert.Single(f.H.Lines, l => l == "no instructions (Generador2): the song plays without objects");
        Assert.Empty(f.Spawns);
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void Bad_indices_are_said_once_each_and_skipped_while_the_rest_keep_their_times()
    {
        using var f = new SpawnerFixture(SpawnerFixture.Json((0, 2.0, 0), (1, 2.5, 5), (-1, 3.0, 0), (4, 3.2, 1), (3, 3.5, 1)), songSeconds: 6f);
        f.UntilStarted();
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 1000));
        Assert.Equal(new[] { 2.0f, 3.5f }, f.Spawns.Select(s => s.m.time));
        Assert.InRange(f.Spawns[1].at - f.S, 3.5f, 3.5f + Frame + 1e-4f);
        Assert.Equal(new[]
        {
            "instruction not valid (Generador2):\n1: objeto 5 outside 0..1; skipped",
            "instruction not valid (Generador2):\n2: generador -1 outside 0..3; skipped",
            "instruction not valid (Generador2):\n3: generador 4 outside 0..3; skipped",
        }, f.H.Lines.Where(l => l.StartsWith("instruction", StringComparison.Ordinal)));
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void A_time_lower_than_the_one_before_is_said_and_spawns_at_once()
    {
        using var f = new SpawnerFixture(SpawnerFixture.Json((0, 3.0, 0), (1, 2.0, 0), (2, 4.0, 0)));
        f.UntilStarted();
        Assert.True(f.H.StepUntil(() => f.Spawns.Count == 3, 400));
        Assert.Equal(f.Spawns[0].at, f.Spawns[1].at);
        Assert.InRange(f.Spawns[2].at - f.S, 4.0f, 4.0f + Frame + 1e-4f);
        Assert.Single(f.H.Lines, l => l == "instruction out of order (Generador2):\n1: time 2 < 3; made at once");
    }

    [Fact]
    public void Without_a_clip_the_title_scene_loads_right_after_the_song_should_have_started()
    {
        using var f = new SpawnerFixture(SpawnerFixture.Json((0, 5.0, 0)), songSeconds: 0f);
        f.UntilStarted();
        float s = f.S;
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 300));
        Assert.InRange(f.H.Engine.Time.time - s, 1.51f, 1.51f + 2 * Frame + 1e-4f);
    }

    [Fact]
    public void A_source_that_plays_by_itself_holds_the_list_back_until_it_stops()
    {
        using var f = new SpawnerFixture(SpawnerFixture.Json((0, 2.0, 0)), playsByItself: true);
        f.UntilLoaded();
        f.H.Seconds(3f);
        Assert.True(f.Song.isPlaying);
        Assert.False(f.Gen.cargado);
        f.Song.Stop();
        f.Song.loop = false;
        f.H.Step();
        Assert.True(f.Gen.cargado);
        Assert.True(f.H.StepUntil(() => f.Gen.Started, 100));
    }
}
