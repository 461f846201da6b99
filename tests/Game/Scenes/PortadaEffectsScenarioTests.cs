/*
 * Plays the title scene without a window and reads its decoration directly: tower scales and
 * emission colours, the swinging and spinning props, and the sky tint. Each test builds its own
 * harness, steps two frames, looks up the components, then presses buttons and compares values
 * before and after. The frequency bands are static, so they outlive a harness and have to be reset
 * around each test.
 */
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The title scene's effects through the real scene: the towers with the tune, the props with the run, the palettes from the first run.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaEffectsScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one and bands left by an
    /// earlier scene cannot move the towers.
    /// </summary>
    public PortadaEffectsScenarioTests() => Tests.Game.Music.EffectsFixture.ResetSpectrum();

    public void Dispose() => Tests.Game.Music.EffectsFixture.ResetSpectrum();

    [Fact]
    public void At_the_menu_the_towers_move_and_flash_with_the_tune_while_props_and_colours_wait_for_a_run()
    {
        using var h = new GameHarness(PortadaScene.SceneName);
        h.Step(2);
        var towers = new List<ParametroCubo>();
        h.Scene.FindComponents(towers);
        Assert.Equal(PortadaEffects.Clusters.Length * 8, towers.Count);
        var rings = new List<Desestabilizador>();
        h.Scene.FindComponents(rings);
        Assert.NotEmpty(rings);
        var sky = h.Scene.RenderSettings.skybox!;
        var ring = rings[0].Transform;
        // A copy of the vector, so the comparison after the frames is with the place the ring had
        // at the start.
        var ringAt = ring.LocalPosition;

        // Distinct heights of one tower: a tower at rest would leave a single entry however many
        // frames pass.
        var heights = new HashSet<float>();
        int flashes = 0;
        for (int f = 0; f < 300; f++)
        {
            h.Step();
            heights.Add(towers[1].Transform.LocalScale.Y);
            // Counts towers per frame, not separate flashes: one tower white for three frames adds
            // three.
            foreach (var t in towers)
                if (t.GetComponent<MeshRenderer>()!.sharedMaterial.GetColor("_EmissionColor") == Color.white) flashes++;
        }
        Assert.True(heights.Count > 30, $"the tower took only {heights.Count} heights");
        Assert.True(flashes > 0);
        Assert.Equal(ringAt, ring.LocalPosition);
        Assert.Equal(Color.white, sky.GetColor("_Tint"));
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void The_sound_button_mutes_the_menu_tune_the_towers_follow()
    {
        using var h = new GameHarness(PortadaScene.SceneName, prefs: new Dictionary<string, int> { [GameSettings.Keys.Mute] = 1 });
        h.Step(2);
        var tune = h.Get<MenuMusic>().tune!;
        Assert.True(tune.isPlaying);
        Assert.True(tune.mute);
        // The tune is playing but muted, and the lowest index still reads exactly zero; the same
        // 30 frames after the button must lift it.
        h.Step(30);
        Assert.Equal(0f, AnalyzerFft._frecuenciaBanda[0]);
        h.ClickButton("botonSonido");
        h.Step(30);
        Assert.False(tune.mute);
        Assert.True(AnalyzerFft._frecuenciaBanda[0] > 0f);
    }

    [Fact]
    public void The_first_run_tutorial_halts_the_props_and_the_run_moves_them_and_starts_the_colours()
    {
        using var h = new GameHarness(PortadaScene.SceneName);
        h.Step(2);
        var swing = h.Get<Desestabilizador>();
        var spin = h.Get<rotation>();
        var sky = h.Scene.RenderSettings.skybox!;
        h.ClickButton("botonComenzar");
        // The panel has to finish sliding in before its buttons take a press.
        h.Seconds(0.7f);
        h.ClickButton("botonNormal");
        // The tutorial's pause comes inside the play: the props stand still under it.
        Assert.False(swing.active);
        Assert.False(spin.active);
        h.Seconds(1f);
        Assert.Equal(0f, swing.distance);
        h.ClickButton("botonTutorial");
        Assert.True(swing.active && spin.active);
        float angle = spin.distance;
        h.Seconds(1f);
        Assert.NotEqual(0f, swing.distance);
        // The angle wraps at 360, so a smaller reading gets a full turn added: from 350 to 20 is
        // compared as 380, which is 30 on. Precision 0 compares whole degrees.
        Assert.Equal(angle + PortadaEffects.PropSpin, spin.distance < angle ? spin.distance + 360f : spin.distance, 0);
        // The first fade of the sky has begun with the run.
        Assert.NotEqual(Color.white, sky.GetColor("_Tint"));
        h.ClickButton("botonPausa");
        // Both values are read after the pause has begun, so the spin must match exactly a second
        // later.
        float held = spin.distance;
        var tint = sky.GetColor("_Tint");
        h.Seconds(1f);
        Assert.Equal(held, spin.distance);
        // The colours go on through a pause.
        Assert.NotEqual(tint, sky.GetColor("_Tint"));
        Assert.Equal(0, h.ErrorCount);
    }
}
