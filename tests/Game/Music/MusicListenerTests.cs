/*
 * Builds small scenes with sine-wave audio sources and steps them to check which source
 * MusicListener has analysed. After each step the tests read two things: the Enabled flag of the
 * AnalyzerFft found on each source's object, and the band levels in AnalyzerFft's static arrays.
 * Those arrays outlive a scene, so they are reset before and after each test.
 */
using Carrera.Game.MusicMode;
using Carrera.Platform.Audio;
using Carrera.Tests.Platform.Audio;

namespace Carrera.Tests.Game.Music;

/// <summary>The analyser following whichever music plays in a scene with a menu tune and a run's bed.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MusicListenerTests : IDisposable
{
    public MusicListenerTests() => EffectsFixture.ResetSpectrum();

    public void Dispose() => EffectsFixture.ResetSpectrum();

    [Fact]
    public void Only_the_playing_music_is_analysed_and_short_sounds_are_not_music()
    {
        // The builder lambda assigns these while the harness is being constructed, so they are
        // usable only after that line.
        AudioSource tune = null!, bed = null!, click = null!, standIn = null!;
        using var h = new GameHarness(builder: s =>
        {
            tune = s.CreateObject("melodia").AddComponent<AudioSource>();
            tune.clip = AudioKit.Sine(200f, 6f);
            tune.loop = true;
            tune.playOnAwake = true;
            bed = s.CreateObject("fondo").AddComponent<AudioSource>();
            bed.clip = AudioKit.Sine(3000f, 6f);
            click = s.CreateObject("clic").AddComponent<AudioSource>();
            // At 0.1 s this clip is the short sound that must get no analyser, while the 6 s clips
            // count as music.
            click.clip = AudioKit.Sine(1000f, 0.1f);
            standIn = s.CreateObject("suplente").AddComponent<AudioSource>();
            standIn.clip = AudioKit.Sine(500f, 1f);
            s.CreateObject("oyente").AddComponent<MusicListener>().standIn = standIn;
        });
        h.Step(10);
        Assert.NotNull(tune.SceneObject.GetComponent<AnalyzerFft>());
        Assert.NotNull(bed.SceneObject.GetComponent<AnalyzerFft>());
        Assert.Null(click.SceneObject.GetComponent<AnalyzerFft>());
        Assert.False(standIn.isPlaying);
        Assert.True(tune.SceneObject.GetComponent<AnalyzerFft>()!.Enabled);
        Assert.False(bed.SceneObject.GetComponent<AnalyzerFft>()!.Enabled);
        // A low tune lifts a low band; when the bed takes over, a high one.
        Assert.True(AnalyzerFft._frecuenciaBanda[1] + AnalyzerFft._frecuenciaBanda[2] > AnalyzerFft._frecuenciaBanda[6]);

        // Pausing one source and starting the other in the same frame makes the analyser's
        // hand-over the only thing the next ten frames can show.
        tune.Pause();
        bed.Play();
        h.Step(10);
        Assert.False(tune.SceneObject.GetComponent<AnalyzerFft>()!.Enabled);
        Assert.True(bed.SceneObject.GetComponent<AnalyzerFft>()!.Enabled);
        Assert.True(AnalyzerFft._frecuenciaBanda[6] > AnalyzerFft._frecuenciaBanda[1]);

        // Nothing playing: the last one heard stays on and its bands fall to rest.
        bed.Stop();
        h.Step(5);
        Assert.True(bed.SceneObject.GetComponent<AnalyzerFft>()!.Enabled);
        // Exact zero is expected, so the level must be cleared and not merely fade towards rest.
        Assert.Equal(0f, AnalyzerFft._frecuenciaBanda[6]);
    }

    [Fact]
    public void Without_music_of_its_own_the_scene_hears_the_stand_in()
    {
        AudioSource standIn = null!;
        using var h = new GameHarness(builder: s =>
        {
            s.CreateObject("clic").AddComponent<AudioSource>().clip = AudioKit.Sine(1000f, 0.1f);
            standIn = s.CreateObject("suplente").AddComponent<AudioSource>();
            standIn.clip = AudioKit.Sine(500f, 1f);
            s.CreateObject("oyente").AddComponent<MusicListener>().standIn = standIn;
        });
        h.Step(3);
        Assert.True(standIn.isPlaying);
        Assert.True(standIn.loop);
        Assert.True(standIn.SceneObject.GetComponent<AnalyzerFft>()!.Enabled);
    }
}
