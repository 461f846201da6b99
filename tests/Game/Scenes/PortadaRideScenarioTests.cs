/*
 * Plays one ride from the menu to a stopped run, each step starting from the state the last one
 * left in the same harness, so the order of steps matters. Clicks open the panels and start the
 * run, a key and a screen press change lanes, and a direct call to stop ends it. The longer waits
 * let panels slide into place before they are checked or clicked.
 */
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Scenes;

/// <summary>A whole ride through the real title scene, headless, driven by clicks, presses and keys.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaRideScenarioTests
{
    [Fact]
    public void Menu_to_run_steer_pause_resume_and_stop()
    {
        using var h = new GameHarness(PortadaScene.SceneName);
        h.Step(2);
        var seguidor = h.Get<Seguidor>();
        var lanes = h.Get<MoveEsfera>();
        var ball = h.Find("esfera");
        var panels = h.Get<MovePanel>();

        h.ClickButton("botonComenzar");
        h.Seconds(0.7f);
        Assert.Equal(UiKit.CentreX, h.ButtonPosition("panelDificult").X, 0.01f);
        h.ClickButton("botonNormal");
        // A new player's first run opens with the tutorial; its control starts the ride.
        Assert.True(panels.message);
        Assert.False(seguidor.active);
        h.Seconds(0.7f);
        h.ClickButton("botonTutorial");
        Assert.True(seguidor.active);

        h.Seconds(1f);
        float ridden = seguidor.distanciaRecorrida;
        Assert.True(ridden > 10f, $"rode only {ridden}");

        h.TapKey(Key.Right);
        h.Step();
        // Lanes run from 1 to 3 with 2 in the centre, and lane n lies at local Y n - 2. The tap
        // takes 2 to 3, so the ball comes to rest at 1.
        Assert.Equal(3, lanes.carrilActual);
        h.Seconds(0.4f);
        Assert.Equal(1f, ball.Transform.LocalPosition.Y, 0.001f);

        // A press left of the ball, low on the screen, steers back to the centre.
        h.PointerDown(100f, 300f);
        // Runs a frame with the press held, before the release.
        h.Step();
        h.PointerUp(100f, 300f);
        Assert.Equal(2, lanes.carrilActual);
        h.Seconds(0.4f);
        Assert.Equal(0f, ball.Transform.LocalPosition.Y, 0.001f);

        h.ClickButton("botonPausa");
        Assert.False(seguidor.active);
        float paused = seguidor.distanciaRecorrida;
        h.Seconds(0.7f);
        Assert.Equal(paused, seguidor.distanciaRecorrida);
        Assert.Equal(UiKit.CentreX, h.ButtonPosition("panelPause").X, 0.01f);
        h.ClickButton("botonContinuar");
        Assert.True(seguidor.active);
        h.Seconds(0.7f);

        h.TapKey(Key.Left);
        h.Step();
        Assert.Equal(1, lanes.carrilActual);

        // Stopping resets lane and distance at once, while the ball, last sent towards lane 1,
        // gets time to return to 0.
        h.Get<ControlInterface>().stop();
        Assert.False(seguidor.active);
        Assert.Equal(0f, seguidor.distanciaRecorrida);
        Assert.Equal(2, lanes.carrilActual);
        h.Seconds(0.7f);
        Assert.Equal(0f, ball.Transform.LocalPosition.Y, 0.001f);
        Assert.Equal(UiKit.CentreX, h.ButtonPosition("panelSeguir").X, 0.01f);
        Assert.Equal(0, h.ErrorCount);
    }
}
