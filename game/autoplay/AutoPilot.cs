using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.Track;
using Carrera.Platform;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.Autoplay;

/// <summary>
/// A bot that plays the runner the way a player does: it only feeds presses and arrow keys into the input,
/// between frames. It reads the screen (which buttons are where) and the obstacle markers ahead, picks the
/// difficulty, starts runs, steers, and plays again after a crash. Its reactions are good but not perfect,
/// so it crashes now and then and every path of a run gets used.
/// </summary>
public sealed class AutoPilot
{
    public const string DefaultDifficulty = "normal";

    private readonly string _difficultyButton;
    private readonly Random _rng;
    private readonly List<ControlText> _markers = new();
    private Scene? _scene;
    private Seguidor? _follower;
    private MoveEsfera? _lanes;
    private SceneObject? _ball;

    private Vector2 _pressAt;
    private bool _pressing;
    private float _nextClickTime;
    private float _nextSteerTime;
    private float _hesitateUntil;
    private bool _wasRiding;

    /// <param name="difficulty">"facil", "normal" or "dificil".</param>
    /// <param name="seed">The bot's own randomness (its lapses), apart from the game's.</param>
    public AutoPilot(string difficulty = DefaultDifficulty, int seed = 1)
    {
        _difficultyButton = difficulty switch
        {
            "facil" => "botonFacil",
            "normal" => "botonNormal",
            "dificil" => "botonDificil",
            _ => throw new ArgumentException($"unknown difficulty \"{difficulty}\" (facil, normal or dificil)", nameof(difficulty)),
        };
        Difficulty = difficulty;
        _rng = new Random(seed);
    }

    public string Difficulty { get; }
    public int RunsStarted { get; private set; }
    public int RunsEnded { get; private set; }
    /// <summary>A run begun in the music scene is over: its song has ended and the title is back.</summary>
    public bool SongOver { get; private set; }

    /// <summary>How often a decision comes late (a lapse), per decision.</summary>
    public double LapseChance { get; set; } = 0.05;

    /// <summary>The music mode's bot, which plays "proof_6" whenever that scene is open.</summary>
    public MusicPilot Music { get; } = new();

    // Started in the music scene: the bot plays the song and quits when the title scene comes back.
    private bool _fed;
    private bool _songOnly;

    /// <summary>Feeds this frame's input; call before the engine's frame.</summary>
    public void Feed(Engine engine)
    {
        bool music = engine.Scene.Name == SceneNames.Proof6;
        if (!_fed)
        {
            _fed = true;
            _songOnly = music;
        }
        if (music)
        {
            Music.Feed(engine);
            return;
        }
        if (_songOnly)
        {
            // Said by the host after the run (a replay has no bot, so the run's own log must not hold it).
            SongOver = true;
            engine.Quit();
            return;
        }
        var input = engine.Input;
        float now = engine.Time.time;
        if (!ReferenceEquals(engine.Scene, _scene)) Bind(engine.Scene);

        if (_pressing)
        {
            input.PointerUp(_pressAt);
            _pressing = false;
            return;
        }

        // A full-screen ad holds the world: close it as a player would, once it may be closed.
        if (TryClick(engine, AdSdk.CloseControlName)) return;

        bool riding = _follower != null && _follower.active;
        if (riding != _wasRiding)
        {
            if (riding) RunsStarted++;
            else RunsEnded++;
            _wasRiding = riding;
        }

        if (riding)
        {
            Steer(engine, now);
            return;
        }

        if (now < _nextClickTime) return;
        // The screens in the order a player meets them; the first one whose control can be pressed wins.
        if (TryClick(engine, "botonTutorial") || TryClick(engine, "botonContinuar") || TryClick(engine, "botonOtraVez") ||
            TryClick(engine, _difficultyButton) || TryClick(engine, "botonComenzar"))
            _nextClickTime = now + 0.7f;
    }

    private void Bind(Scene scene)
    {
        _scene = scene;
        _follower = scene.FindComponent<Seguidor>();
        _lanes = scene.FindComponent<MoveEsfera>();
        _ball = _lanes?.SceneObject;
        _wasRiding = false;
        _pressing = false;
    }

    private bool TryClick(Engine engine, string buttonName)
    {
        var o = engine.Scene.Find(buttonName);
        var button = o?.GetComponent<UiButton>();
        var element = o?.GetComponent<UiElement>();
        if (button == null || element == null || !button.interactable || !element.IsShown) return false;
        var at = element.CanvasPosition;
        if (at.X < 0 || at.X > CanvasSize.Width || at.Y < 0 || at.Y > CanvasSize.Height) return false;
        // only a control that stands still and is on top: a sliding panel is not pressed
        if (!ReferenceEquals(engine.Scene.Ui.HitTest(at), button)) return false;
        engine.Input.PointerDown(at);
        _pressAt = at;
        _pressing = true;
        return true;
    }

    private void Steer(Engine engine, float now)
    {
        if (_follower == null || _lanes == null || _ball == null) return;
        if (now < _nextSteerTime || now < _hesitateUntil) return;

        float d = _follower.distanciaRecorrida;
        float perSecond = _follower.speed / GameTime.FixedStep;
        // look far enough ahead to make two lane changes in time
        float reach = perSecond * 1.6f + 3f;
        Span<float> nearest = stackalloc float[3] { float.MaxValue, float.MaxValue, float.MaxValue };
        _markers.Clear();
        engine.Scene.FindComponents(_markers);
        for (int i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i];
            float ahead = m.position - d;
            if (ahead < -0.6f || ahead > reach) continue;
            int lane = (int)MathF.Round(m.localPos) + 1;
            if ((uint)lane > 2) continue;
            nearest[lane] = MathF.Min(nearest[lane], ahead);
        }

        int here = Math.Clamp(_lanes.carrilActual - 1, 0, 2);
        float danger = perSecond * 0.9f + 1.5f;
        if (nearest[here] > danger) return;

        // the clearest lane, then the nearest to us
        int best = here;
        for (int l = 0; l < 3; l++)
        {
            if (nearest[l] > nearest[best] + 0.01f || (MathF.Abs(nearest[l] - nearest[best]) <= 0.01f && Math.Abs(l - here) < Math.Abs(best - here)))
                best = l;
        }
        if (best == here) return;
        int step = best > here ? 1 : -1;
        if (_rng.NextDouble() < LapseChance)
        {
            _hesitateUntil = now + 0.3f + (float)_rng.NextDouble() * 0.5f;
            return;
        }
        engine.Input.KeyTap(step > 0 ? Key.Right : Key.Left);
        _nextSteerTime = now + 0.12f;
    }
}
