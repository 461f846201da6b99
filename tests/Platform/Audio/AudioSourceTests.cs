/*
 * Checks how an audio source moves through its clip as frames are stepped, with positions worked
 * out from frame counts. AudioKit.Scene supplies a harness and one source; a test sets the source
 * up, calls Play or PlayOneShot, steps frames and reads isPlaying, time or oneShotCount. The
 * harness owns the engine, so each test disposes it at the end.
 */
using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(1.0f, 1f / 60f)]
    [InlineData(0.5f, 1f / 30f)]
    [InlineData(2.25f, 0.0137f)]
    public void A_clip_plays_for_its_length_of_frame_time_and_then_stops(float seconds, float dt)
    {
        // The bounds below use clip.length, since samples are whole: 2.25 s at 22050 Hz is
        // 49612.5, rounded to 49612, a little short of the asked length.
        var clip = AudioKit.Sine(440, seconds, 22050);
        var (h, src) = AudioKit.Scene(clip);
        using var _ = h;
        src.Play();
        double played = 0;
        int frames = 0;
        // The cap ends the loop if the clip never stops, and the range check then fails. With
        // 0.0137 s frames the 2.25 s clip needs 165 frames, or 2.2605 s, within one frame of its
        // length.
        while (src.isPlaying && frames < 100000) { h.Step(1, dt); played += dt; frames++; }
        Assert.InRange(played, clip.length, clip.length + dt);
        Assert.Equal(0f, src.time);
        h.Step(10, dt);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_position()
    {
        var (h, src) = AudioKit.Scene(AudioKit.Sine(440, 0.5f));
        using var _ = h;
        src.loop = true;
        src.Play();
        h.Step(45, 1f / 60f); // 0.75 s
        Assert.True(src.isPlaying);
        // 0.75 s into a 0.5 s loop leaves 0.25 s, compared to two decimals.
        Assert.Equal(0.25f, src.time, 2);
    }

    [Fact]
    public void Pause_holds_the_position_stop_returns_it_to_zero_and_play_restarts_a_playing_clip()
    {
        var (h, src) = AudioKit.Scene(AudioKit.Sine(440, 3f));
        using var _ = h;
        src.Play();
        h.Step(30, 1f / 60f);
        float at = src.time;
        Assert.Equal(0.5f, at, 2);
        src.Pause();
        Assert.False(src.isPlaying);
        h.Step(30, 1f / 60f);
        // Exact equality is meant here: a paused source must not move at all, while the other
        // positions allow for rounding.
        Assert.Equal(at, src.time);
        src.UnPause();
        h.Step(30, 1f / 60f);
        Assert.Equal(1f, src.time, 2);
        src.Play(); // already playing: from the start
        Assert.Equal(0f, src.time);
        h.Step(6, 1f / 60f);
        src.Stop();
        Assert.Equal(0f, src.time);
        Assert.False(src.isPlaying);
        src.time = 2f; // a set position is where the next play starts
        src.Play();
        h.Step(6, 1f / 60f);
        // Six frames add 0.1 s to the set 2 s. Play keeps a position set on a stopped source, but
        // goes back to zero on a playing one.
        Assert.Equal(2.1f, src.time, 2);
    }

    [Fact]
    public void Muted_sources_move_on_unheard_and_changing_the_clip_stops_the_old_one()
    {
        var (h, src) = AudioKit.Scene(AudioKit.Sine(440, 1f));
        using var _ = h;
        src.mute = true;
        src.Play();
        h.Step(30, 1f / 60f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.time, 2);
        src.clip = AudioKit.Sine(220, 1f);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_end_by_themselves()
    {
        var (h, src) = AudioKit.Scene(null);
        using var _ = h;
        var shot = AudioKit.Sine(880, 0.1f);
        for (int i = 0; i < 10; i++) src.PlayOneShot(shot);
        Assert.Equal(8, src.oneShotCount); // the oldest give way
        // isPlaying speaks for the clip alone; there is none here, though eight one-shots are
        // sounding.
        Assert.False(src.isPlaying);
        h.Step(5, 1f / 60f);
        // The shot lasts 0.1 s, or six frames: after five all eight remain, and after seven none
        // do.
        Assert.Equal(8, src.oneShotCount);
        h.Step(2, 1f / 60f);
        Assert.Equal(0, src.oneShotCount);
        src.PlayOneShot(null);
        Assert.Equal(0, src.oneShotCount);
    }

    [Fact]
    public void Sources_fall_silent_when_their_object_is_deactivated_destroyed_or_the_scene_changes()
    {
        var (h, src) = AudioKit.Scene(AudioKit.Sine(440, 5f));
        using var _ = h;
        src.Play();
        h.Step(3);
        src.SceneObject.SetActive(false);
        Assert.False(src.isPlaying);
        src.Play(); // an inactive object plays nothing
        src.PlayOneShot(AudioKit.Sine(880, 0.1f));
        Assert.False(src.isPlaying);
        Assert.Equal(0, src.oneShotCount);
        src.SceneObject.SetActive(true);
        src.Play();
        h.Step(3);
        h.Scene.Destroy(src.SceneObject);
        // The destroyed source is checked after a frame, whereas deactivation above and the scene
        // change below are checked at once.
        h.Step();
        Assert.False(src.isPlaying);

        AudioSource? next = null;
        h.Engine.LoadSceneNow("otra", s =>
        {
            next = s.CreateObject("fuente").AddComponent<AudioSource>();
            next.clip = AudioKit.Sine(440, 5f);
        });
        // A second source is needed because the first was destroyed; the captured variable keeps
        // it readable after its scene is replaced.
        next!.Play();
        h.Step(3);
        h.Engine.LoadSceneNow("vacia", _ => { });
        Assert.False(next.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_first_frame()
    {
        AudioSource? src = null;
        using var h = new GameHarness(builder: scene =>
        {
            src = scene.CreateObject("menu").AddComponent<AudioSource>();
            src.clip = AudioKit.Sine(440, 1f);
            src.playOnAwake = true;
            src.loop = true;
        });
        // Building the scene does not start the source; the first frame does, so the flags set
        // after AddComponent still count.
        Assert.False(src!.isPlaying);
        h.Step();
        Assert.True(src.isPlaying);
    }
}
