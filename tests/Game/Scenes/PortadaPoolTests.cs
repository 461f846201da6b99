using System.Globalization;
using System.Numerics;
using System.Text;
using Carrera.Game;
using Carrera.Game.Autoplay;
using Carrera.Game.Ball;
using Carrera.Game.Common;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

using Carrera.Tests.Harness;

namespace Carrera.Tests.Game.Scenes;

/// <summary>
/// The lane runner's rows come back from the generator's pools: a row used again must play and read exactly as a
/// new copy does. The bot plays the title scene twice under the same seeds, with the pools and with every copy made
/// new, and the two must agree frame by frame on every row out (ids, names, places, flags, materials, labels,
/// volumes, animators, the markers' fields), on the ball, the score and the balance, and log the same lines.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaPoolTests
{
    // The hard pace and a bot that hesitates often: rows close together, crashes, pickups taken and missed, runs
    // stopped with rows out, all within two minutes.
    private const int Frames = 60 * 120;

    [Theory]
    [InlineData("dificil", 0.25, 11)]
    [InlineData("normal", 0.4, 5)]
    public void A_row_used_again_after_a_crash_a_pickup_or_the_clean_up_plays_and_reads_as_a_new_copy(string difficulty, double lapses, int seed)
    {
        var fresh = Play(pooled: false, difficulty, lapses, seed, upTo: -1, out _, out var freshLog, out _);
        var pooled = Play(pooled: true, difficulty, lapses, seed, upTo: -1, out var pools, out var pooledLog, out var pilot);

        Assert.True(pilot.RunsEnded >= 2, $"{pilot.RunsStarted} runs started, only {pilot.RunsEnded} ended");
        // Every row came from the copies made with the scene, each of them used more than once.
        Assert.All(pools, p => Assert.Equal(0L, p.MadeOnTake));
        Assert.All(pools, p => Assert.True(p.Reused > p.Made, $"{p.template?.Name}: {p.Reused} reused of {p.Made}"));

        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++)
        {
            if (fresh[i] == pooled[i]) continue;
            // Played again up to the frame that differs, to show it.
            Play(pooled: false, difficulty, lapses, seed, upTo: i, out _, out _, out _, out var a);
            Play(pooled: true, difficulty, lapses, seed, upTo: i, out _, out _, out _, out var b);
            Assert.Fail($"frame {i} differs\nnew copies:\n{a}\npooled:\n{b}");
        }
        Assert.Equal(freshLog, pooledLog);
    }

    private static List<int> Play(bool pooled, string difficulty, double lapses, int seed, int upTo, out CopyPool[] pools, out List<string> log, out AutoPilot pilot) =>
        Play(pooled, difficulty, lapses, seed, upTo, out pools, out log, out pilot, out _);

    /// <summary>A hash of each frame's reading; with <paramref name="upTo"/> at a frame, that frame's reading in full.</summary>
    private static List<int> Play(bool pooled, string difficulty, double lapses, int seed, int upTo, out CopyPool[] pools, out List<string> log,
        out AutoPilot pilot, out string reading)
    {
        using var h = new GameHarness(PortadaScene.SceneName, seed: (ulong)seed, prefs: GameHarness.ReturningPlayer);
        var gen = h.Get<GeneradorObj>();
        pools = gen.pools.Concat(gen.bonusPools).Select(p => p!).ToArray();
        Assert.NotEmpty(pools);
        if (!pooled)
        {
            gen.pools = Array.Empty<CopyPool?>();
            gen.bonusPools = Array.Empty<CopyPool?>();
        }
        var bot = new AutoPilot(difficulty, seed) { LapseChance = lapses };
        var world = new World(h);
        var frames = new List<int>(Frames + 1);
        var sb = new StringBuilder(1 << 16);
        string shown = "";
        h.BeforeFrame = _ =>
        {
            world.Read(sb);
            if (frames.Count == upTo) shown = sb.ToString();
            frames.Add(string.GetHashCode(sb.ToString(), StringComparison.Ordinal));
            bot.Feed(h.Engine);
        };
        h.Step(upTo >= 0 ? upTo + 1 : Frames);
        h.BeforeFrame = null;
        Assert.Equal(0, h.ErrorCount);
        if (upTo < 0)
        {
            // What the test is about happened: pickups taken, and rows removed by a crash as well as behind the ball.
            Assert.True(world.Bono.Add(0) > 0, "no pickup was taken");
        }
        pilot = bot;
        log = h.Lines.ToList();
        reading = shown;
        return frames;
    }

    /// <summary>What is read each frame: every row out, in the scene's order, and the run's state.</summary>
    private sealed class World(GameHarness h)
    {
        public readonly BonoContador Bono = h.Get<BonoContador>();
        private readonly Seguidor _ball = h.Get<Seguidor>();
        private readonly MoveEsfera _lanes = h.Get<MoveEsfera>();
        private readonly Contador _score = h.Get<Contador>();
        private readonly CollisionEsfera _crash = h.Get<CollisionEsfera>();
        private readonly GeneradorObj _gen = h.Get<GeneradorObj>();

        public void Read(StringBuilder sb)
        {
            sb.Clear();
            foreach (var o in h.Scene.Objects)
            {
                if (o.IsDestroyed || o.Transform.Parent != null) continue;
                if (o.GetComponent<ControlText>() == null && o.Name != Signals.Bonificador) continue;
                Describe(sb, o, 0);
            }
            sb.Append("ball ").Append(R(_ball.distanciaRecorrida)).Append(' ').Append(R(_ball.speed)).Append(_ball.active ? " riding" : "")
                .Append(" lane ").Append(_lanes.carrilActual).Append(" at ").Append(V(_ball.Transform.Position))
                .Append(" score ").Append(_score.score).Append(" balance ").Append(Bono.Add(0))
                .Append(" rows ").Append(_gen.contador).Append(" last ").Append(_gen.instance == null ? "-" : _gen.instance.Id.ToString(CultureInfo.InvariantCulture))
                .Append(" ring");
            if (_crash.colisionadores is { } ring)
                foreach (var m in ring)
                    sb.Append(' ').Append(m == null || m.IsDestroyed ? "-" : m.SceneObject.Id.ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }

        private static void Describe(StringBuilder sb, SceneObject o, int depth) => SceneReading.Describe(sb, o, depth, ids: true, static (sb, b) =>
        {
            if (b is ControlText k) sb.Append(' ').Append(R(k.position)).Append(' ').Append(R(k.localPos));
        });
    }

    private static string R(double v) => SceneReading.R(v);
    private static string V(Vector3 v) => SceneReading.V(v);
    private static string C(Color c) => SceneReading.C(c);
}
