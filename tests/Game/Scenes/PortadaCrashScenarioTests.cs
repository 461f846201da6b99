using Carrera.Game;
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Audio;
using Carrera.Platform.Input;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>Runs of the real title scene, headless: a difficulty, rows ahead, and the crash that ends it.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaCrashScenarioTests
{
    /// <summary>From the menu to a run on the difficulty of that button; a first-run tutorial is closed.</summary>
    private static void StartRun(GameHarness h, string button)
    {
        h.ClickButton("botonComenzar");
        h.Seconds(0.7f);
        h.ClickButton(button);
        if (!h.Get<MovePanel>().message) return;
        h.Seconds(0.7f);
        h.ClickButton("botonTutorial");
        Assert.True(h.Get<Seguidor>().active);
    }

    [Fact]
    public void Normal_run_without_steering_ends_on_the_first_centre_obstacle()
    {
        using var h = new GameHarness(PortadaScene.SceneName);
        h.Step(2);
        var seguidor = h.Get<Seguidor>();
        var lanes = h.Get<MoveEsfera>();
        var ball = h.Find("esfera");
        var crash = h.Get<CollisionEsfera>();
        var look = ball.GetComponentInChildren<MeshRenderer>()!;

        StartRun(h, "botonNormal");
        Assert.True(seguidor.active);
        Assert.Equal(PortadaObstacles.Normal.speed, seguidor.speed);
        Assert.Equal("normal", h.Get<ControlDificult>().dificultad);

        // Every obstacle placed, as it was placed; the ball rides the centre lane (local Y 0) throughout.
        var placed = new List<ControlText>();
        var markers = new List<ControlText>();
        float lastDistance = 0f;
        bool stopped = h.StepUntil(() =>
        {
            markers.Clear();
            h.Scene.FindComponents(markers);
            foreach (var m in markers) if (!placed.Contains(m)) placed.Add(m);
            if (seguidor.active) lastDistance = seguidor.distanciaRecorrida;
            return !seguidor.active;
        }, maxFrames: 60 * 60);
        Assert.True(stopped, "the run never ended");

        ControlText? hit = null;
        foreach (var m in placed)
            if (m.localPos == 0f && (hit == null || m.position < hit.position)) hit = m;
        Assert.NotNull(hit);
        Assert.True(hit!.IsDestroyed);
        // It ended at that obstacle, within its crash window (give or take the last frame's ride).
        Assert.InRange(hit.position - lastDistance, -PortadaObstacles.DistanceChoqueFinito, PortadaObstacles.DistanceChoqueFinito + PortadaObstacles.Normal.speed);
        Assert.True(h.Get<ParticleBurst>().isPlaying);
        var sound = h.Find("fuegoArtificial").GetComponent<AudioSource>()!;
        Assert.Equal("crash", sound.clip?.name);
        Assert.True(sound.isPlaying);

        Assert.Equal(0f, seguidor.distanciaRecorrida);
        Assert.Equal(2, lanes.carrilActual);
        Assert.True(look.enabled);
        Assert.Equal(PortadaObstacles.Normal.speed, seguidor.speed);
        Assert.Null(crash.colisionadores);

        h.Step();
        markers.Clear();
        h.Scene.FindComponents(markers);
        Assert.Empty(markers);
        Assert.Null(h.Scene.Find(Signals.Bonificador));
        foreach (var o in h.Scene.Objects) Assert.Null(o.GetComponent<AutoDestructor>());
        Assert.Equal(0, h.ErrorCount);
    }

    /// <summary>
    /// The crash in the real scene, on a fast and on a slow machine (10 fps on hard rides 2.5 units between
    /// two scans, more than the whole crash window): the ball ends on the first centre obstacle, the run is
    /// reset at once, and the impact stays in view with the firework where the ball hit.
    /// </summary>
    [Theory]
    [InlineData("botonDificil", 0.1f, 1UL)]
    [InlineData("botonDificil", 1f / 60f, 1UL)]
    [InlineData("botonNormal", 0.1f, 1UL)]
    public void A_crash_ends_on_the_first_centre_obstacle_at_any_frame_rate_and_the_impact_stays_in_view(string button, float dt, ulong seed)
    {
        using var h = new GameHarness(PortadaScene.SceneName, seed: seed, prefs: GameHarness.ReturningPlayer);
        h.Step(2);
        var seguidor = h.Get<Seguidor>();
        var view = h.Get<CrashView>();
        var rideCamera = h.Find("camaraRig").GetComponent<Camera>()!;
        StartRun(h, button);

        var placed = new List<ControlText>();
        var markers = new List<ControlText>();
        var cameraAt = System.Numerics.Vector3.Zero;
        bool stopped = false;
        // A slow machine's frames are not all alike: around the mean, a little longer, a little shorter.
        for (int frame = 0; frame < 90 / dt && !stopped; frame++)
        {
            h.Step(1, dt * (1f + 0.15f * MathF.Sin(frame * 1.7f)));
            markers.Clear();
            h.Scene.FindComponents(markers);
            foreach (var m in markers) if (!placed.Contains(m)) placed.Add(m);
            if (seguidor.active) cameraAt = rideCamera.Transform.Position;
            stopped = !seguidor.active;
        }
        Assert.True(stopped, "the run never ended");

        ControlText? first = null;
        foreach (var m in placed)
            if (m.localPos == 0f && (first == null || m.position < first.position)) first = m;
        Assert.NotNull(first);
        Assert.True(first!.IsDestroyed, "the ball went through the first centre obstacle");
        Assert.Equal(0f, seguidor.distanciaRecorrida);

        // The picture: the kept camera stands where the ride's camera last stood, and the burst is far from the start.
        Assert.True(view.Holding);
        var shown = Camera.Main(h.Scene)!;
        Assert.NotSame(rideCamera, shown);
        Assert.True(System.Numerics.Vector3.Distance(cameraAt, shown.Transform.Position) < 3f);
        var burst = h.Get<ParticleBurst>();
        Assert.True(burst.isPlaying);
        Assert.True(System.Numerics.Vector3.Distance(burst.Transform.Position, shown.Transform.Position) < 12f);
        Assert.True(System.Numerics.Vector3.Distance(burst.Transform.Position, rideCamera.Transform.Position) > 20f);

        // Once the camera has leant in, the burst shows below the run-over card, which covers the middle.
        h.Seconds(view.leanSeconds);
        var at = shown.WorldToScreenPoint(burst.Transform.Position, out bool inFront);
        var card = h.Find("panelSeguir").GetComponent<UiElement>()!;
        Assert.True(inFront);
        Assert.InRange(at.Y, 20f, card.CanvasPosition.Y - card.size.Y / 2f);
        Assert.InRange(at.X, 0f, CanvasSize.Width);

        // Then back to the ride's camera, well before a player could want to play again.
        h.Seconds(view.holdSeconds + view.glideSeconds + 0.1f);
        Assert.False(view.Holding);
        Assert.Same(rideCamera, Camera.Main(h.Scene));
        Assert.Equal(0, h.ErrorCount);
    }

    /// <summary>
    /// Each preset of the scene can be ridden for row after row by a player who only ever sees the rows that
    /// have come into view, and moves once the ball is clear of the row it is passing: to the nearest lane the
    /// next row leaves free, as many lane changes as that takes, one press at a time.
    /// </summary>
    [Theory]
    [InlineData("botonFacil", 1UL)]
    [InlineData("botonNormal", 2UL)]
    [InlineData("botonDificil", 3UL)]
    [InlineData("botonDificil", 4UL)]
    [InlineData("botonDificil", 5UL)]
    public void Every_preset_can_be_ridden_through(string button, ulong seed)
    {
        using var h = new GameHarness(PortadaScene.SceneName, seed: seed);
        h.Step(2);
        var seguidor = h.Get<Seguidor>();
        var lanes = h.Get<MoveEsfera>();
        var touch = h.Get<TouchMove>();
        StartRun(h, button);

        float clear = PortadaObstacles.DistanceChoqueFinito;
        var markers = new List<ControlText>();
        int walls = 0;
        var passed = new HashSet<float>();
        for (int frame = 0; frame < 60 * 300 && passed.Count < 40; frame++)
        {
            Assert.True(seguidor.active, $"crashed after {passed.Count} rows");
            float d = seguidor.distanciaRecorrida;
            markers.Clear();
            h.Scene.FindComponents(markers);
            // The row being passed, if any, and the next row ahead.
            bool passing = false;
            float next = float.MaxValue;
            foreach (var m in markers)
            {
                if (m.position + clear > d && m.position - clear < d) passing = true;
                if (m.position - clear >= d && m.position < next) next = m.position;
                if (m.position + clear <= d) passed.Add(m.position);
                // The clean-up zone takes every row once it is behind the camera.
                Assert.True(d - m.position < -PortadaObstacles.DestructorCentre.Z, $"a row {d - m.position} behind the ball");
            }
            Key? press = null;
            // A press is applied the frame after it was read: wait for it before deciding again.
            if (!passing && next < float.MaxValue && !touch.move)
            {
                int blocked = 0, count = 0;
                foreach (var m in markers)
                    if (m.position == next) { blocked |= 1 << (int)(m.localPos + 2f); count++; }
                if (count > 1) walls++;
                int target = lanes.carrilActual;
                if ((blocked & (1 << target)) != 0)
                {
                    // The centre first: from it every lane is one change away.
                    int best = -1;
                    foreach (int lane in new[] { 2, 1, 3 })
                        if ((blocked & (1 << lane)) == 0 && (best < 0 || Math.Abs(lane - target) < Math.Abs(best - target))) best = lane;
                    target = best;
                }
                if (target > lanes.carrilActual) press = Key.Right;
                else if (target < lanes.carrilActual) press = Key.Left;
            }
            if (press is Key k) h.TapKey(k);
            else h.Step();
        }
        Assert.True(passed.Count >= 40, $"only {passed.Count} rows in five minutes");
        Assert.True(walls > 0, "no wall came");
        Assert.True(seguidor.active);
        Assert.Equal(0, h.ErrorCount);
    }
}
