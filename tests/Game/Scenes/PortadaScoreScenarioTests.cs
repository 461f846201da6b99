using System.Globalization;
using Carrera.Game;
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>
/// A new player's first session in the real title scene, headless: the tutorial on the first run, a pickup or
/// more, the crash and its summary; then a restart that still knows the best score and the coins.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaScoreScenarioTests
{
    private const float Settle = 0.7f;

    /// <summary>What the autopilot knows of a row: where it stands, which lanes it blocks, where its pickup is.</summary>
    private sealed class Row
    {
        public float Position;
        public readonly bool[] Blocked = new bool[4];
        public int PickupLane;
    }

    private static string Text(GameHarness h, string label) => h.Find(label).GetComponent<UiText>()!.text;

    private static void Press(GameHarness h, string button)
    {
        h.ClickButton(button);
        h.Seconds(Settle);
    }

    [Fact]
    public void First_run_tutorial_pickups_crash_summary_and_a_restart_that_remembers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carrera-first-" + Guid.NewGuid().ToString("N"));
        int best, coins;
        try
        {
            using (var h = new GameHarness(PortadaScene.SceneName, dataDir: dir))
            {
                h.Step(2);
                var seguidor = h.Get<Seguidor>();
                var lanes = h.Get<MoveEsfera>();
                var contador = h.Get<Contador>();
                var panels = h.Get<MovePanel>();
                var prefs = h.Engine.Prefs;

                Press(h, "botonComenzar");
                h.ClickButton("botonNormal");
                // The first run ever opens on the tutorial, with the whole run held behind it.
                Assert.True(panels.message);
                Assert.False(seguidor.active);
                Assert.False(contador.active);
                h.Seconds(Settle);
                Assert.Equal(UiKit.CentreX, h.ButtonPosition("panelTutorial").X, 0.01f);
                Press(h, "botonTutorial");
                Assert.False(panels.message);
                Assert.True(seguidor.active && contador.active);

                // Steer for the pickups, then into an obstacle; a run that crashes first is played again.
                var rows = new List<Row>();
                var seen = new HashSet<SceneObject>();
                var perseguidor = h.Get<GeneradorSeguidor>();
                int runs = 1, lastTap = 0, bestBefore = 0;
                bool ended = false;
                for (int frame = 0; frame < 60 * 240 && !ended; frame++)
                {
                    h.Step();
                    Look(h, perseguidor, rows, seen);
                    if (!seguidor.active)
                    {
                        if (prefs.GetInt(PortadaScore.KeyBono) > 0) { ended = true; break; }
                        h.Seconds(Settle);
                        bestBefore = prefs.GetInt("ScoreNormal");
                        rows.Clear();
                        Press(h, "botonOtraVez");
                        Assert.False(panels.message);        // once per scene load
                        runs++;
                        continue;
                    }
                    bool collected = prefs.GetInt(PortadaScore.KeyBono) > 0;
                    int target = Target(rows, seguidor.distanciaRecorrida, lanes.carrilActual, crashInto: collected);
                    if (target != lanes.carrilActual && frame - lastTap > 18)
                    {
                        h.TapKey(target < lanes.carrilActual ? Key.Left : Key.Right);
                        lastTap = frame;
                    }
                }
                Assert.True(ended, $"no run with a pickup ended in {runs} runs");

                coins = prefs.GetInt(PortadaScore.KeyBono);
                int points = contador.score;
                best = Math.Max(bestBefore, points);
                h.Seconds(Settle);
                Assert.Equal(UiKit.CentreX, h.ButtonPosition("panelSeguir").X, 0.01f);
                Assert.Equal("Dificulty: normal", Text(h, "textoDificultad"));
                if (points > bestBefore)
                {
                    Assert.Equal("new score: " + points, Text(h, "textoScoreHecho"));
                    Assert.Equal("previous score: " + bestBefore, Text(h, "textoScoreAnterior"));
                }
                else
                {
                    Assert.Equal("score: " + points, Text(h, "textoScoreHecho"));
                    Assert.Equal("best score: " + bestBefore, Text(h, "textoScoreAnterior"));
                }
                Assert.True(best > 0, "no points at all");
                Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), Text(h, "textoBono"));
                Assert.Equal(0, h.ErrorCount);
            }

            // A restart: a new engine on the same data folder.
            using (var h = new GameHarness(PortadaScene.SceneName, dataDir: dir))
            {
                h.Step(2);
                Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), Text(h, "textoBono"));
                Press(h, "botonRecords");
                Assert.Equal("Normal: " + best, Text(h, "textoScoreNormal"));
                Press(h, "botonRecordsMenu");
                // With a best on record the next first run of the session goes straight on.
                Press(h, "botonComenzar");
                h.ClickButton("botonNormal");
                Assert.False(h.Get<MovePanel>().message);
                Assert.True(h.Get<Seguidor>().active);
                Assert.Equal(0, h.ErrorCount);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Notes every row placed since the last look: obstacles by their markers, pickups by where the generator stood.</summary>
    private static void Look(GameHarness h, GeneradorSeguidor perseguidor, List<Row> rows, HashSet<SceneObject> seen)
    {
        var objects = h.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.Transform.Parent != null || !seen.Add(o)) continue;
            var marker = o.GetComponent<ControlText>();
            if (marker != null)
            {
                RowAt(rows, marker.position).Blocked[LaneOf(marker.localPos)] = true;
            }
            else if (o.Name == Signals.Bonificador)
            {
                // Placed this frame, at a lane slot of the generator's carrier, which has not moved since.
                var local = perseguidor.Transform.InverseTransformPoint(o.Transform.Position);
                RowAt(rows, perseguidor.position).PickupLane = LaneOf(local.Y);
            }
        }
    }

    private static int LaneOf(float offset) => (int)MathF.Round(offset) + 2;

    private static Row RowAt(List<Row> rows, float position)
    {
        foreach (var r in rows) if (r.Position == position) return r;
        var row = new Row { Position = position };
        rows.Add(row);
        return row;
    }

    /// <summary>The lane to be in for the next row ahead: its pickup, else a free lane (or, to end the run, a blocked one).</summary>
    private static int Target(List<Row> rows, float distance, int lane, bool crashInto)
    {
        Row? next = null;
        foreach (var r in rows)
            if (r.Position > distance - 0.2f && (next == null || r.Position < next.Position)) next = r;
        if (next == null) return lane;
        if (crashInto)
        {
            if (next.Blocked[lane]) return lane;
            for (int l = 1; l <= 3; l++) if (next.Blocked[l]) return l;
            return lane;
        }
        if (next.PickupLane != 0) return next.PickupLane;
        if (!next.Blocked[lane]) return lane;
        for (int l = 1; l <= 3; l++) if (!next.Blocked[l] && Math.Abs(l - lane) == 1) return l;
        for (int l = 1; l <= 3; l++) if (!next.Blocked[l]) return l;
        return lane;
    }
}
