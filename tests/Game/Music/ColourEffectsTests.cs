/*
 * Runs the colour and rotation effects in small scenes and checks the material colours or angles
 * they leave. Cycle builds the palette scene, steps one frame and hands back a control whose
 * play() sets the fades going; the tests then read actualColor, endColor and recorrido beside the
 * material to follow a fade. The other effects get a scene of their own inside the test. A default
 * frame is 1/60 s, and the expected frame counts rest on that.
 */
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using static Carrera.Tests.Game.Music.EffectsFixture;

namespace Carrera.Tests.Game.Music;

/// <summary>The palette cycle, the one-off tint fade, the press glow and the turning decoration.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ColourEffectsTests
{
    private static readonly Color[] Three = { new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1) };

    /// <summary>
    /// Here speed is the share of a fade done per second and rest the pause in seconds between
    /// fades. One frame has already run when the caller gets the objects, and the caller must
    /// dispose the harness.
    /// </summary>
    private static (GameHarness h, ControlInterface control, changeColor cycle) Cycle(Color[] palette, float speed, float rest, Material[] materials,
        IReadOnlyDictionary<string, int>? prefs = null, ulong seed = 12345)
    {
        ControlInterface control = null!;
        changeColor cycle = null!;
        var h = new GameHarness(builder: s =>
        {
            control = s.CreateObject("control").AddComponent<ControlInterface>();
            cycle = s.CreateObject("colores").AddComponent<changeColor>();
            cycle.colors = palette;
            cycle.speed = speed;
            cycle.timeTransition = rest;
            cycle.materials = materials;
            cycle.emission = 0.5f;
        }, seed: seed, prefs: prefs);
        h.Step();
        return (h, control, cycle);
    }

    [Fact]
    public void The_palette_waits_for_the_first_run_then_never_picks_the_colour_it_is_on()
    {
        // Speed 20 ends a fade in about 3 frames and there is no rest, so 600 frames leave ample
        // room for 40 fades. Four seeds vary the picks.
        for (ulong seed = 1; seed <= 4; seed++)
        {
            var m = new Material(ShaderKind.Standard, Color.white, "m");
            var (h, control, cycle) = Cycle(Three, 20f, 0f, new[] { m }, seed: seed);
            using var _ = h;
            h.Step(30);
            Assert.Equal(Color.white, m.color);
            Assert.False(cycle.active);
            control.play();
            int fades = 0, from = cycle.actualColor;
            for (int f = 0; f < 600 && fades < 40; f++)
            {
                h.Step();
                if (cycle.actualColor != from)
                {
                    fades++;
                    from = cycle.actualColor;
                }
                // Between fades recorrido is 0 and the end index can still equal the current one,
                // so only a running fade is checked, once the first has ended.
                if (cycle.recorrido > 0f && fades > 0) Assert.NotEqual(cycle.actualColor, cycle.endColor);
            }
            Assert.True(fades >= 20, $"seed {seed}: {fades} fades");
        }
    }

    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(0.1f, 10f)]
    public void A_fade_lasts_one_over_speed_seconds_and_its_last_frame_sets_nothing(float speed, float seconds)
    {
        var m = new Material(ShaderKind.Unlit, Color.white, "m");
        var (h, control, cycle) = Cycle(Three, speed, 5f, new[] { m });
        using var _ = h;
        // Setting the indices by hand makes the fade run from red to blue, so the blue channel
        // equals the progress: at speed 0.5 the last colour applied is at about 119/120, or 0.992.
        cycle.actualColor = 0;
        cycle.endColor = 2;
        control.play();
        int frames = 0;
        while (cycle.actualColor == 0 && frames < 2000) { h.Step(); frames++; }
        Assert.Equal(2, cycle.actualColor);
        Assert.InRange(frames, seconds * 60f - 1, seconds * 60f + 1);
        // The frame that reached 1 applied nothing: what shows is the colour of the last progress below 1.
        Assert.True(m.color.b < 1f && m.color.b > 0.95f, $"got {m.color}");
        Assert.Equal(0f, cycle.recorrido);
        // Then the rest: nothing moves until it has passed.
        var held = m.color;
        // Stops just short of the 5 s rest passed to Cycle.
        h.Seconds(4.9f);
        Assert.Equal(held, m.color);
    }

    [Fact]
    public void The_skybox_takes_the_tint_the_lit_kind_colour_and_scaled_emission_any_other_kind_only_its_colour()
    {
        var sky = new Material(ShaderKind.Skybox, Color.white, "sky");
        sky.SetColor("_Tint", Color.white);
        var lit = new Material(ShaderKind.Standard, Color.white, "lit");
        var unlit = new Material(ShaderKind.Unlit, Color.white, "unlit");
        unlit.SetColor("_EmissionColor", Color.black);
        // Both entries are the same colour, so the result depends neither on the pick nor on how
        // far the fade has got.
        var palette = new[] { new Color(0.2f, 0.4f, 0.6f, 1f), new Color(0.2f, 0.4f, 0.6f, 1f) };
        var (h, control, _) = Cycle(palette, 0.5f, 0f, new[] { sky, lit, unlit });
        using var __ = h;
        control.play();
        h.Step(10);
        var c = palette[0];
        Assert.Equal(Color.white, sky.color);
        Near(c, sky.GetColor("_Tint"));
        Near(c, lit.color);
        Near(c * 0.5f, lit.GetColor("_EmissionColor"));
        Near(c, unlit.color);
        Assert.Equal(Color.black, unlit.GetColor("_EmissionColor"));
    }

    [Fact]
    public void An_empty_palette_or_a_colour_outside_it_leaves_the_materials_alone_without_errors()
    {
        var m = new Material(ShaderKind.Standard, Color.white, "m");
        var (h, control, cycle) = Cycle(Array.Empty<Color>(), 1f, 0f, new[] { m });
        using var _ = h;
        control.play();
        h.Seconds(3f);
        // Second case, met while the cycle is already running: the palette now has three colours
        // but the current index is 7.
        cycle.colors = Three;
        cycle.actualColor = 7;
        h.Seconds(1f);
        Assert.Equal(Color.white, m.color);
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void Under_reduced_flashing_a_fast_fade_takes_at_least_a_third_of_a_second()
    {
        var m = new Material(ShaderKind.Skybox, Color.white, "sky");
        var (h, control, cycle) = Cycle(Three, 30f, 0f, new[] { m }, new Dictionary<string, int> { [GameSettings.Keys.ReduceFlashing] = 1 });
        using var _ = h;
        // The end must differ from index 0, or the loop below could not see the fade finish. Speed
        // 30 alone would take 2 frames; the limit of 1/3 s makes it 20, with one more allowed for
        // rounding.
        cycle.endColor = 1;
        control.play();
        int frames = 0;
        while (cycle.actualColor == 0 && frames < 200) { h.Step(); frames++; }
        Assert.InRange(frames, 20, 21);
    }

    [Fact]
    public void The_tint_fade_reaches_its_end_colour_exactly_and_logs_the_shader_every_frame_until_then()
    {
        Material m = new(ShaderKind.Skybox, Color.white, "velo");
        changeColorProof fade = null!;
        using var h = new GameHarness(builder: s =>
        {
            fade = s.CreateObject("fundido").AddComponent<changeColorProof>();
            fade.material = m;
            fade.speed = 2f;
            fade.StartColor = new Color(0, 0, 0, 1);
            fade.EndColor = new Color(0.8f, 0.2f, 0.4f, 1);
        });
        // Frames of 1/8 s at speed 2: a quarter of the fade each, so the fourth frame ends it.
        h.Step(3, 0.125f);
        // 3 × 0.125 × 2 is exact in binary, so no tolerance is needed. The tint is then 0.75 of
        // the way from black, for example 0.8 × 0.75 = 0.6.
        Assert.Equal(0.75f, fade.recorrido);
        Near(new Color(0.6f, 0.15f, 0.3f, 1f), m.GetColor("_Tint"));
        h.Step(1, 0.125f);
        Assert.Equal(fade.EndColor, m.GetColor("_Tint"));
        // One line per fade frame, the ending one included; the same count after 30 further frames
        // shows that the logging has stopped.
        Assert.Equal(4, h.Lines.Count(l => l == ShaderKind.Skybox));
        h.Step(30);
        Assert.Equal(4, h.Lines.Count(l => l == ShaderKind.Skybox));
        Assert.Equal(fade.EndColor, m.GetColor("_Tint"));
    }

    [Theory]
    [InlineData(true, false, 2f)]
    [InlineData(true, true, 1f)]
    public void The_glow_doubles_on_a_press_and_comes_back_on_the_release(bool press, bool releaseSameFrame, float factor)
    {
        EmissionProof glow = null!;
        using var h = new GameHarness(builder: s => glow = Lit(s, "marco").AddComponent<EmissionProof>());
        h.Step();
        var start = new Color(0f, 0f, 0.5f, 1f);
        if (press) h.Input.PointerDown(new Vector2(100f, 100f));
        // Both events are queued before a single step, so the release undoes the press within that
        // frame, hence factor 1 in this case.
        if (releaseSameFrame) h.Input.PointerUp(new Vector2(100f, 100f));
        h.Step();
        Assert.Equal(start * factor, Emission(glow.SceneObject));
        // In the second case this release has no press before it, and it must not take the glow
        // below its start colour.
        h.PointerUp(100f, 100f);
        Assert.Equal(start, Emission(glow.SceneObject));
    }

    [Fact]
    public void The_decoration_turns_100_degrees_a_second_about_the_vertical_keeping_its_tilt()
    {
        Rotate r = null!;
        using var h = new GameHarness(builder: s =>
        {
            var o = s.CreateObject("adorno");
            o.Transform.EulerAngles = new Vector3(20f, 30f, 0f);
            r = o.AddComponent<Rotate>();
        });
        h.Step();
        // One frame turns 100 / 60, about 1.67 degrees; 60 frames make 100, so 30 becomes 130. The
        // looser tolerance there allows for rounding that builds up over the frames.
        Near(new Vector3(20f, 30f + 100f / 60f, 0f), r.Transform.EulerAngles, 1e-3f);
        h.Step(59);
        Near(new Vector3(20f, 130f, 0f), r.Transform.EulerAngles, 1e-2f);
    }
}
