/*
 * Drives the hold generator's probe scene by time and by key, from the making of a copy to its
 * removal. The first test checks the beat and how a fresh copy is put together; the second follows
 * one copy through the zone, the press, the detector and the shrinking of its bar. Both find live
 * copies with the same helper and rely on the first one coming at about 4 s.
 */
using System.Numerics;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Probes;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Press;

/// <summary>The hold generator through its probe scene: its beat, the stretched bar, and a hold pressed through the zone.</summary>
public sealed class HoldProbeTests
{
    /// <summary>
    /// Builds a new list per call, so a result is a snapshot. Destroyed objects are filtered out
    /// because the scene's list may still hold them.
    /// </summary>
    private static List<SceneObject> Copies(GameHarness h)
    {
        var list = new List<SceneObject>();
        foreach (var o in h.Scene.Objects) if (o.Name == "mantener" && !o.IsDestroyed) list.Add(o);
        return list;
    }

    [Fact]
    public void A_copy_comes_every_four_seconds_with_its_bar_stretched_ahead_and_its_parts_linked()
    {
        using var h = new GameHarness(ProbeGenerator.SceneName);
        var gen = h.Get<GeneratorProof>();
        // Brackets the beat: nothing at 3.98 s, one copy at 4.03 s, and a second by 8.03 s after
        // the 4 s step below.
        h.Seconds(3.98f);
        Assert.Empty(Copies(h));
        h.Seconds(0.05f);
        var first = Assert.Single(Copies(h));
        var bar = first.Transform.GetChild(1);
        // The generator's clone is the stretched bar, child 1 of the copy, and not the copy's
        // root.
        Assert.Same(bar.SceneObject, gen.clone);
        // 10 units a second × 2 s × 0.5: the bar's height scale 10, its middle 10 beyond the root, which is
        // where the copy was made, and the distance kept is that world z.
        Assert.Equal(10f, bar.LocalScale.Y, 4);
        Assert.Equal(first.Transform.Position.Z + 10f, bar.Position.Z, 1);
        Assert.Equal(ProbeGenerator.SpawnZ + 10f, gen.distance, 4);
        Assert.Equal(2.0, bar.SceneObject.GetComponent<ObstacleCylinder>()!.duracion);
        Assert.Same(h.Find("detector"), first.GetComponent<ObsCollider>()!.detector);
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);
        h.Seconds(4f);
        Assert.Equal(2, Copies(h).Count);
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void Holding_the_zone_over_the_gem_lights_the_bar_and_past_the_zone_the_obstacle_shrinks_away()
    {
        using var h = new GameHarness(ProbeGenerator.SceneName);
        h.Seconds(4.05f);
        var copy = Assert.Single(Copies(h));
        var bar = copy.Transform.GetChild(1).SceneObject;
        var cylinder = bar.GetComponent<ObstacleCylinder>()!;
        var collider = copy.GetComponent<ObsCollider>()!;
        // The key may go down only once the overlap is set, as a press begun before it would not
        // start the obstacle.
        Assert.True(h.StepUntil(() => collider.collition, 400));
        var frame = h.Find("marco").GetComponent<MeshRenderer>()!.sharedMaterial;
        // Read before the press, since the same material is brightened to twice this value while
        // the zone is held and must come back to it.
        var frameRest = frame.GetColor("_EmissionColor");
        var zone = h.Find("zona").GetComponent<ClickProof>()!;
        h.Input.KeyDown(Key.D);
        h.Step(2);
        Assert.True(zone.press);
        Assert.True(cylinder.iniciado);
        Assert.Equal(cylinder.color * 4f, cylinder.material!.GetColor("_EmissionColor"));
        h.Step();
        Assert.Equal(frameRest * 2f, frame.GetColor("_EmissionColor"));
        // Reaching the detector starts the shrink, so the length read next is the full one.
        Assert.True(h.StepUntil(() => collider.fijado, 120));
        float length = bar.Transform.LocalScale.Y;
        h.Seconds(1f);
        // The hold lasts 2 s, so about half is left after 1 s: a bar of 10 should be near 5, and 3
        // to 7 passes.
        Assert.InRange(bar.Transform.LocalScale.Y, 0.3f * length, 0.7f * length);
        // Letting go here does not stop the shrink. Roughly 1 s of it remains, within the 90
        // frames (1.5 s) allowed below.
        h.Input.KeyUp(Key.D);
        h.Step(2);
        Assert.Equal(frameRest, frame.GetColor("_EmissionColor"));
        Assert.True(h.StepUntil(() => copy.IsDestroyed, 90), "the obstacle goes once its bar is gone");
        Assert.Contains(h.Lines, l => l.StartsWith("distancia recorrida: ", StringComparison.Ordinal));
        Assert.Equal(0, h.ErrorCount);
    }
}
