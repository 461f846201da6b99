/*
 * Drives the tower and bar behaviours by writing values straight into AnalyzerFft's static arrays,
 * stepping a frame, then reading the resulting scale, position or emission colour. One test
 * instead plays a real burst through an AnalyzerFft, because it needs the smoothed band to decay
 * by itself. A value must be written before the step that is meant to see it. The arrays are
 * shared by the whole class, so the spectrum is reset around each test.
 */
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Settings;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Tests.Platform.Audio;
using static Carrera.Tests.Game.Music.EffectsFixture;

namespace Carrera.Tests.Game.Music;

/// <summary>The behaviours that read the analyser's class-wide arrays: the band towers and the bars.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MusicReadersTests : IDisposable
{
    public MusicReadersTests() => ResetSpectrum();

    public void Dispose() => ResetSpectrum();

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>
    /// The cases bracket the threshold: a rise of 0.05 stays dark and one of 0.0801 flashes. Falls
    /// and steady values stay dark, and so does NaN, since a comparison with NaN is false.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(0.5f, 0.55f, false)]
    [InlineData(0.5f, 0.4f, false)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0f, 0.0801f, true)]
    [InlineData(0f, float.NaN, false)]
    public void The_tower_flashes_white_only_on_a_rise_above_the_threshold(float before, float now, bool white)
    {
        ParametroCubo cubo = null!;
        using var h = new GameHarness(builder: s =>
        {
            cubo = Lit(s, "torre").AddComponent<ParametroCubo>();
            cubo._banda = 2;
        });
        // This first step gives the tower its previous level, so the next one measures the rise
        // from the chosen value and not from the reset state.
        AnalyzerFft._audioBanda[2] = before;
        h.Step();
        AnalyzerFft._audioBanda[2] = now;
        h.Step();
        Assert.Equal(white ? White : Black, Emission(cubo.SceneObject));
        // A steady band is dark from its second frame on.
        h.Step();
        Assert.Equal(Black, Emission(cubo.SceneObject));
    }

    [Fact]
    public void The_tower_takes_its_height_from_the_band_and_keeps_its_width_and_its_own_material()
    {
        ParametroCubo cubo = null!;
        SceneObject other = null!;
        Material shared = null!;
        using var h = new GameHarness(builder: s =>
        {
            var o = Lit(s, "torre");
            // Three different axis values show that only Y is rewritten and that X and Z are kept.
            o.Transform.LocalScale = new Vector3(3f, 1f, 4f);
            shared = o.GetComponent<MeshRenderer>()!.sharedMaterial;
            // The neighbour uses the same material, so tinting the shared one would change it as
            // well.
            other = s.CreateObject("vecino");
            other.AddComponent<MeshRenderer>().sharedMaterial = shared;
            cubo = o.AddComponent<ParametroCubo>();
            cubo._banda = 5;
            cubo._escalaInicio = 2f;
            cubo._MultipleEscala = 0.5f;
        });
        AnalyzerFft._frecuenciaBanda[5] = 6f;
        AnalyzerFft._audioBanda[5] = 1f;
        h.Step();
        // Height is band times multiplier plus start scale: 6 × 0.5 + 2 = 5.
        Assert.Equal(new Vector3(3f, 5f, 4f), cubo.Transform.LocalScale);
        Assert.Equal(White, Emission(cubo.SceneObject));
        // The flash is on this tower's own copy: the material it shared stays as it was.
        Assert.Equal(new Color(0f, 0f, 0.5f, 1f), shared.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Following_the_smoothed_band_the_tower_falls_back_slowly_after_a_burst()
    {
        ParametroCubo plain = null!, smooth = null!;
        var burst = AudioKit.Sine(860f, 0.3f, amplitude: 0.8f);
        using var h = new GameHarness(builder: s =>
        {
            var musica = s.CreateObject("musica");
            var src = musica.AddComponent<AudioSource>();
            src.clip = burst;
            src.Play();
            musica.AddComponent<AnalyzerFft>();
            plain = Lit(s, "cruda").AddComponent<ParametroCubo>();
            smooth = Lit(s, "suave").AddComponent<ParametroCubo>();
            // With start scale and multiplier both 1, height is 1 plus the band level, so 1 is the
            // floor both towers fall to. They differ only in which level they read.
            foreach (var c in new[] { plain, smooth }) { c._banda = 3; c._escalaInicio = 1f; c._MultipleEscala = 1f; }
            smooth._usoBuffer = true;
        });
        // The burst lasts 0.3 s, so at 0.25 s it is still sounding and the height read next is
        // taken before any decay.
        h.Seconds(0.25f);
        float peak = smooth.Transform.LocalScale.Y;
        Assert.True(peak > 1.5f, $"the burst should lift the band, got {peak}");
        Assert.True(h.StepUntil(() => plain.Transform.LocalScale.Y < 1.01f, 30), "the plain band drops when the burst ends");
        float heldAt = smooth.Transform.LocalScale.Y;
        // More than half the rise must remain: with a peak of 3, the smoothed tower has to stand
        // above 2 when the plain one is already down.
        Assert.True(heldAt > 1f + 0.5f * (peak - 1f), $"the smoothed band has barely fallen: {heldAt} of {peak}");
        // Each frame it falls 10 % further than the last, so it reaches the floor only after a while.
        float last = heldAt;
        int frames = 0;
        // The frame cap ends the loop if the tower never comes down; the range check afterwards
        // then fails at 600.
        while (smooth.Transform.LocalScale.Y > 1.01f && frames < 600)
        {
            h.Step();
            float y = smooth.Transform.LocalScale.Y;
            Assert.True(y <= last + 1e-6f, "it never rises without a new burst");
            last = y;
            frames++;
        }
        // The lower bound rules out a sudden drop, the upper one a tower that never reaches the
        // floor.
        Assert.InRange(frames, 10, 599);
    }

    /// <summary>
    /// Frame 1 scales the bar, frame 2 leaves it alone and frame 3 scales it again, so the value
    /// written before frame 2 shows only after frame 3.
    /// </summary>
    [Fact]
    public void The_single_bar_is_placed_here_and_rescaled_every_other_frame_from_the_first()
    {
        Instancia1Cubo one = null!;
        using var h = new GameHarness(builder: s =>
        {
            var o = s.CreateObject("barra1", new Vector3(4f, 0f, -2f));
            one = o.AddComponent<Instancia1Cubo>();
            one._cubePrefab = Bar();
            one._maxScale = 100f;
        });
        AnalyzerFft._samples[1] = 0.05f;
        h.Step();
        var bar = h.Find("SampleCubo_1");
        Assert.Same(one.Transform, bar.Transform.Parent);
        Near(new Vector3(4f, 0f, -2f), bar.Transform.Position);
        // Height is sample times maximum scale plus 2: 0.05 × 100 + 2 = 7, and later 0.2 × 100 + 2
        // = 22.
        Near(new Vector3(10f, 7f, 10f), bar.Transform.LocalScale, 1e-5f);
        AnalyzerFft._samples[1] = 0.2f;
        h.Step();
        Near(new Vector3(10f, 7f, 10f), bar.Transform.LocalScale, 1e-5f);
        h.Step();
        Near(new Vector3(10f, 22f, 10f), bar.Transform.LocalScale, 1e-5f);
    }

    [Fact]
    public void The_ring_puts_512_bars_round_the_origin_the_last_straight_ahead_and_each_follows_its_bin()
    {
        Instancia512CuboProof ring = null!;
        using var h = new GameHarness(builder: s =>
        {
            ring = s.CreateObject("anillo").AddComponent<Instancia512CuboProof>();
            ring._cubePrefab = Bar();
            ring._maxScale = 50f;
        });
        h.Step();
        var bars = ring.Transform.Children;
        Assert.Equal(512, bars.Count);
        foreach (var b in bars) Assert.Equal("SampleCubo_1", b.SceneObject.Name);
        // Positions are checked in world space; the last copy stands 100 units along +Z.
        Near(new Vector3(0f, 0f, 100f), bars[511].Position, 1e-3f);
        // Copy 0 is one step (0.703125°) round from copy 511, turned to face out of the ring.
        float a = -Instancia512CuboProof.Step * 511 * MathUtil.Deg2Rad;
        Near(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 100f, bars[0].Position, 1e-2f);
        Assert.InRange(Angle(bars[0].Position, bars[511].Position), 0.70f, 0.71f);
        // A pair from the middle of the ring shows that the spacing holds away from the seam
        // between last and first.
        Assert.InRange(Angle(bars[255].Position, bars[256].Position), 0.70f, 0.71f);
        foreach (var b in bars) Assert.InRange(b.Position.Length(), 99.99f, 100.01f);
        Near(Vector3.Normalize(bars[0].Position), bars[0].Forward, 1e-3f);

        // The two ends and one untouched bin prove that bar i reads sample i: 0.1 × 50 + 2 = 7,
        // 0.3 × 50 + 2 = 17, and a silent bin leaves the height at 2.
        AnalyzerFft._samples[0] = 0.1f;
        AnalyzerFft._samples[511] = 0.3f;
        h.Step();
        Near(new Vector3(10f, 7f, 10f), bars[0].LocalScale, 1e-4f);
        Near(new Vector3(10f, 17f, 10f), bars[511].LocalScale, 1e-4f);
        Near(new Vector3(10f, 2f, 10f), bars[100].LocalScale, 1e-4f);
    }

    /// <summary>
    /// Angle in degrees between two directions. Rounding can push the dot product of nearly
    /// parallel vectors just past 1, where Acos returns NaN, hence the clamp.
    /// </summary>
    private static float Angle(Vector3 x, Vector3 y) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(x), Vector3.Normalize(y)), -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void Under_reduced_flashing_the_tower_changes_at_most_three_times_a_second_and_dimmer()
    {
        ParametroCubo cubo = null!;
        using var h = new GameHarness(builder: s =>
        {
            cubo = Lit(s, "torre").AddComponent<ParametroCubo>();
            cubo._banda = 0;
        }, prefs: new Dictionary<string, int> { [GameSettings.Keys.ReduceFlashing] = 1 });
        // A band that jumps up every other frame: 30 flashes a second as designed.
        var changedAt = new List<int>();
        var last = Emission(cubo.SceneObject);
        for (int f = 0; f < 120; f++)
        {
            // Each odd frame rises by 0.7, far above the flash threshold, so any limit seen comes
            // from the setting and not from the input.
            AnalyzerFft._audioBanda[0] = f % 2 == 0 ? 0.2f : 0.9f;
            h.Step();
            var now = Emission(cubo.SceneObject);
            // Going bright and going dark both count as changes, so the spacing rule below covers
            // both edges.
            if (now != last) changedAt.Add(f);
            if (now.r > 0f) Assert.True(now.r < 1f, "the flash is softened");
            last = now;
        }
        // Without a minimum the test would also pass on a tower that never flashes. At 20 frames
        // apart, 120 frames have room for six changes at most.
        Assert.True(changedAt.Count >= 4, $"it still flashes: {changedAt.Count} changes");
        // 20 frames are a third of a second at 60 frames a second.
        for (int i = 1; i < changedAt.Count; i++) Assert.True(changedAt[i] - changedAt[i - 1] >= 20, $"changes at frames {changedAt[i - 1]} and {changedAt[i]}");
    }
}
