/*
 * Walks through the title scene's panels as a returning player and checks where each control, Esc
 * or a loss of focus leads. Every test builds a Ride, which owns the harness and a probe that
 * records the game-state events in order. Tests compare that record with an exact list, so an
 * extra or missing event fails as surely as a wrong one. Panel changes take time and are locked
 * while they run, so most steps click, wait for Settle and then look. The tutorial test adds its
 * own listener to ask for the message, and the last test covers the press animation and log lines
 * of the buttons.
 */
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Animation;
using Carrera.Platform.Input;
using Carrera.Platform.Render;
using Carrera.Platform.UI;
using Carrera.Tests.Game.State;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The title scene's screens: Esc and focus on the desktop, the shop pan, the first-run tutorial.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaScreensTests
{
    private const float Settle = 0.7f; // a slide and its lock

    /// <summary>
    /// One test's scene with its event record. Disposing it disposes the harness, so each test
    /// holds it in a using declaration.
    /// </summary>
    private sealed class Ride : IDisposable
    {
        // A returning player: these screens are about Esc and focus, not about the first-run tutorial.
        public readonly GameHarness H = new(PortadaScene.SceneName, prefs: GameHarness.ReturningPlayer);
        public readonly Probe Events;
        /// <summary>
        /// Entries read as object name, colon, event, for example oyente:pausar, because the probe
        /// sits on an object called oyente.
        /// </summary>
        public readonly List<string> Calls = new();

        public Ride()
        {
            H.Step(2);
            // Listens last, to see every game-state event the screens raise.
            Events = H.Scene.CreateObject("oyente").AddComponent<Probe>();
            Events.calls = Calls;
        }

        public Seguidor Seguidor => H.Get<Seguidor>();
        public MovePanel Panels => H.Get<MovePanel>();

        /// <summary>
        /// A panel counts as in view once it rests at the centre. One that is still sliding gives
        /// false, so callers wait for Settle first.
        /// </summary>
        public bool InView(string panel) => MathF.Abs(H.ButtonPosition(panel).X - UiKit.CentreX) < 0.01f;

        public void Esc() => H.TapKey(Key.Escape);

        /// <summary>
        /// Leaves an easy run going with its slide finished. The last wait matters, since a pause
        /// asked for within the lock is refused.
        /// </summary>
        public void StartRun()
        {
            H.ClickButton("botonComenzar");
            H.Seconds(Settle);
            H.ClickButton("botonFacil");
            Assert.True(Seguidor.active);
            H.Seconds(Settle);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Esc_in_a_run_pauses_and_on_the_pause_panel_resumes()
    {
        using var r = new Ride();
        r.StartRun();
        r.Esc();
        Assert.False(r.Seguidor.active);
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelPause"));
        r.Esc();
        Assert.True(r.Seguidor.active);
        r.H.Seconds(Settle);
        Assert.False(r.InView("panelPause"));
        // The second Esc must raise resume and not another iniciar, which would mean a new run
        // instead of the paused one.
        Assert.Equal(new[] { "oyente:iniciar", "oyente:pausar", "oyente:resume" }, r.Calls);
    }

    [Fact]
    public void Esc_in_the_menus_takes_the_back_control_and_never_raises_a_game_state_event()
    {
        using var r = new Ride();
        r.Esc(); // the main menu has no back control
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));

        r.H.ClickButton("botonRecords");
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelRecords"));
        r.Esc();
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));

        var camBase = r.H.Find("baseCamara").Transform;
        // Taken before the pan as the mark for both checks: the shop lies ShopPanRange above it,
        // and leaving must bring the camera back to it.
        var home = camBase.Position;
        r.H.ClickButton("botonPelotas");
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelSkins"));
        Assert.Equal(home.Y + PortadaWorld.ShopPanRange, camBase.Position.Y, 4);
        r.Esc();
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));
        Assert.Equal(home.Y, camBase.Position.Y, 4);

        r.H.ClickButton("botonComenzar");
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelDificult"));
        r.Esc();
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));
        Assert.False(r.InView("panelDificult"));
        // Moving between menus, by click or by Esc, must not look like a run starting, pausing or
        // stopping to the listeners.
        Assert.Empty(r.Calls);
    }

    /// <summary>The difficulty panel's back control, by click and by Esc, and the way in again afterwards.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_difficulty_panel_goes_back_to_the_menu_and_comes_in_again(bool byEsc)
    {
        // Both ways back share the same checks, so Esc and the button cannot drift apart.
        using var r = new Ride();
        r.H.ClickButton("botonComenzar");
        r.H.Seconds(Settle);
        if (byEsc) r.Esc();
        else r.H.ClickButton("botonDificultMenu");
        // The slides are guarded like every other screen change.
        Assert.True(r.Panels.locked);
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));
        // The panel has to be parked on the right again, ready for the second way in below.
        Assert.Equal(UiKit.RightX, r.H.ButtonPosition("panelDificult").X, 2);

        r.H.ClickButton("botonComenzar");
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelDificult"));
        r.H.ClickButton("botonNormal");
        // Checked without a wait: the run starts with the click itself, not when the panel has
        // gone.
        Assert.True(r.Seguidor.active);
        Assert.Equal(new[] { "oyente:iniciar" }, r.Calls);
    }

    [Fact]
    public void End_run_on_the_pause_panel_stops_the_run_as_a_crash_would_without_the_crash()
    {
        using var r = new Ride();
        r.StartRun();
        // Sets the points by hand so that the summary is predictable. 7 has to beat the returning
        // player's easy best, or the label would not say new score.
        r.H.Get<Contador>().score = 7;
        r.H.ClickButton("botonPausa");
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelPause"));

        r.H.ClickButton("botonTerminar");
        // Looked at right after the click and again after the slides, since ending a run must not
        // bring the pause button back as resuming does.
        Assert.True(r.H.ButtonPosition("botonPausa").X > CanvasSize.Width);
        r.H.Seconds(Settle);
        Assert.Equal(new[] { "oyente:iniciar", "oyente:pausar", "oyente:stop" }, r.Calls);
        Assert.True(r.InView("panelSeguir"));
        Assert.False(r.InView("panelPause"));
        Assert.Equal("new score: 7", r.H.Find("textoScoreHecho").GetComponent<UiText>()!.text);
        // Shown in capitals like the rest of the interface, the words unchanged.
        Assert.Equal("NEW SCORE: 7", r.H.Find("textoScoreHechoVista").GetComponent<UiText>()!.text);
        Assert.Equal("DIFICULTY: EASY", r.H.Find("textoDificultadVista").GetComponent<UiText>()!.text);
        // The plain label holds the text but stays hidden; its Vista twin is the one that shows,
        // in capitals.
        Assert.False(r.H.Find("textoScoreHecho").GetComponent<UiText>()!.IsShown);
        Assert.Equal(7, r.H.Engine.Prefs.GetInt("ScoreFacil"));
        Assert.Equal(0f, r.Seguidor.distanciaRecorrida);
        // This is where ending by hand differs from a crash: no particles, no held crash view, and
        // the ball still drawn.
        Assert.False(r.H.Get<ParticleBurst>().isPlaying);
        Assert.False(r.H.Get<CrashView>().Holding);
        Assert.True(r.H.Find("esfera").GetComponentInChildren<MeshRenderer>()!.enabled);
        // The pause button stays out of view; the run starts again from here as after a crash.
        Assert.True(r.H.ButtonPosition("botonPausa").X > CanvasSize.Width);
        r.H.ClickButton("botonOtraVez");
        Assert.True(r.Seguidor.active);
        Assert.Equal(0, r.H.ErrorCount);
    }

    [Fact]
    public void Esc_in_the_shop_does_what_its_back_control_does_and_puts_the_worn_skin_back()
    {
        using var r = new Ride();
        var ball = r.H.Find("esfera").GetComponentInChildren<MeshRenderer>()!;
        // Kept as a reference, because the checks compare the material object itself and not how
        // it looks.
        var worn = ball.sharedMaterial;
        r.H.ClickButton("botonPelotas");
        r.H.Seconds(Settle);
        r.H.ClickButton("botonSkinSiguiente");
        Assert.NotSame(worn, ball.sharedMaterial); // browsing shows the next skin on the ball
        r.Esc();
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));
        Assert.Same(worn, ball.sharedMaterial);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void Esc_on_the_continue_panel_goes_to_the_menu_like_its_menu_control()
    {
        using var r = new Ride();
        r.StartRun();
        // Stops the run directly, which brings up the continue panel without having to steer into
        // an obstacle.
        r.H.Get<ControlInterface>().stop();
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelSeguir"));
        r.Esc();
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));
        Assert.False(r.InView("panelSeguir"));
        // The state behind the panel must be cleared too, not just its place on the screen.
        Assert.False(r.Panels.seguir);
        Assert.Equal(new[] { "oyente:iniciar", "oyente:stop" }, r.Calls);
    }

    [Fact]
    public void Losing_focus_pauses_a_run_that_is_not_paused_and_nothing_else()
    {
        using var r = new Ride();
        // No run is active yet, so losing and regaining focus in the menu must raise nothing.
        r.H.Engine.SetFocus(false);
        r.H.Step(3);
        r.H.Engine.SetFocus(true);
        Assert.Empty(r.Calls);

        r.H.ClickButton("botonComenzar");
        r.H.Seconds(Settle);
        // StartRun would not do here: it waits out the lock, and this test needs the focus to go
        // while the lock still holds.
        r.H.ClickButton("botonNormal");
        // Within the lock the pause is refused, so it is tried again while the window stays in the background.
        r.H.Engine.SetFocus(false);
        Assert.True(r.Seguidor.active);
        r.H.Seconds(Settle);
        Assert.False(r.Seguidor.active);
        r.H.Seconds(Settle);
        // Getting the focus back must not resume the run, and losing it again while paused must
        // not raise a second pausar.
        r.H.Engine.SetFocus(true);
        r.H.Engine.SetFocus(false);
        r.H.Seconds(Settle);
        Assert.Equal(new[] { "oyente:iniciar", "oyente:pausar" }, r.Calls);
        Assert.True(r.InView("panelPause"));
    }

    [Fact]
    public void The_shop_controls_wait_for_the_camera_pan_so_the_camera_always_comes_home()
    {
        using var r = new Ride();
        var camBase = r.H.Find("baseCamara").Transform;
        var home = camBase.Position;
        var shop = r.H.Find("botonPelotas").GetComponent<UiButton>()!;
        var back = r.H.Find("botonPelotasMenu").GetComponent<UiButton>()!;
        r.H.ClickButton("botonPelotas");
        // Both controls are off from the click until the pan ends, so a second pan cannot start
        // from a point halfway.
        Assert.False(shop.interactable || back.interactable);
        r.H.Seconds(Settle);
        Assert.True(shop.interactable && back.interactable);
        Assert.Equal(home.Y + PortadaWorld.ShopPanRange, camBase.Position.Y, 4);

        r.H.ClickButton("botonPelotasMenu");
        // The menu slides in while the camera is still on its way back: its shop control shows but takes no press.
        r.H.Step(16);
        var p = r.H.ButtonPosition("botonPelotas");
        // This check and the next prove the setup: the control is on the screen and the camera is
        // still moving. Without them a click that does nothing would prove little.
        Assert.True(p.X < CanvasSize.Width - 40f, $"the shop control is at {p.X}");
        Assert.True(r.H.Get<PanGate>().mover!.active);
        // Clicks at the position just read, in the middle of the slide. If it were accepted, the
        // shop would open and the camera would not end at home.
        r.H.Click(p.X, p.Y);
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelMenu"));
        Assert.Equal(home.Y, camBase.Position.Y, 4);
        Assert.Empty(r.Calls);
    }

    /// <summary>Stands in for the score keeping: last in every list, it asks for the tutorial on the first play.</summary>
    private sealed class FirstRun : GameStateBehaviour
    {
        /// <summary>
        /// Has to be set before the first iniciar, which uses it without a null check.
        /// </summary>
        public ControlInterface? control;
        private bool _asked;
        public override void iniciar()
        {
            if (_asked) return;
            // Set before the call, so an iniciar raised from within it would return at once. Later
            // runs pass through without a message.
            _asked = true;
            control!.tutorialMessage();
        }
        public override void pausar() { }
        public override void resume() { }
        public override void stop() { }
    }

    [Fact]
    public void The_first_run_tutorial_halts_the_whole_run_and_its_control_starts_it()
    {
        using var r = new Ride();
        // The returning player gets no tutorial from the scene itself, so this listener is the one
        // that asks for it.
        r.H.Scene.CreateObject("primeraVez").AddComponent<FirstRun>().control = r.H.Get<ControlInterface>();
        r.H.ClickButton("botonComenzar");
        r.H.Seconds(Settle);
        r.H.ClickButton("botonDificil");
        // Checked straight after the click. FirstRun is told last, when the others have had their
        // iniciar, so the message has to halt parts that were already started.
        Assert.False(r.Seguidor.active);
        Assert.False(r.H.Get<TouchMove>().active);
        Assert.False(r.H.Get<MoveEsfera>().active);
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelTutorial"));
        Assert.True(r.H.ButtonPosition("botonPausa").X > CanvasSize.Width);
        Assert.False(r.InView("panelDificult"));
        // Still 0 after the wait, so no distance was ridden behind the tutorial.
        Assert.Equal(0f, r.Seguidor.distanciaRecorrida);

        r.H.ClickButton("botonTutorial");
        // The tutorial's control starts the held run at once, and the pause button then slides in
        // as for any run.
        Assert.True(r.Seguidor.active);
        r.H.Seconds(Settle);
        Assert.False(r.InView("panelTutorial"));
        Assert.Equal(PortadaMenus.PauseButtonIn.X, r.H.ButtonPosition("botonPausa").X, 0.01f);
        // Later pauses are ordinary ones.
        r.H.ClickButton("botonPausa");
        r.H.Seconds(Settle);
        Assert.True(r.InView("panelPause"));
        Assert.False(r.InView("panelTutorial"));
    }

    [Fact]
    public void Every_button_has_its_press_look_and_logs_its_number()
    {
        using var r = new Ride();
        var buttons = new List<UiButton>();
        r.H.Scene.FindComponents(buttons);
        Assert.True(buttons.Count >= 14);
        var numbers = new HashSet<int>();
        foreach (var b in buttons)
        {
            var click = b.SceneObject.GetComponent<ClickButton>();
            Assert.NotNull(click);
            // Add returns false for a number already taken, so two buttons sharing one fail here
            // and the message names the number.
            Assert.True(numbers.Add(click!.button), $"number {click.button} twice");
            var anim = b.SceneObject.GetComponent<Animator>()!;
            Assert.True(anim.HasState("clickButtonDown") && anim.HasState("clickButtonUp"), b.Name);
        }
        var play = r.H.Find("botonComenzar");
        var pos = r.H.ButtonPosition("botonComenzar");
        r.H.PointerDown(pos.X, pos.Y);
        Assert.Equal("clickButtonDown", play.GetComponent<Animator>()!.CurrentState());
        r.H.Seconds(0.2f);
        // 0.2 s is enough for the press animation to reach its end, and the same wait after the
        // release brings the scale back to 1.
        Assert.Equal(UiKit.PressedScale, play.GetComponent<UiElement>()!.scale, 3);
        r.H.PointerUp(pos.X, pos.Y);
        r.H.Seconds(0.2f);
        Assert.Equal(1f, play.GetComponent<UiElement>()!.scale, 3);
        int n = play.GetComponent<ClickButton>()!.button;
        // The log wording is matched literally, so changing the text breaks these checks; only the
        // button number is filled in.
        Assert.Contains($"se presiono, click vale: 1 culpable: 1 boton: {n}", r.H.Lines);
        Assert.Contains($"se solto click vale: 0 culpable: 2 boton: {n}", r.H.Lines);
    }
}
