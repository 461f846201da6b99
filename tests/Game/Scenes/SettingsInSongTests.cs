using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Settings;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Scenes;

/// <summary>
/// Settings set while a song plays (by the card, the calibration or anything else): the song's clock, the
/// mixer and the zones' keys take them within the frame, and let go of them when the scene goes.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class SettingsInSongTests
{
    private const string Small = "{\"dataBase\":[{\"generador\":0,\"time\":2.5,\"objeto\":0},{\"generador\":1,\"time\":3.0,\"objeto\":0}]}";

    [Fact]
    public void A_binding_an_offset_and_a_volume_set_in_a_song_apply_within_one_frame_and_go_with_the_scene()
    {
        using var f = new Proof6Fixture(Small, Proof6Scene.SceneName);
        var settings = GameSettings.Of(f.H.Engine);
        var mixer = f.H.Engine.Audio.Mixer;
        f.UntilSong();
        var judge = f.H.Get<PressJudge>();

        // A zone rebound mid-song presses with its new key from the next frame.
        settings.SetZoneKey(0, Key.A);
        double half = GameHarness.FrameTime / 2.0;
        Assert.True(f.H.StepUntil(() => f.Clock.Now + half >= 2.5, 2000));
        f.H.Input.KeyDown(Key.A);
        f.H.Step();
        f.H.Input.KeyUp(Key.A);
        f.H.Step();
        Assert.Equal(1, judge.perfect);

        // The offset is latched in the next frame's music clock, before anything reads it; the mixer takes a volume at once.
        Assert.Equal(0, f.Clock.OffsetMs);
        settings.AudioOffsetMs = 120;
        settings.MusicVolume = 40;
        settings.Mute = true;
        Assert.Equal((0.4f, true), (mixer.Music, mixer.Muted));
        Assert.Equal(0, f.Clock.OffsetMs);
        f.H.Step();
        Assert.Equal(120, f.Clock.OffsetMs);
        Assert.Equal(f.H.Engine.Audio.HeardPosition(f.Gen.miAudio!) + 0.12, f.Clock.Now, 9);

        // Off the song, its clock and keys hear no more; the settings hold only what outlives scenes.
        var clock = f.Clock;
        using var fresh = new GameHarness(builder: s => s.CreateObject("nada"));
        int outliving = GameSettings.Of(fresh.Engine).Listeners;
        f.H.Engine.LoadSceneNow("nada", s => s.CreateObject("nada"));
        Assert.Equal(outliving, settings.Listeners);
        settings.AudioOffsetMs = -50;
        f.H.Step();
        Assert.Equal(120, clock.OffsetMs);
        Assert.Equal(0, f.H.ErrorCount);
    }
}
