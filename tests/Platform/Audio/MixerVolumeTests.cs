/*
 * Plays constant clips for one short step and compares a single mixed sample with the product of
 * clip level, master and group volume, so a wrong factor shows as a wrong number. The last test
 * plays nothing itself: it starts a scene on stored settings and reads the mixer's values. The
 * shared collection keeps these tests from running in parallel with others that belong to it.
 */
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Settings;
using Carrera.Platform.Audio;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Platform.Audio;

/// <summary>The mixer's master, music and effects volumes and its mute, over sources of either group.</summary>
[Collection(GameStateCollection.Name)]
public class MixerVolumeTests
{
    /// <summary>
    /// Index 8 is the left side of the fifth frame, so more than 4 frames must have been read for
    /// it to hold mixed sound.
    /// </summary>
    private static float FirstMixed(AudioSystem audio)
    {
        var buf = new float[4096];
        int n = audio.ReadMixed(buf);
        Assert.True(n > 4);
        return buf[8];
    }

    /// <summary>
    /// The clip is a constant 0.5: music at 0.5 × 0.4 gives 0.1, while effects at 0.5 × 0.8 give
    /// 0.2, untouched by the music volume.
    /// </summary>
    [Theory]
    [InlineData(AudioGroup.Music, 1f, 1f, 1f, false, 0.5f)]
    [InlineData(AudioGroup.Music, 0.5f, 0.4f, 1f, false, 0.1f)]
    [InlineData(AudioGroup.Effects, 0.5f, 0.4f, 0.8f, false, 0.2f)]
    [InlineData(AudioGroup.Effects, 1f, 1f, 0f, false, 0f)]
    [InlineData(AudioGroup.Music, 1f, 1f, 1f, true, 0f)]
    public void A_source_is_heard_at_its_volume_times_the_master_and_its_groups_volume(AudioGroup group, float master, float music, float effects, bool muted, float expected)
    {
        var (h, src) = AudioKit.Scene(AudioKit.Constant(0.5f, 44100));
        using var _ = h;
        var m = h.Engine.Audio.Mixer;
        (m.Master, m.Music, m.Effects, m.Muted) = (master, music, effects, muted);
        h.Engine.Audio.AttachOutput();
        src.group = group;
        src.Play();
        h.Step(1, 0.01f);
        Assert.Equal(expected, FirstMixed(h.Engine.Audio), 5);
        // The play position and the spectrum do not follow the mixer: a muted game plays and scores the same.
        Assert.True(src.isPlaying);
        Assert.True(src.time > 0f);
    }

    [Fact]
    public void One_shots_follow_their_sources_group_too()
    {
        var (h, src) = AudioKit.Scene();
        using var _ = h;
        h.Engine.Audio.Mixer.Effects = 0.25f;
        h.Engine.Audio.AttachOutput();
        // No group is set here, and 0.8 × 0.25 = 0.2 shows the source counts as Effects.
        src.PlayOneShot(AudioKit.Constant(0.8f, 44100));
        h.Step(1, 0.01f);
        Assert.Equal(0.2f, FirstMixed(h.Engine.Audio), 5);
    }

    [Fact]
    public void Each_scene_starts_with_the_stored_volumes_in_the_mixer()
    {
        var prefs = new Dictionary<string, int>();
        var store = new PersistentStore();
        var s = new GameSettings(store) { MasterVolume = 40, MusicVolume = 55, EffectsVolume = 5, Mute = true };
        // The harness takes its preferences as a dictionary, so the values the settings stored are
        // carried over by key.
        foreach (var k in GameSettings.Keys.All) if (store.HasKey(k)) prefs[k] = store.GetInt(k);
        Carrera.Tests.Game.Scenes.Proof6Fixture.Reset();
        using var h = new GameHarness(Proof6Scene.SceneName, prefs: prefs);
        var m = h.Engine.Audio.Mixer;
        // Settings are whole percents and the mixer takes fractions: 40 becomes 0.4.
        Assert.Equal((0.4f, 0.55f, 0.05f, true), (m.Master, m.Music, m.Effects, m.Muted));
        Assert.Equal(AudioGroup.Music, h.Get<Generador2>().miAudio!.group);
    }
}
