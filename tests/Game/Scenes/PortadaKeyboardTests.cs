using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Scenes;

/// <summary>Every screen of the title scene worked from the keyboard alone: arrows or Tab move the focus, Enter presses.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaKeyboardTests
{
    private const float Settle = 0.7f; // a slide and its lock

    private static GameHarness Launch(IReadOnlyDictionary<string, int>? prefs = null)
    {
        var h = new GameHarness(PortadaScene.SceneName, prefs: prefs ?? GameHarness.ReturningPlayer);
        h.Step(2);
        return h;
    }

    private static string? Focused(GameHarness h) => h.Scene.Ui.Focused?.Name;

    private static bool InView(GameHarness h, string panel) => MathF.Abs(h.ButtonPosition(panel).X - UiKit.CentreX) < 0.01f;

    /// <summary>Taps the keys one frame apart and gives back where the focus stands after each.</summary>
    private static string?[] Walk(GameHarness h, params Key[] keys)
    {
        var at = new string?[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            h.TapKey(keys[i]);
            at[i] = Focused(h);
        }
        return at;
    }

    [Fact]
    public void A_run_is_started_paused_resumed_and_left_from_the_keyboard()
    {
        using var h = Launch();
        var seguidor = h.Get<Seguidor>();
        Assert.Equal("botonComenzar", Focused(h));
        // SETTINGS and QUIT side by side, then the bottom row: the sound button, TIMING, the music control
        Assert.Equal(new[] { "botonRecords", "botonPelotas", "botonAjustes", "botonCalibrar", "botonCalibrar", "botonAjustes" },
            Walk(h, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Up));
        Walk(h, Key.Up, Key.Up, Key.Up);
        Assert.Equal("botonComenzar", Focused(h));

        h.TapKey(Key.Enter);
        h.Seconds(Settle);
        Assert.True(InView(h, "panelDificult"));
        Assert.Equal("botonNormal", Focused(h));      // the difficulty card's own choice
        Assert.Equal(new[] { "botonFacil" }, Walk(h, Key.Up));
        h.TapKey(Key.Space);
        Assert.True(seguidor.active);
        h.Seconds(Settle);
        Assert.Null(Focused(h));                       // in a run nothing takes the focus: the arrows steer

        h.TapKey(Key.Escape);
        h.Seconds(Settle);
        Assert.True(InView(h, "panelPause"));
        Assert.Equal("botonContinuar", Focused(h));
        h.TapKey(Key.Enter);
        Assert.True(seguidor.active);
        h.Seconds(Settle);

        h.Get<ControlInterface>().stop();
        h.Seconds(Settle);
        Assert.True(InView(h, "panelSeguir"));
        Assert.Equal(new[] { "botonOtraVez", "botonSeguirMenu" }, new[] { Focused(h) }.Concat(Walk(h, Key.Tab)));
        h.TapKey(Key.Enter);
        h.Seconds(Settle);
        Assert.True(InView(h, "panelMenu"));
        Assert.Equal("botonComenzar", Focused(h));
    }

    [Fact]
    public void The_first_run_tutorial_is_closed_from_the_keyboard()
    {
        using var h = Launch(new Dictionary<string, int>());
        h.TapKey(Key.Enter);
        h.Seconds(Settle);
        h.TapKey(Key.Enter);
        h.Seconds(Settle * 2);
        Assert.True(InView(h, "panelTutorial"));
        Assert.Equal("botonTutorial", Focused(h));
        h.TapKey(Key.Enter);
        Assert.True(h.Get<Seguidor>().active);
    }

    [Fact]
    public void The_best_scores_and_the_reset_question_are_answered_from_the_keyboard()
    {
        using var h = Launch(new Dictionary<string, int> { ["ScoreFacil"] = 40 });
        Walk(h, Key.Down);
        h.TapKey(Key.Enter);
        h.Seconds(Settle);
        Assert.True(InView(h, "panelRecords"));
        Assert.Equal("botonRecordsMenu", Focused(h));  // back, not reset, comes first
        Assert.Equal(new[] { "botonBorrar" }, Walk(h, Key.Up));

        h.TapKey(Key.Enter);
        Assert.True(h.Find("confirmarBorrar").GetComponent<UiElement>()!.IsShown);
        Assert.Equal("botonBorrarNo", Focused(h));     // the answer that loses nothing
        Assert.Equal(new[] { "botonBorrarSi", "botonBorrarNo", "botonRecordsMenu" }, Walk(h, Key.Left, Key.Right, Key.Down));
        Walk(h, Key.Up);
        Assert.Equal("botonBorrarNo", Focused(h));
        h.TapKey(Key.Enter);
        Assert.False(h.Find("confirmarBorrar").GetComponent<UiElement>()!.IsShown);
        Assert.Equal(40, h.Engine.Prefs.GetInt("ScoreFacil"));

        Walk(h, Key.Up);
        h.TapKey(Key.Enter);
        Walk(h, Key.Left);
        h.TapKey(Key.Enter);
        Assert.Equal(0, h.Engine.Prefs.GetInt("ScoreFacil"));
        Assert.Equal("botonRecordsMenu", Focused(h));
        h.TapKey(Key.Enter);
        h.Seconds(Settle);
        Assert.True(InView(h, "panelMenu"));
    }

    [Fact]
    public void The_shop_is_browsed_and_left_from_the_keyboard()
    {
        using var h = Launch(new Dictionary<string, int> { ["ScoreFacil"] = 1, ["Bono"] = 50 });
        var shop = h.Get<SkinsPelota>();
        Walk(h, Key.Down, Key.Down);
        h.TapKey(Key.Enter);
        h.Seconds(Settle * 3);                         // the camera pans up first
        Assert.Equal("botonSkinSiguiente", Focused(h));
        int first = shop.SkinShown;
        h.TapKey(Key.Enter);
        Assert.Equal(first + 1, shop.SkinShown);
        // the ball on show is not owned, so WEAR takes no presses and the focus passes it by, to BACK below
        Assert.Equal(new[] { "botonSkinAnterior", "botonComprar", "botonPelotasMenu" },
            Walk(h, Key.Left, Key.Down, Key.Right));
        h.TapKey(Key.Enter);
        h.Seconds(Settle * 3);
        Assert.True(InView(h, "panelMenu"));
        Assert.Equal("botonComenzar", Focused(h));
    }
}
