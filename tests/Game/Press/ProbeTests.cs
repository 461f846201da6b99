/*
 * Checks two probe scenes whose results depend on how frames and physics steps interleave. The
 * order probe is read through its log, which is cleared before each measured frame; the launch
 * probe is read through its body's velocity and the reports it logs. Frame lengths are chosen
 * against the 0.02 s physics step, so a test decides whether a frame holds none, one or two steps.
 */
using System.Numerics;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Probes;
using Carrera.Platform.FrameLoop;

namespace Carrera.Tests.Game.Press;

/// <summary>The probe behaviours and their scenes, through the loop.</summary>
public sealed class ProbeTests
{
    [Fact]
    public void The_order_probe_logs_steps_then_frames_then_late_updates_each_in_enable_order()
    {
        using var h = new GameHarness(ProbeOrder.SceneName);
        // Exactly one physics step, so no time is carried over; clearing the log then drops the
        // lines of start-up.
        h.Step(1, GameTime.FixedStep);
        h.Log.Clear();
        // 0.05 s: two physics steps in this frame.
        h.Step(1, 0.05f);
        Assert.Equal(new[]
        {
            "PasoFisico del objeto: A", "PasoFisico del objeto: B", "PasoFisico del objeto: C",
            "PasoFisico del objeto: A", "PasoFisico del objeto: B", "PasoFisico del objeto: C",
            "Cuadro del objeto: A", "Cuadro del objeto: B", "Cuadro del objeto: C",
            "Remate del objeto: A", "Remate del objeto: B", "Remate del objeto: C",
        }, h.Lines);
        h.Log.Clear();
        // The 0.05 s frame left 0.01 s over; with 0.005 s more the total is 0.015 s, short of a
        // step. Only the three frame lines and three late lines remain.
        h.Step(1, 0.005f);
        Assert.Equal(6, h.Lines.Count);
        Assert.DoesNotContain(h.Lines, l => l.StartsWith("PasoFisico", StringComparison.Ordinal));
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void The_launch_reports_the_height_gained_and_the_speed_about_every_second_from_the_launch()
    {
        using var h = new GameHarness(ProbeVelocity.SceneName);
        var probe = h.Get<proofVelocity>();
        // Without a click the probe must neither move nor report, however long it waits.
        h.Seconds(2f);
        Assert.Empty(h.Lines);
        Assert.Equal(Vector3.Zero, probe.rb!.velocity);
        float start = probe.Transform.Position.Y;

        h.Input.PointerDown(new Vector2(288f, 400f));
        h.PhysicsSteps(1);
        // Read after the launch step has run, so the count of steps below adds 1 to include that
        // step.
        long launchStep = h.Engine.Time.fixedStepCount;
        h.Input.PointerUp(new Vector2(288f, 400f));
        Assert.Equal(start, probe.positionBefore);
        // The first report comes in the first step with more than a second counted since the launch, and
        // shows what the body moved in the steps before it.
        Assert.True(h.StepUntil(() => h.Lines.Count >= 2, 200, GameTime.FixedStep));
        long steps = h.Engine.Time.fixedStepCount - launchStep + 1;
        // Fifty steps of 0.02 s make 1 s, but the report needs more than 1 s; rounding in the sum
        // decides between step 50 and step 51.
        Assert.InRange(steps, 50, 51);
        Assert.StartsWith("recorrido en un segundo: ", h.Lines[0]);
        float gained = float.Parse(h.Lines[0]["recorrido en un segundo: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Speed 10 moves the body 0.2 per step, and the reporting step's own move is not in yet:
        // 50 steps give 9.8, 51 give 10.
        Assert.Equal((steps - 1) * 0.2f, gained, 2);
        Assert.Equal("velocity: 10", h.Lines[1]);
        h.Seconds(3.05f, GameTime.FixedStep);
        // Three more reports of two lines each join the first pair.
        Assert.Equal(8, h.Lines.Count);
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void A_click_in_a_frame_without_a_physics_step_still_launches_at_the_next_step()
    {
        using var h = new GameHarness(ProbeVelocity.SceneName);
        var probe = h.Get<proofVelocity>();
        h.Step(1, GameTime.FixedStep);
        h.Input.PointerDown(new Vector2(288f, 400f));
        // The 5 ms frame sees the click but runs no physics step, so the velocity is still zero.
        h.Step(1, 0.005f);
        Assert.Equal(Vector3.Zero, probe.rb!.velocity);
        // The pointer is up again before the next step, so the launch must come from a remembered
        // click and not from the button's state at that step.
        h.Input.PointerUp(new Vector2(288f, 400f));
        h.Step(1, GameTime.FixedStep);
        Assert.Equal(new Vector3(0f, 10f, 0f), probe.rb.velocity);
    }
}
