/*
 * Checks which panel slides the navigator, f.Panels, plays for each transition and when it refuses
 * one. A test calls f.Idle before an action, so that f.Played names only the slides that follow.
 * Guarded transitions set a lock that physics steps run down, and a test must spend those steps
 * before the next guarded call can work. The shop slides ignore that lock and also pan f.Base,
 * while a pause with the message flag set shows the tutorial panel and takes no lock.
 */
namespace Carrera.Tests.Game.State;

[Collection(GameStateCollection.Name)]
public sealed class MovePanelTests
{
    /// <summary>
    /// Some names call the navigator directly, others go through ControlInterface and reach it by
    /// way of the events; resumeCommand and stopCommand keep the second route apart from resume and
    /// stop. An unknown name throws, so that a misspelt row cannot pass as a refused slide.
    /// </summary>
    private static void Do(StateFixture f, string action)
    {
        var p = f.Panels;
        switch (action)
        {
            case "comenzar": p.comenzar(); break;
            case "record": p.record(); break;
            case "recordToMenu": p.recordToMenu(); break;
            case "seguirToMenu": p.seguirToMenu(); break;
            case "iniciar": p.iniciar(); break;
            case "pausar": p.pausar(); break;
            case "resume": p.resume(); break;
            case "stop": p.stop(); break;
            case "play": f.Control.play(); break;
            case "pauseOn": f.Control.pauseOn(); break;
            case "resumeCommand": f.Control.resume(); break;
            case "stopCommand": f.Control.stop(); break;
            default: throw new ArgumentException(action);
        }
    }

    [Theory]
    [InlineData("comenzar", "panelMenu MoveLeft, panelDificult leftCenter")]
    [InlineData("record", "panelMenu centerRight, panelRecords MoveRight")]
    [InlineData("recordToMenu", "panelMenu leftCenter, panelRecords MoveLeft")]
    [InlineData("seguirToMenu", "panelMenu leftCenter, panelSeguir MoveLeft")]
    [InlineData("iniciar", "buttonPause ButtonLeft, panelDificult MoveLeft")]
    [InlineData("pausar", "panelPause MoveRight, buttonPause ButtonRight")]
    [InlineData("resume", "panelPause MoveLeft, buttonPause ButtonLeft")]
    [InlineData("stop", "buttonPause ButtonRight, panelSeguir MoveRight")]
    [InlineData("play", "buttonPause ButtonLeft, panelDificult MoveLeft")]
    [InlineData("pauseOn", "panelPause MoveRight, buttonPause ButtonRight")]
    [InlineData("resumeCommand", "panelPause MoveLeft, buttonPause ButtonLeft")]
    [InlineData("stopCommand", "buttonPause ButtonRight, panelSeguir MoveRight")]
    public void A_guarded_transition_is_refused_for_frameLocked_physics_steps_after_another_and_works_after(string action, string slides)
    {
        using var f = new StateFixture(frameLocked: 6);
        f.Panels.comenzar();
        f.H.PhysicsSteps(5);
        f.Idle();
        // Five of the six steps are spent, so this attempt is refused. It must not start the lock
        // afresh either, since a single further step releases it below.
        Do(f, action);
        Assert.Equal("", f.Played());
        Assert.True(f.Panels.locked);

        f.H.PhysicsSteps(1);
        Assert.False(f.Panels.locked);
        // The count goes back to 0 with the release, so the next lock runs its full length.
        Assert.Equal(0, f.Panels.contFrames);
        f.Idle();
        Do(f, action);
        Assert.Equal(slides, f.Played());
        Assert.True(f.Panels.locked);
        // Slides start a quarter in, on layer 0.
        foreach (var name in StateFixture.PanelNames)
            if (f.Anim[name].CurrentState(0) != "idle") Assert.Equal(0.25f, f.Anim[name].NormalizedTime(0), 3);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(24, 24)]
    public void The_lock_lasts_frameLocked_physics_steps_and_at_least_until_the_next_one(int frameLocked, int steps)
    {
        // A lock of 0 behaves like a lock of 1: the release comes with a physics step, so even
        // then the navigator stays locked until the first one.
        using var f = new StateFixture(frameLocked: frameLocked);
        f.Panels.record();
        // Frames without a physics step do not count.
        f.H.Step(3, dt: 0.005f);
        Assert.True(f.Panels.locked);
        // For the rows with one step this advances by nothing, and the next check just repeats the
        // one above.
        f.H.PhysicsSteps(steps - 1);
        Assert.True(f.Panels.locked);
        f.H.PhysicsSteps(1);
        Assert.False(f.Panels.locked);
    }

    [Fact]
    public void The_shop_transitions_ignore_the_lock_and_do_not_set_it()
    {
        using var f = new StateFixture(frameLocked: 6);
        // Called first with no lock in place to show that it sets none; the second call, after
        // comenzar has locked the navigator, shows that it ignores one.
        f.Panels.menuToPelotas();
        Assert.False(f.Panels.locked);
        f.Panels.comenzar();
        f.Idle();
        f.Panels.menuToPelotas();
        Assert.Equal("panelMenu centerRight, panelSkins MoveRight", f.Played());
        // Played on the default layer from the start, not a quarter in.
        Assert.Equal(0f, f.Anim["panelSkins"].NormalizedTime(0));
        Assert.True(f.Base.active);
        Assert.Equal(2f, f.Base.speed);
        f.Idle();
        f.Panels.pelotasToMenu();
        Assert.Equal("panelMenu leftCenter, panelSkins MoveLeft", f.Played());
        Assert.Equal(0.25f, f.Anim["panelSkins"].NormalizedTime(0), 3);
        // The way back is the same pan with both signs turned: speed from 2 to −2, and rango
        // likewise negative.
        Assert.Equal(-2f, f.Base.speed);
        Assert.Equal(-1f, f.Base.rango);
        Assert.True(f.Base.active);
    }

    [Fact]
    public void MenuToPelotas_again_while_panning_only_replays_the_slides_and_after_the_pan_pans_once_more()
    {
        using var f = new StateFixture();
        var cam = f.Base.SceneObject.Transform;
        f.Panels.menuToPelotas();
        f.H.Step(5, dt: 0.05f); // 0.5 of the 1-unit move at 2 units a second
        f.Panels.menuToPelotas();
        Assert.Equal(2f, f.Base.speed);
        // 20 steps of 0.05 are one second, time for 2 units, yet the camera stops at 1. The call
        // made in mid-pan therefore neither restarted the move nor added to its range.
        f.H.Step(20, dt: 0.05f);
        Assert.False(f.Base.active);
        Assert.Equal(1f, cam.Position.X, 4);
        // The pan has ended, so this call begins a new one from 1 to 2. The return below takes off
        // a single unit and ends at 1, not at the place of the first start.
        f.Panels.menuToPelotas();
        f.H.Step(20, dt: 0.05f);
        Assert.Equal(2f, cam.Position.X, 4);
        f.Panels.pelotasToMenu();
        f.H.Step(20, dt: 0.05f);
        Assert.Equal(1f, cam.Position.X, 4);
    }

    [Fact]
    public void The_tutorial_pause_passes_the_lock_set_by_play_and_its_resume_waits_for_the_lock()
    {
        using var f = new StateFixture(frameLocked: 6, probes: 1);
        // The score keeping stands after the navigator in the play list and asks for the tutorial there.
        f.Probes[0].onIniciar = f.Control.tutorialMessage;
        f.Idle();
        // The navigator handles play first, slides the button in and locks; the probe then asks
        // for the tutorial, whose pause gets past that lock. buttonPause is therefore left on
        // ButtonRight, the later of its two slides.
        f.Control.play();
        Assert.Equal("buttonPause ButtonRight, panelDificult MoveLeft, panelTutorial leftCenter", f.Played());
        Assert.Equal(new[] { "p0:iniciar", "p0:pausar" }, f.Calls);
        Assert.Equal(new[] { "message to true", "pausar message true" }, f.H.Lines);

        f.H.PhysicsSteps(5);
        // One step short of the lock of 6, so the resume is dropped and the message stays set,
        // with the tutorial still showing.
        f.Control.resume();
        Assert.True(f.Panels.message);
        f.H.PhysicsSteps(1);
        f.Idle();
        // This resume is accepted: it puts away the tutorial panel instead of the pause panel,
        // clears the message and locks again. That new lock is why six more steps pass before the
        // next pause.
        f.Control.resume();
        Assert.Equal("buttonPause ButtonLeft, panelTutorial centerRight", f.Played());
        Assert.Equal(0f, f.Anim["panelTutorial"].NormalizedTime(0));
        Assert.False(f.Panels.message);
        Assert.True(f.Panels.locked);
        Assert.Equal("message to false", f.H.Lines[^1]);

        // Later pauses show the pause panel again.
        f.H.PhysicsSteps(6);
        f.Idle();
        f.Control.pauseOn();
        Assert.Equal("panelPause MoveRight, buttonPause ButtonRight", f.Played());
        Assert.Equal("pausar locked false", f.H.Lines[^1]);
    }

    [Fact]
    public void Pause_with_the_message_set_shows_the_tutorial_every_time_without_locking()
    {
        using var f = new StateFixture();
        f.Panels.Message();
        // No physics step is taken between the rounds, so a lock set by one pause would make the
        // next be refused. Pausing does not use up the message either.
        for (int i = 0; i < 3; i++)
        {
            f.Idle();
            f.Control.pauseOn();
            Assert.Equal("buttonPause ButtonRight, panelTutorial leftCenter", f.Played());
            Assert.False(f.Panels.locked);
            Assert.True(f.Panels.getMessage());
        }
    }

    [Theory]
    [InlineData(true, "buttonPause ButtonLeft, panelSeguir MoveLeft")]
    [InlineData(false, "buttonPause ButtonLeft, panelDificult MoveLeft")]
    public void Play_after_a_run_slides_away_the_continue_panel_only_when_asked(bool seguir, string slides)
    {
        // Each wait of 2 steps matches this lock, so the stop and the second play both find the
        // navigator free.
        using var f = new StateFixture(frameLocked: 2);
        f.Control.play();
        f.H.PhysicsSteps(2);
        f.Control.stop();
        f.H.PhysicsSteps(2);
        // The flag decides which panel the next play sends away, panelSeguir or panelDificult; the
        // pause button comes in either way.
        f.Panels.Seguir(seguir);
        f.Idle();
        f.Control.play();
        Assert.Equal(slides, f.Played());
    }
}
