using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.UI;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The title scene played with a gamepad alone: confirm presses, back goes back, the d-pad and stick steer, Start pauses.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaGamepadTests
{
    private const float Settle = 0.7f;

    private static void Tap(GameHarness h, GamepadButton b)
    {
        h.Input.GamepadButtonTap(b);
        h.Step();
    }

    private static bool InView(GameHarness h, string panel) => MathF.Abs(h.ButtonPosition(panel).X - UiKit.CentreX) < 0.01f;

    [Fact]
    public void A_run_is_started_steered_paused_and_resumed_with_the_gamepad_and_back_leaves_a_menu_panel()
    {
        using var h = new GameHarness(PortadaScene.SceneName, prefs: GameHarness.ReturningPlayer);
        h.Input.SetGamepadConnected(true);
        h.Step(2);
        var seguidor = h.Get<Seguidor>();
        var lanes = h.Get<MoveEsfera>();

        Tap(h, GamepadButton.DpadDown);
        Tap(h, GamepadButton.FaceDown);
        h.Seconds(Settle);
        Assert.True(InView(h, "panelRecords"));
        Tap(h, GamepadButton.FaceRight);                // back
        h.Seconds(Settle);
        Assert.True(InView(h, "panelMenu"));

        Tap(h, GamepadButton.DpadUp);
        Tap(h, GamepadButton.FaceDown);                 // PLAY
        h.Seconds(Settle);
        Tap(h, GamepadButton.FaceDown);                 // NORMAL, the card's default
        Assert.True(seguidor.active);
        h.Seconds(Settle);

        Tap(h, GamepadButton.DpadRight);
        h.Step();                                       // the request is read the frame after, as for the arrow keys
        Assert.Equal(3, lanes.carrilActual);
        h.Seconds(0.4f);
        h.Input.SetGamepadAxis(GamepadAxis.LeftX, -0.8f);  // a push of the stick is one lane, however long it is held
        h.Step(20);
        h.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        h.Step();
        Assert.Equal(2, lanes.carrilActual);
        Tap(h, GamepadButton.FaceRight);                // back does nothing in a run that is going
        Assert.True(seguidor.active);

        Tap(h, GamepadButton.Start);
        Assert.False(seguidor.active);
        h.Seconds(Settle);
        Assert.True(InView(h, "panelPause"));
        Tap(h, GamepadButton.Start);
        Assert.True(seguidor.active);
        Assert.Equal(0, h.ErrorCount);
    }
}
