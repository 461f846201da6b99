using System.Numerics;
using Carrera.Game;
using Carrera.Game.Ball;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Physics;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Score;

/// <summary>Takes part in a run only to show who got which event, in which order.</summary>
public sealed class RunProbe : GameStateBehaviour
{
    public readonly List<string> Events = new();
    public override void iniciar() => Events.Add("iniciar");
    public override void pausar() => Events.Add("pausar");
    public override void resume() => Events.Add("resume");
    public override void stop() => Events.Add("stop");
}

/// <summary>
/// The score keeping on its own: a broadcaster without a navigator (so no lock), a probe that starts before the
/// score keeping, the score trigger at the origin, the ball well clear of it, and the labels. Things "pass" the
/// trigger by being moved through it between physics steps.
/// </summary>
public sealed class ScoreFixture : IDisposable
{
    public const string KeyBono = "Bono";

    public readonly GameHarness H;
    public ControlInterface Control = null!;
    public RunProbe Before = null!;
    public Contador Contador = null!;
    public BonoContador Bono = null!;
    public ControlDificult Dificult = null!;
    public PuntuacionController Score = null!;
    public UiText Live = null!, Balance = null!, Facil = null!, Normal = null!, Dificil = null!;
    public UiText Dificultad = null!, Hecho = null!, Anterior = null!;
    public SceneObject Ball = null!;

    public ScoreFixture(string? dataDir = null, bool liveLabel = true, Action<GameHarness>? seed = null)
    {
        H = new GameHarness(dataDir: dataDir);
        seed?.Invoke(H);
        Load(liveLabel);
    }

    /// <summary>Builds the fixture scene again, in the same engine: a fresh scene load.</summary>
    public void Load(bool liveLabel = true)
    {
        H.Engine.LoadSceneNow("score", s => Build(s, liveLabel));
        H.Step();
    }

    private void Build(Scene s, bool liveLabel)
    {
        Control = s.CreateObject("control").AddComponent<ControlInterface>();
        Before = s.CreateObject("antes").AddComponent<RunProbe>();

        var trigger = s.CreateObject("contador");
        trigger.AddComponent<BoxTrigger>().Size = new Vector3(4f, 4f, 1f);
        Contador = trigger.AddComponent<Contador>();

        Ball = s.CreateObject("esfera", new Vector3(0, 0, 20f));
        Ball.AddComponent<SphereTrigger>().Radius = 0.5f;
        var source = Ball.AddComponent<AudioSource>();
        source.clip = new AudioClip("bonus", new float[44100], 1, 44100);
        Bono = Ball.AddComponent<BonoContador>();
        Bono.keyBono = KeyBono;

        // Only its link to the counter matters here; the crash handling itself stays switched off.
        var crash = s.CreateObject("colision").AddComponent<CollisionEsfera>();
        crash.contador = Contador;
        crash.Enabled = false;

        Dificult = s.CreateObject("dificultad").AddComponent<ControlDificult>();

        var canvas = s.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        UiText Label(string name, string text)
        {
            var t = s.CreateObject(name, canvas.Transform).AddComponent<UiText>();
            t.text = text;
            return t;
        }
        Live = Label("vivo", "-");
        Balance = Label("saldo", "-");
        Facil = Label("facil", "scene facil");
        Normal = Label("normal", "scene normal");
        Dificil = Label("dificil", "scene dificil");
        Dificultad = Label("linea", "scene linea");
        Hecho = Label("hecho", "scene hecho");
        Anterior = Label("anterior", "scene anterior");

        Score = s.CreateObject("puntuacion").AddComponent<PuntuacionController>();
        Score.esfera = crash;
        Score.controlDificult = Dificult;
        Score.controlInterface = Control;
        Score.bono = Bono;
        Score.scoreActualString = "Score";
        Score.scoreFacilString = "Easy";
        Score.scoreNormalString = "Normal";
        Score.scoreDificilString = "Hard";
        Score.textScoreActual = liveLabel ? Live : null;
        Score.textBono = Balance;
        Score.textScoreFacil = Facil;
        Score.textScoreNormal = Normal;
        Score.textScoreDificil = Dificil;
        Score.textDificultad = Dificultad;
        Score.textScoreActualHecho = Hecho;
        Score.textScoreAnterior = Anterior;
    }

    public PersistentStore Prefs => H.Engine.Prefs;

    public void Play() { Control.play(); H.Step(); }

    /// <summary>Starts a run and, if it opened with the tutorial, closes it.</summary>
    public void Run()
    {
        int seen = Before.Events.Count;
        Play();
        if (Before.Events.Count > seen + 1 && Before.Events[^1] == "pausar") Resume();
    }
    public void Pause() { Control.pauseOn(); H.Step(); }
    public void Resume() { Control.resume(); H.Step(); }
    public void Stop() { Control.stop(); H.Step(); }

    /// <summary>Moves a fresh object named <paramref name="name"/> through the score trigger.</summary>
    public SceneObject Pass(string name)
    {
        var o = H.Scene.CreateObject(name, new Vector3(0, 0, -5f));
        o.AddComponent<SphereTrigger>().Radius = 0.3f;
        H.PhysicsSteps(1);
        o.Transform.Position = Vector3.Zero;
        H.PhysicsSteps(1);
        o.Transform.Position = new Vector3(0, 0, 5f);
        H.PhysicsSteps(1);
        return o;
    }

    public void Points(int n)
    {
        for (int i = 0; i < n; i++) Pass("obstaculo");
    }

    /// <summary>Puts a pickup named <paramref name="name"/> on the ball for one physics step.</summary>
    public SceneObject Touch(string name = Signals.Bonificador)
    {
        var o = H.Scene.CreateObject(name, Ball.Transform.Position);
        o.AddComponent<SphereTrigger>().Radius = 0.3f;
        H.PhysicsSteps(1);
        return o;
    }

    public int StoredOnDisk(string key) => new PersistentStore(H.DataDir, new GameLog()).GetInt(key);

    public void Dispose() => H.Dispose();
}
