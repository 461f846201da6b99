using System.Globalization;
using System.Numerics;
using System.Text;
using Carrera.Game.Common;
using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Settings;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

using Carrera.Tests.Harness;

namespace Carrera.Tests.Game.Scenes;

/// <summary>
/// The music scene's copies come back from its pools: a note used again must play and read exactly as a new copy
/// does. Each song is played twice, with the pools and with every copy made new, under the same presses, and the
/// two must agree frame by frame on every object of every note and ring out (places, flags, materials, volumes,
/// bodies, animators, the behaviours' fields) and on the judge, and log the same lines.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class Proof6PoolTests
{
    // Two notes of each kind, 4.4 s apart: each kind's pool holds one copy, and the second note is the first one's
    // tree come back. The first hold is let go half way; the second is held to its end.
    private const string Chart = "{\"dataBase\":["
        + "{\"generador\":0,\"time\":0.4,\"objeto\":0},"
        + "{\"generador\":1,\"time\":0.9,\"objeto\":1},"
        + "{\"generador\":2,\"time\":4.8,\"objeto\":0},"
        + "{\"generador\":3,\"time\":5.3,\"objeto\":1}]}";

    [Theory]
    [InlineData(true, false)]    // the first tap hit, the one that reuses its copy let pass
    [InlineData(false, false)]   // the first tap let pass, its copy's second life hit
    [InlineData(true, true)]     // the colour-blind look: a copy shows only its own lane's mark in each life
    public void A_note_used_again_after_a_hit_a_miss_or_a_hold_let_go_plays_and_reads_as_a_new_copy(bool firstTapHit, bool colorBlind)
    {
        var fresh = Play(pooled: false, firstTapHit, colorBlind, out _, out var freshLog);
        var pooled = Play(pooled: true, firstTapHit, colorBlind, out var pools, out var pooledLog);

        // One tree of each kind served both of its notes, and nothing was made while the song played.
        Assert.All(pools, p => Assert.Equal((1, 0L, 2L), (p.Made, p.MadeOnTake, p.Reused)));
        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++)
            if (fresh[i] != pooled[i]) Assert.Fail($"frame {i} differs\nnew copies:\n{fresh[i]}\npooled:\n{pooled[i]}");
        Assert.Equal(freshLog, pooledLog);

        // The judgements: taps PERFECT or MISS as played, the first hold's end missed, the second's held.
        var last = pooled[^1];
        Assert.Contains("judge P4 G0 M2 notes4 holds2", last, StringComparison.Ordinal);
    }

    private static List<string> Play(bool pooled, bool firstTapHit, bool colorBlind, out CopyPool[] pools, out List<string> log)
    {
        using var f = new Proof6Fixture(Chart, scene: Proof6Scene.SceneName);
        if (colorBlind)
        {
            GameSettings.Of(f.H.Engine).ColorBlind = true;
            f.H.Engine.LoadSceneNow(Proof6Scene.SceneName);
        }
        var scene = f.H.Scene;
        var gen = f.Gen;
        pools = gen.pools.Select(p => p!).ToArray();
        if (!pooled)
        {
            gen.pools = Array.Empty<CopyPool?>();
            var rings = new List<InstanciadorTorus>();
            scene.FindComponents(rings);
            foreach (var r in rings) r.pool = null;
        }
        var judge = f.H.Get<PressJudge>();
        var frames = new List<string>();
        f.H.BeforeFrame = _ => frames.Add(Reading(scene, judge));
        f.UntilSong();
        if (firstTapHit) f.Press(0, 0.4, 0.45);
        f.Press(1, 0.9, 1.4);                // let go half way through the hold
        if (!firstTapHit) f.Press(2, 4.8, 4.85);
        f.Press(3, 5.3, 5.3 + Proof6Templates.HoldSeconds);
        Assert.True(f.H.StepUntil(() => judge.finished, 1200));
        frames.Add(Reading(scene, judge));
        f.H.BeforeFrame = null;
        Assert.Equal(0, f.H.ErrorCount);
        // The assets folder is the fixture's own: the lines naming it differ from run to run.
        log = f.H.Lines.Where(l => !l.Contains(f.Assets, StringComparison.Ordinal)).ToList();
        return frames;
    }

    /// <summary>Every note and ring out, in the scene's order, object by object, and the judge.</summary>
    private static string Reading(Scene scene, PressJudge j)
    {
        var sb = new StringBuilder();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || o.Transform.Parent != null && o.GetComponent<AnimationTorus>() == null) continue;
            if (o.GetComponent<PressNote>() == null && !o.Name.StartsWith("onda", StringComparison.Ordinal)) continue;
            Describe(sb, o, 0);
        }
        sb.Append("judge P").Append(j.perfect).Append(" G").Append(j.good).Append(" M").Append(j.miss).Append(" notes").Append(j.notes)
                .Append(" holds").Append(j.holdEnds).Append(" combo").Append(j.combo).Append(" score").Append(j.score)
                .Append(" last").Append(R(j.lastError)).Append('\n');
        return sb.ToString();
    }

    private static void Describe(StringBuilder sb, SceneObject o, int depth) => SceneReading.Describe(sb, o, depth, ids: false, static (sb, b) =>
    {
        switch (b)
        {
            case PressNote n: sb.Append(' ').Append(R(n.noteTime)).Append(" lane").Append(n.lane).Append(" hold").Append(R(n.holdSeconds)).Append(n.Judged ? " judged" : "").Append(n.judge == null ? " unjudged" : ""); break;
            case ObsCollider k: sb.Append(k.collition ? " touching" : "").Append(k.fijado ? " past" : "").Append(" zone ").Append(k.btn == null ? "-" : k.btn.Attached() ? k.btn.Name : "idle"); break;
            case ObstacleCube k: sb.Append(k.iniciado ? " pressed" : "").Append(k.locked ? " done" : "").Append(k.anim == null ? "" : " animator"); break;
            case ObstacleCylinder k: sb.Append(k.iniciado ? " lit" : "").Append(k.reduciendo ? " shrinking" : "").Append(' ').Append(R(k.duracion)).Append(' ').Append(k.nBucles).Append(' ').Append(R(k.distance)).Append(' ').Append(R(k.recorrido)); break;
            case Efimero k: sb.Append(' ').Append(R(k.vida)); break;
            case Scrolling_obj k: sb.Append(' ').Append(R(k.scrollSpeed)); break;
            case AnimationTorus k: sb.Append(' ').Append(k.animName); break;
        }
    });

    private static string R(double v) => SceneReading.R(v);
}

internal static class ComponentReading
{
    /// <summary>Whether a button state belongs to an object (a zone's) or is a collider's own idle one.</summary>
    public static bool Attached(this Component c)
    {
        try { _ = c.SceneObject; return true; }
        catch (InvalidOperationException) { return false; }
    }
}
