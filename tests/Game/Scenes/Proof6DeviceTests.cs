using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform.Audio;

namespace Carrera.Tests.Game.Scenes;

/// <summary>
/// The music mode on a sound device whose latency settles after the song has started: the notes on their way
/// are moved to meet the song as it is heard, a millisecond a frame at most, and never without a device.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class Proof6DeviceTests
{
    // A note every quarter second from 2 s to 6.5 s of the seven-second song.
    private static string Notes()
    {
        var items = Enumerable.Range(0, 19).Select(i => $"{{\"generador\":{i % 4},\"time\":{2.0 + 0.25 * i:0.00},\"objeto\":0}}");
        return "{\"dataBase\":[" + string.Join(",", items) + "]}";
    }

    [Theory]
    [InlineData(0.10, 0.10)]
    [InlineData(0.10, 0.16)]
    [InlineData(0.18, 0.12)]
    public void Notes_cross_their_zones_when_the_device_plays_them_after_its_latency_settles(double atStart, double settled)
    {
        using var f = new Proof6Fixture(Notes());
        var audio = f.H.Engine.Audio;
        audio.AttachOutput();
        try
        {
            // The device reports the frame it plays before every frame: at first with one latency, from the song's
            // first half second on with another.
            double latency = atStart;
            f.H.Engine.LoadScene(Proof6Scene.SceneName);
            void Frame()
            {
                audio.ReportPlayedFrame(audio.MixedFrames - latency * AudioSystem.OutputSampleRate);
                f.H.Step();
            }
            Frame();
            Assert.True(f.H.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
            for (int i = 0; i < 600 && !f.Clock.Playing; i++) Frame();
            Assert.True(f.Clock.Playing);
            var highway = f.H.Get<NoteHighway>();
            var timing = f.H.Get<Proof6Timing>();
            double was = highway.CaughtUp;
            for (int i = 0; i < 900 && timing.arrivals < 19; i++)
            {
                if (f.Clock.Now > 0.5) latency = settled;
                Frame();
                // never more than a millisecond of song time in one frame
                Assert.InRange(highway.CaughtUp - was, -NoteHighway.MaxCatchUp - 1e-9, NoteHighway.MaxCatchUp + 1e-9);
                was = highway.CaughtUp;
            }
            Assert.Equal(19, timing.arrivals);
            // The latency grew (or shrank) by this much: the song is heard that much later (or earlier) than the
            // schedule it was started on, and the notes were moved back (or on) by as much, to within the step.
            double change = settled - atStart;
            Assert.InRange(highway.CaughtUp, -change - 0.0015, -change + 0.0015);
            // Every note arrives on its heard time once the move is done (a second after the change at most), to
            // within half a frame and the follower's own millisecond; with no change, every note.
            double half = GameHarness.FrameTime / 2.0 + 0.0015;
            for (int i = 0; i < timing.arrivals; i++)
                if (change == 0 || 2.0 + 0.25 * i > 1.6 + Math.Abs(change) * 1000 * GameHarness.FrameTime)
                    Assert.InRange(timing.arrival[i], -half, half);
            Assert.Equal(0, f.H.ErrorCount);
        }
        finally { audio.DetachOutput(); }
    }
}
