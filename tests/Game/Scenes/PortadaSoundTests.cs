/*
 * Checks the title scene's audio at two levels: the state of its sources (playing, volume, group,
 * one-shot count) and the samples that leave the mixer. Most tests open the scene with a returning
 * player's prefs, step two frames, then drive it through buttons and read the sources again.
 * Source finds a source by its clip's name, and StartRun takes the title screen into an easy run.
 * Waits after a click matter, because fades, screen changes and click sounds take time to finish.
 */
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Espectro;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Platform.Audio;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The title scene's sound, read from the mixer's sources: what plays on each screen, and how loud.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaSoundTests
{
    /// <summary>
    /// Single throws when no source or more than one holds the clip, so a lookup also proves that
    /// the clip has exactly one source in the scene.
    /// </summary>
    private static AudioSource Source(GameHarness h, string clip)
    {
        var all = new List<AudioSource>();
        h.Scene.FindComponents(all);
        return all.Single(s => s.clip?.name == clip);
    }

    /// <summary>
    /// Must be called from the title screen, where the start button is. The wait lets the level
    /// screen come up before its button is clicked, and the assert stops the test here if no run
    /// began.
    /// </summary>
    private static void StartRun(GameHarness h)
    {
        h.ClickButton("botonComenzar");
        h.Seconds(0.7f);
        h.ClickButton("botonFacil");
        Assert.True(h.Get<Seguidor>().active);
    }

    [Fact]
    public void The_tune_loops_on_the_title_fades_under_a_run_and_the_bed_plays_the_run()
    {
        using var h = new GameHarness(PortadaScene.SceneName, prefs: GameHarness.ReturningPlayer);
        h.Step(2);
        var tune = Source(h, "menu");
        var bed = Source(h, "bed");
        Assert.True(tune.isPlaying && tune.loop && !tune.mute);
        Assert.Equal(PortadaSound.TuneVolume, tune.volume, 3);
        Assert.False(bed.isPlaying);
        Assert.Same(tune, h.Get<MenuMusic>().tune);

        // Past its 13.7 s the tune goes round again.
        h.Seconds(15f);
        Assert.True(tune.isPlaying);
        // 15 s less one 13.7 s pass leaves about 1.3 s, inside a range with room for the frames
        // already stepped.
        Assert.InRange(tune.time, 0.5f, 2.5f);

        StartRun(h);
        Assert.True(bed.isPlaying && bed.loop);
        h.Seconds(1.2f);
        Assert.False(tune.isPlaying);
        Assert.Equal(0f, tune.volume);
        Assert.Equal(PortadaSound.BedVolume, bed.volume, 3);
        // Taken once the fade has stopped the tune, so it is the position the tune must resume
        // from.
        float heldAt = tune.time;

        // Paused: the bed goes down, not away.
        h.ClickButton("botonPausa");
        h.Seconds(1.2f);
        Assert.True(bed.isPlaying);
        // The lower bound tells a lowered bed from a silent one; the upper asks for at most half
        // its running volume.
        Assert.InRange(bed.volume, 0.01f, PortadaSound.BedVolume * 0.5f);
        h.Seconds(0.5f);
        h.ClickButton("botonContinuar");
        h.Seconds(1.2f);
        Assert.Equal(PortadaSound.BedVolume, bed.volume, 3);

        h.Get<ControlInterface>().stop();
        // No frame is stepped after stop, so the tune must restart within that call, and its time
        // can still be compared with the held one.
        Assert.True(tune.isPlaying);
        Assert.Equal(heldAt, tune.time, 2); // where it left off
        h.Seconds(1.2f);
        Assert.False(bed.isPlaying);
        Assert.Equal(PortadaSound.TuneVolume, tune.volume, 3);
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void Every_button_clicks_when_it_takes_a_click_and_not_when_it_is_off()
    {
        using var h = new GameHarness(PortadaScene.SceneName, prefs: GameHarness.ReturningPlayer);
        h.Step(2);
        var clicks = h.Get<ButtonClicks>();
        var buttons = new List<UiButton>();
        h.Scene.FindComponents(buttons);
        // Equal counts mean that no button in the scene was left without a click sound.
        Assert.Equal(buttons.Count, clicks.Count);
        var click = clicks.source!;
        Assert.Equal("click", clicks.clip?.name);

        h.Input.PointerDown(h.ButtonPosition("botonRecords"));
        h.Step();
        Assert.Equal(0, click.oneShotCount); // on release, not on press
        h.Input.PointerUp(h.ButtonPosition("botonRecords"));
        h.Step();
        Assert.Equal(1, click.oneShotCount);
        h.Seconds(0.7f);

        // Esc takes the back control: the same click.
        h.TapKey(Key.Escape);
        // The count is 1 again, not 2: it covers one-shots still sounding, and the earlier click
        // ended during the wait. The zero after the next wait shows the same.
        Assert.Equal(1, click.oneShotCount);
        h.Seconds(0.7f);
        Assert.Equal(0, click.oneShotCount);
        // A button that is off takes no click and makes no sound.
        h.ClickButton("botonPelotas");
        h.Seconds(0.7f);
        // Switched off by hand, so the result does not depend on the price or the balance. The
        // wait before it let the click of the shop button die away, so a count of zero can only
        // mean silence here.
        h.Find("botonComprar").GetComponent<UiButton>()!.interactable = false;
        h.Seconds(0.2f);
        h.ClickButton("botonComprar");
        Assert.Equal(0, click.oneShotCount);
    }

    [Theory]
    [InlineData(100, 100, 100, false)]
    [InlineData(50, 100, 100, false)]
    [InlineData(100, 40, 80, false)]
    [InlineData(100, 100, 100, true)]
    public void Every_source_is_heard_at_its_level_times_the_settings_volume_of_its_group_and_the_mute_silences_all(int master, int musicVolume, int effectsVolume, bool mute)
    {
        // The prefs hold the distance below full volume, so a music volume of 40 is stored as 60.
        var prefs = new Dictionary<string, int>(GameHarness.ReturningPlayer)
        {
            [GameSettings.Keys.MasterVolume] = 100 - master,
            [GameSettings.Keys.MusicVolume] = 100 - musicVolume,
            [GameSettings.Keys.EffectsVolume] = 100 - effectsVolume,
            [GameSettings.Keys.Mute] = mute ? 1 : 0,
        };
        using var h = new GameHarness(PortadaScene.SceneName, prefs: prefs);
        h.Step(2);
        // With 100, 40 and 80 the music factor is 0.4 and the effects factor 0.8; a master of 50
        // halves both.
        float music = master / 100f * musicVolume / 100f, effects = master / 100f * effectsVolume / 100f;
        var mixer = h.Engine.Audio.Mixer;
        float Heard(AudioSource s) => s.volume * mixer.GainOf(s.group);
        float on = mute ? 0f : 1f;
        Assert.Equal(PortadaSound.TuneVolume * music * on, Heard(Source(h, "menu")), 3);
        // The bed is not playing on the title, so its group is checked in place of a heard level.
        Assert.Equal(AudioGroup.Music, Source(h, "bed").group);
        Assert.Equal(PortadaSound.ClickVolume * effects * on, Heard(h.Get<ButtonClicks>().source!), 3);
        Assert.Equal(PortadaSound.BonusVolume * effects * on, Heard(Source(h, "bonus")), 3);
        Assert.Equal(PortadaSound.CrashVolume * effects * on, Heard(Source(h, "crash")), 3);
        Assert.Equal(mute, mixer.Muted);
    }

    [Fact]
    public void Leaving_the_scene_leaves_its_sounds_behind()
    {
        using var h = new GameHarness(PortadaScene.SceneName, prefs: GameHarness.ReturningPlayer);
        h.Step(2);
        Assert.True(Source(h, "menu").isPlaying);
        h.Engine.LoadScene(SpectrumScene.SceneName);
        h.Step(2);
        var all = new List<AudioSource>();
        h.Scene.FindComponents(all);
        // A source without a clip gives null, which matches none of the names and passes.
        Assert.DoesNotContain(all, s => s.clip?.name is "menu" or "bed" or "click");
    }

    /// <summary>
    /// What comes out of the mixer on the title and through a run with pickups and the crash: heard, and never
    /// at full scale (the mixer clamps there, which is a clip).
    /// </summary>
    [Fact]
    public void The_mix_is_heard_and_never_clips()
    {
        using var h = new GameHarness(PortadaScene.SceneName, prefs: GameHarness.ReturningPlayer);
        var audio = h.Engine.Audio;
        audio.AttachOutput();
        var buffer = new float[2 * 8192];
        float titlePeak = 0f, runPeak = 0f;
        // Reads until the mixer has nothing left, so sound from the title is not counted in the
        // run's peak. Each frame read is two samples, hence 2 * n values out of a buffer sized for
        // 8192 frames.
        void Drain(ref float peak)
        {
            int n;
            while ((n = audio.ReadMixed(buffer)) > 0)
                for (int i = 0; i < 2 * n; i++) peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        }
        for (int f = 0; f < 600; f++) { h.Step(); Drain(ref titlePeak); }
        StartRun(h);
        var seguidor = h.Get<Seguidor>();
        // Nobody steers, so the run is left to end in a crash; the cap of 3600 frames keeps a run
        // that never ends from hanging the test.
        for (int f = 0; f < 60 * 60 && seguidor.active; f++) { h.Step(); Drain(ref runPeak); }
        // The frames after the end take in the crash sound, which would otherwise be missed.
        for (int f = 0; f < 90; f++) { h.Step(); Drain(ref runPeak); }
        Assert.False(seguidor.active, "the run did not end");
        // The floor of 0.2 fails a silent mix, and the ceiling of 0.95 stays short of full scale
        // at 1.
        Assert.InRange(titlePeak, 0.2f, 0.95f);
        Assert.InRange(runPeak, 0.2f, 0.95f);
    }
}
