using Carrera.Game.State;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;

namespace Carrera.Game.Ads;

/// <summary>
/// Where a house ad leads: pressing TAKE A LOOK on a full-screen card opens what the ad shows. The card comes
/// up at the start of a run, so the run that started under it ends first, as END RUN ends it; once the run-over
/// panel has slid in, the menu comes back, and from the menu the ad's target opens the way its own control
/// opens it. Every step waits for the panels' lock, so no slide is cut short.
/// </summary>
public class HouseAdLinks : Behaviour
{
    /// <summary>Targets of the game's house ads: the shop at one ball ("shop:" and its index), the song list, the best scores.</summary>
    public const string ShopPrefix = "shop:";
    public const string Songs = "songs";
    public const string Records = "records";

    public MovePanel? panels;
    /// <summary>Ends the run as END RUN does, whether it rides or stands paused; nothing once it is over.</summary>
    public Action? endRun;
    /// <summary>Opens a target from the menu; false when it names nothing the scene knows.</summary>
    public Func<string, bool>? open;
    /// <summary>The SDK; the engine's stand-in when the scene sets none.</summary>
    public AdSdk? sdk;

    private enum Step { None, EndRun, ToMenu, Open }

    private Step _step;
    private string _target = "";
    private Action<HouseAd>? _chosen;

    protected override void OnEnable()
    {
        _chosen ??= Chosen;
        (sdk ??= AdSdk.For(Engine)).HouseAdChosen += _chosen;
    }

    protected override void OnDisable()
    {
        if (sdk != null && _chosen != null) sdk.HouseAdChosen -= _chosen;
    }

    private void Chosen(HouseAd ad)
    {
        _target = ad.Target;
        _step = Step.EndRun;
    }

    protected override void Update()
    {
        if (_step == Step.None || panels == null) return;
        if (Engine.WorldHeld || panels.locked) return;
        switch (_step)
        {
            case Step.EndRun:
                // The first run's how-to-steer panel is up: it stays, and the ad leads nowhere this time.
                if (panels.message) { _step = Step.None; return; }
                // A crash may have ended the run already; then the run-over panel is in.
                endRun?.Invoke();
                _step = Step.ToMenu;
                return;
            case Step.ToMenu:
                panels.Seguir(false);
                panels.seguirToMenu();
                _step = Step.Open;
                return;
            case Step.Open:
                _step = Step.None;
                if (open?.Invoke(_target) != true) Debug.LogWarning($"ads: the house ad leads to \"{_target}\", which this scene does not have");
                return;
        }
    }
}
