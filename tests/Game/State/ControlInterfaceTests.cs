/*
 * Exercises ControlInterface, whose commands raise events that the StateFixture probes record in
 * Calls, as in p0:iniciar. Most tests arrange the listeners, issue a command and compare the whole
 * call list, which pins both who hears an event and in what order. A locked navigator makes play,
 * pauseOn, resume and stop do nothing, so several tests set panel to null to keep the lock out of
 * the way. The events are static, so their lists are shared beyond one fixture, and the class runs
 * in the GameStateCollection.
 */
using Carrera.Game.State;

namespace Carrera.Tests.Game.State;

[Collection(GameStateCollection.Name)]
public sealed class ControlInterfaceTests
{
    /// <summary>
    /// Turns a theory row's text into the call. An unknown name throws, so a mistyped row fails
    /// instead of looking like a dropped command.
    /// </summary>
    private static void Command(ControlInterface c, string command)
    {
        switch (command)
        {
            case "play": c.play(); break;
            case "pauseOn": c.pauseOn(); break;
            case "resume": c.resume(); break;
            case "stop": c.stop(); break;
            default: throw new ArgumentException(command);
        }
    }

    [Theory]
    [InlineData("play", "p0:iniciar")]
    [InlineData("pauseOn", "p0:pausar")]
    [InlineData("resume", "p0:resume")]
    [InlineData("stop", "p0:stop")]
    public void A_command_is_dropped_while_locked_and_raises_its_event_once_the_lock_has_run_out(string command, string raised)
    {
        using var f = new StateFixture(frameLocked: 5, probes: 1);
        f.Panels.record(); // any guarded slide sets the lock
        Command(f.Control, command);
        // With a lock of 5, the command is still dropped after 4 steps and the fifth releases it.
        // Dropped commands are not kept for later: only the last one leaves an entry in Calls.
        f.H.PhysicsSteps(4);
        Command(f.Control, command);
        Assert.Empty(f.Calls);
        f.H.PhysicsSteps(1);
        Assert.False(f.Panels.locked);
        Command(f.Control, command);
        Assert.Equal(new[] { raised }, f.Calls);
    }

    [Fact]
    public void PauseOn_from_the_menu_with_no_run_raises_pause()
    {
        using var f = new StateFixture(probes: 1);
        // No play came before this, so raising pause does not depend on a run having started.
        f.Control.pauseOn();
        Assert.Equal(new[] { "p0:pausar" }, f.Calls);
    }

    [Fact]
    public void A_nested_raise_runs_whole_inside_the_outer_one()
    {
        using var f = new StateFixture(probes: 2);
        f.Control.panel = null; // no lock: the navigator would refuse the nested pause's slide anyway
        f.Probes[0].onIniciar = f.Control.pauseOn;
        f.Control.play();
        // Raises nest like method calls and are not queued: both probes hear pausar while p1 is
        // still waiting for its iniciar.
        Assert.Equal(new[] { "p0:iniciar", "p0:pausar", "p1:pausar", "p1:iniciar" }, f.Calls);
    }

    [Fact]
    public void Subscribing_and_unsubscribing_during_a_raise_take_effect_from_the_next_raise()
    {
        using var f = new StateFixture(probes: 3);
        f.Control.panel = null;
        var late = f.AddProbe(f.H.Scene, "late");
        late.Enabled = false;
        // A raise goes through the list as it stood at its start. So p1, disabled midway, is still
        // called this time, and late, enabled midway, is first called by the second play.
        f.Probes[0].onIniciar = () => { f.Probes[1].Enabled = false; late.Enabled = true; };
        f.Control.play();
        Assert.Equal(new[] { "p0:iniciar", "p1:iniciar", "p2:iniciar" }, f.Calls);
        f.Calls.Clear();
        // Without this the second play would switch the two probes again and blur what the first
        // one changed.
        f.Probes[0].onIniciar = null;
        f.Control.play();
        Assert.Equal(new[] { "p0:iniciar", "p2:iniciar", "late:iniciar" }, f.Calls);
    }

    [Fact]
    public void Unsubscribing_in_a_nested_raise_does_not_stop_the_outer_raise_from_calling_the_handler()
    {
        using var f = new StateFixture(probes: 2);
        f.Control.panel = null;
        f.Probes[0].onIniciar = f.Control.stop;
        // p1 leaves while the inner stop is being raised, yet it hears that stop and the outer
        // iniciar as well, since both raises had begun before it left.
        f.Probes[0].onStop = () => f.Probes[1].Enabled = false;
        f.Control.play();
        Assert.Equal(new[] { "p0:iniciar", "p0:stop", "p1:stop", "p1:iniciar" }, f.Calls);
    }

    [Fact]
    public void A_handler_subscribed_twice_is_called_twice_and_one_unsubscription_leaves_one_entry()
    {
        using var f = new StateFixture();
        f.Control.panel = null;
        int calls = 0;
        // Kept in a variable so that adding and removing are given the same delegate.
        _OnPause h = () => calls++;
        ControlInterface.OnPlay += h;
        ControlInterface.OnPlay += h;
        f.Control.play();
        Assert.Equal(2, calls);
        ControlInterface.OnPlay -= h;
        f.Control.play();
        // One of the two entries is gone, so this play adds a single call: 2 + 1 = 3.
        Assert.Equal(3, calls);
        ControlInterface.OnPlay -= h;
        ControlInterface.OnPlay -= h; // none left: the list stays as it is
        f.Control.play();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_combined_handler_joins_as_its_entries_and_leaves_as_the_last_run_equal_to_it()
    {
        using var f = new StateFixture();
        f.Control.panel = null;
        var calls = new List<string>();
        _OnPause a = () => calls.Add("a"), b = () => calls.Add("b");
        // Counts the listeners already there, so the check below measures just the entries added
        // here: two from a + b and one from a, standing in the order a, b, a.
        int others = ControlInterface.CountOnStop;
        ControlInterface.OnStop += a + b;
        ControlInterface.OnStop += a;
        Assert.Equal(others + 3, ControlInterface.CountOnStop);
        ControlInterface.OnStop -= b + a; // no such run: nothing leaves
        ControlInterface.OnStop -= a + b;
        f.Control.stop();
        // Three entries less one run of two leave a single a, so exactly one of the two removals
        // above found a match.
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void A_run_behaviours_own_handler_and_a_delegate_to_it_are_one_handler()
    {
        using var f = new StateFixture(probes: 2);
        f.Control.panel = null;
        var p0 = f.Probes[0];
        // p0 already has an entry from being enabled; this second one goes to the end of the list,
        // so p0 is called both first and last.
        ControlInterface.OnPlay += p0.iniciar;
        f.Control.play();
        Assert.Equal(new[] { "p0:iniciar", "p1:iniciar", "p0:iniciar" }, f.Calls);
        p0.Enabled = false; // leaves the last equal entry: the delegate
        ControlInterface.OnPlay -= p0.pausar; // another method of the same object: not equal
        f.Calls.Clear();
        f.Control.play();
        // p0 is still called although it is disabled, and still ahead of p1: the entry that
        // remains is the one in its first place.
        Assert.Equal(new[] { "p0:iniciar", "p1:iniciar" }, f.Calls);
        ControlInterface.OnPlay -= p0.iniciar; // the behaviour's own entry
        f.Calls.Clear();
        f.Control.play();
        Assert.Equal(new[] { "p1:iniciar" }, f.Calls);
    }

    [Fact]
    public void TutorialMessage_passes_the_lock_when_pause_has_listeners()
    {
        using var f = new StateFixture(probes: 1);
        f.Panels.record();
        Assert.True(f.Panels.locked);
        // The navigator is locked at this point, which would make pauseOn do nothing, but this
        // command still reaches the pause listeners.
        f.Control.tutorialMessage();
        Assert.True(f.Panels.message);
        Assert.Equal(new[] { "p0:pausar" }, f.Calls);
        // The order matters: the message flag is set before pause is raised, so the navigator
        // already sees it when it handles the pause.
        Assert.Equal(new[] { "message to true", "pausar message true" }, f.H.Lines);
    }

    [Fact]
    public void TutorialMessage_without_pause_listeners_changes_nothing()
    {
        using var f = new StateFixture();
        f.Panels.Enabled = false; // the navigator is the only pause listener of the fixture
        Assert.Equal(0, ControlInterface.CountOnPause);
        f.Control.tutorialMessage();
        // With nobody listening to pause, the command stops before it sets the flag.
        Assert.False(f.Panels.message);
        Assert.Empty(f.H.Lines);
    }

    [Fact]
    public void A_behaviour_disabled_hears_nothing_and_enabled_again_comes_last_in_every_list()
    {
        using var f = new StateFixture(probes: 3);
        f.Control.panel = null;
        f.Probes[0].Enabled = false;
        f.Control.play();
        Assert.Equal(new[] { "p1:iniciar", "p2:iniciar" }, f.Calls);
        f.Probes[0].Enabled = true;
        f.Calls.Clear();
        f.Control.play();
        f.Control.pauseOn();
        f.Control.resume();
        f.Control.stop();
        // Enabling again puts p0 behind the others in all four lists, including those not raised
        // while it was off.
        Assert.Equal(new[]
        {
            "p1:iniciar", "p2:iniciar", "p0:iniciar",
            "p1:pausar", "p2:pausar", "p0:pausar",
            "p1:resume", "p2:resume", "p0:resume",
            "p1:stop", "p2:stop", "p0:stop",
        }, f.Calls);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_rest_of_the_list_still_hears_the_event()
    {
        using var f = new StateFixture(probes: 3);
        f.Probes[1].onStop = () => throw new InvalidOperationException("broken");
        f.Control.stop();
        // The probe records its call before its handler throws, so p1 appears here too, and p2
        // shows that the raise went on.
        Assert.Equal(new[] { "p0:stop", "p1:stop", "p2:stop" }, f.Calls);
        Assert.Equal(1, f.H.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void QuitApplication_asks_the_engine_to_quit()
    {
        using var f = new StateFixture();
        f.Panels.record();
        // The lock set by record does not hold back a quit.
        f.Control.QuitApplication();
        Assert.True(f.H.Engine.QuitRequested);
    }
}
