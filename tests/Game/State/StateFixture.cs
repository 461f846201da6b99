/*
 * Builds a small scene for tests of run events and panel slides, and reads back what happened in
 * it. The constructor gives the harness a builder that wires the eight animators into the
 * navigator and the navigator into the broadcaster, then runs one physics step. A test raises
 * events on Control; the probes log what reaches them, while slides are read from the animators'
 * current states. To check one transition, call Idle, raise the event, then read Played. The
 * fixture owns the harness, so it must be disposed.
 */
using System.Numerics;
using Carrera.Game.State;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;

namespace Carrera.Tests.Game.State;

/// <summary>A run behaviour that writes down every game-state event it gets, and may act on one.</summary>
public sealed class Probe : GameStateBehaviour
{
    public List<string> calls = new();
    public Action? onIniciar, onPausar, onResume, onStop;

    /// <summary>
    /// The entry is written before the callback runs, so an event raised from inside onIniciar is
    /// listed after the "p0:iniciar" that caused it.
    /// </summary>
    public override void iniciar() { calls.Add(Name + ":iniciar"); onIniciar?.Invoke(); }
    public override void pausar() { calls.Add(Name + ":pausar"); onPausar?.Invoke(); }
    public override void resume() { calls.Add(Name + ":resume"); onResume?.Invoke(); }
    public override void stop() { calls.Add(Name + ":stop"); onStop?.Invoke(); }
}

/// <summary>
/// A broadcaster and a navigator whose eight panels are bare animators, each with every slide state and an
/// "idle" state that tests play to see whether a transition touched the panel.
/// </summary>
public sealed class StateFixture : IDisposable
{
    /// <summary>
    /// These names are object names and keys of Anim at once, so a rename here must also reach the
    /// lookups in the constructor. Their order is the order of Played's output.
    /// </summary>
    public static readonly string[] PanelNames =
        { "panelMenu", "panelPause", "buttonPause", "panelRecords", "panelDificult", "panelSeguir", "panelSkins", "panelTutorial" };

    private static readonly string[] States = { "MoveLeft", "MoveRight", "leftCenter", "centerRight", "ButtonLeft", "ButtonRight", "idle" };

    public readonly GameHarness H;
    public ControlInterface Control = null!;
    public MovePanel Panels = null!;
    public Move Base = null!;
    public readonly Dictionary<string, Animator> Anim = new();
    public readonly List<string> Calls = new();
    public readonly List<Probe> Probes = new();

    public StateFixture(int frameLocked = 5, int probes = 0)
    {
        H = new GameHarness(builder: scene =>
        {
            Control = scene.CreateObject("control").AddComponent<ControlInterface>();
            Panels = scene.CreateObject("navigator").AddComponent<MovePanel>();
            Panels.frameLocked = frameLocked;
            Control.panel = Panels;
            foreach (var name in PanelNames)
            {
                var o = scene.CreateObject(name);
                var a = o.AddComponent<Animator>();
                // Each clip tweens its own panel object, so clips are built per panel and cannot
                // be shared between them.
                foreach (var s in States)
                    a.AddState(s, new AnimationClip(1f).Tween(o, AnimProperty.LocalPosition, Vector4.Zero, Vector4.One, 0.25f));
                Anim[name] = a;
            }
            Panels.panelMenu = Anim["panelMenu"];
            Panels.panelPause = Anim["panelPause"];
            Panels.buttonPause = Anim["buttonPause"];
            Panels.panelRecords = Anim["panelRecords"];
            Panels.panelDificult = Anim["panelDificult"];
            Panels.panelSeguir = Anim["panelSeguir"];
            Panels.panelSkins = Anim["panelSkins"];
            Panels.panelTutorial = Anim["panelTutorial"];
            var cam = scene.CreateObject("baseCamara");
            Base = cam.AddComponent<Move>();
            Base.plane = "x";
            Base.speed = 2f;
            Base.rango = 1f;
            Panels.baseCamara = Base;
            for (int i = 0; i < probes; i++) Probes.Add(AddProbe(scene, "p" + i));
        });
        H.PhysicsSteps(1);
    }

    public Probe AddProbe(Scene scene, string name)
    {
        var p = scene.CreateObject(name).AddComponent<Probe>();
        // Swaps the probe's private list for the shared one, so the entries of several probes keep
        // their order relative to each other.
        p.calls = Calls;
        return p;
    }

    /// <summary>Plays "idle" everywhere, so the next transition's slides show.</summary>
    public void Idle()
    {
        foreach (var a in Anim.Values) a.Play("idle", 0, 0f);
    }

    /// <summary>The slides played since <see cref="Idle"/>, as "panel state" in panel order.</summary>
    public string Played()
    {
        var parts = new List<string>();
        foreach (var name in PanelNames)
        {
            // Only the current state is seen: after two slides on one panel the last alone shows.
            // If just the menu slid left, the result is "panelMenu MoveLeft".
            var s = Anim[name].CurrentState(0);
            if (s != "idle") parts.Add(name + " " + s);
        }
        return string.Join(", ", parts);
    }

    public void Dispose() => H.Dispose();
}
