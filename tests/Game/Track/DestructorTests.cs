/*
 * Checks which objects a trigger zone destroys on contact, and that it does so only while a run is
 * going. Each case starts a run, pauses it if asked, then moves a named trigger volume into the
 * zone and looks at what is left after one physics step.
 */
using System.Numerics;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;

namespace Carrera.Tests.Game.Track;

[Collection(GameStateCollection.Name)]
public sealed class DestructorTests
{
    [Theory]
    [InlineData("bloque", true, true)]
    [InlineData("bonificador", true, true)]
    [InlineData("esfera", true, false)]
    [InlineData("contador", true, false)]
    [InlineData("bloque", false, false)]
    public void The_zone_removes_what_it_touches_during_a_run_but_the_ball_and_the_score_trigger(string name, bool running, bool removed)
    {
        ControlInterface control = null!;
        SceneObject zone = null!;
        using var h = new GameHarness(builder: s =>
        {
            control = s.CreateObject("control").AddComponent<ControlInterface>();
            zone = s.CreateObject("destructor");
            zone.AddComponent<BoxTrigger>().Size = new Vector3(2f);
            zone.AddComponent<destructor>();
        });
        h.Step();
        control.play();
        if (!running) control.pauseOn();
        // The volume sits on a child: that child goes, its parent stays.
        var parent = h.Scene.CreateObject("padre", new Vector3(0f, 0f, 50f));
        var carrier = h.Scene.CreateObject(name, parent.Transform);
        carrier.AddComponent<BoxTrigger>();
        // The pair is created 50 units away and moved in only now, so the contact first happens in
        // the step below, with the run state already set. The child follows its parent to the
        // zone's centre.
        parent.Transform.Position = Vector3.Zero;
        h.PhysicsSteps(1);
        Assert.Equal(removed, carrier.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Assert.False(zone.IsDestroyed);
    }
}
