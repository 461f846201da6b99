/*
 * Builds just enough of the music scene for Proof6Effects to attach to, then checks the ring of
 * bars, the zone frames, the veil and the colour cycle. Scene fills a rig inside the harness's
 * builder and hands it back, so a test can press zones directly without a song or a run. Tests
 * change an input, step a frame and only then read transforms or materials. The spectrum samples
 * are static, so they are reset around each test.
 */
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using static Carrera.Tests.Game.Music.EffectsFixture;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The music scene's effects on a small stand-in of its rig: four zones with frames, a camera.</summary>
[Collection(GameStateCollection.Name)]
public sealed class Proof6EffectsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose bracket every one, and a
    /// sample written by one test cannot raise a bar in the next.
    /// </summary>
    public Proof6EffectsTests() => ResetSpectrum();

    public void Dispose() => ResetSpectrum();

    private static GameHarness Scene(out Proof6Rig rig)
    {
        // A lambda cannot capture an out parameter, so the rig goes through this local. It is set
        // by the time the constructor returns, because the builder runs inside it.
        Proof6Rig r = null!;
        var h = new GameHarness(builder: s =>
        {
            r = new Proof6Rig(s);
            var cam = s.CreateObject("camara", new Vector3(0f, 6.6f, 6.8f));
            r.CameraObject = cam;
            r.Camera = cam.AddComponent<Camera>();
            for (int i = 0; i < Proof6Scene.Lanes; i++)
            {
                var zone = s.CreateObject("zona" + i, new Vector3(Proof6Scene.LaneX[i], 0f, 0f));
                r.ZoneObjects[i] = zone;
                r.Zones[i] = zone.AddComponent<ClickProof>();
                var frame = Lit(s, "marco" + i);
                // The frame becomes the zone's first child, which is where the glow test looks for
                // it.
                frame.Transform.SetParent(zone.Transform, false);
            }
            // Comes last, once the camera, zones and frames it is given are in the rig.
            Proof6Effects.Build(r);
        });
        rig = r;
        return h;
    }

    [Fact]
    public void The_ring_is_laid_then_fitted_round_the_highway_with_bin_zero_at_the_back()
    {
        using var h = Scene(out _);
        h.Step();
        var ring = h.Get<Instancia512CuboProof>().Transform;
        Assert.Equal(512, ring.ChildCount);
        foreach (var bar in ring.Children)
        {
            // Distance is measured in X and Z only; height is checked on its own below.
            var flat = bar.Position - Proof6Effects.RingCentre;
            Assert.InRange(new Vector2(flat.X, flat.Z).Length(), Proof6Effects.RingRadius - 0.01f, Proof6Effects.RingRadius + 0.01f);
            Assert.Equal(Proof6Effects.RingCentre.Y, bar.Position.Y, 3);
        }
        // Turned half round: the last bar and its neighbour, bin 0, face away from the camera, behind the spawn line.
        Assert.True(ring.GetChild(0).Position.Z < Proof6Effects.RingCentre.Z - Proof6Effects.RingRadius + 0.1f);
        AnalyzerFft._samples[0] = 0.05f;
        h.Step();
        // (10, 0.05 × 200 + 2, 10) on the bar, a box 1 tall, at the fit's 0.12: 1.44 tall.
        Assert.Equal(12f * Proof6Effects.RingRadius / 100f, ring.GetChild(0).GetChild(0).LossyScale.Y, 3);
    }

    [Fact]
    public void Each_frame_glows_with_its_own_zone_only_and_the_palette_and_fade_run_without_a_run()
    {
        using var h = Scene(out var rig);
        h.Step();
        var rest = new Color(0f, 0f, 0.5f, 1f);
        // Only zone 2 is pressed: its blue goes from 0.5 to 1 while the other three must keep the
        // rest colour.
        rig.Zones[2].clickButtonDown();
        h.Step();
        for (int i = 0; i < Proof6Scene.Lanes; i++)
            Assert.Equal(i == 2 ? rest * 2f : rest, Emission(rig.ZoneObjects[i].Transform.GetChild(0).SceneObject));
        rig.Zones[2].clickButtonUp();
        h.Step();
        Assert.Equal(rest, Emission(rig.ZoneObjects[2].Transform.GetChild(0).SceneObject));

        var cycle = h.Get<changeColor>();
        Assert.True(cycle.active);
        // The veil has gone clear in 1.25 s; the ring's first fade begins after its 2 s rest.
        h.Seconds(3f);
        var veil = h.Find("velo").GetComponent<MeshRenderer>()!.sharedMaterial;
        Assert.Equal(0f, veil.GetColor("_Tint").a);
        // Three seconds is one past the ring's rest, so a bar must already have left the first
        // lane's colour.
        Assert.NotEqual(Proof6Scene.LaneColor(0), h.Get<Instancia512CuboProof>().Transform.GetChild(5).GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.sharedMaterial.color);
        Assert.Equal(16, CountTowers(h));
    }

    private static int CountTowers(GameHarness h)
    {
        var towers = new List<ParametroCubo>();
        h.Scene.FindComponents(towers);
        return towers.Count;
    }
}
