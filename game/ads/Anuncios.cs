using System.Globalization;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Platform.Ads;

namespace Carrera.Game.Ads;

/// <summary>
/// The ad manager. Before its first frame it checks the router lock and, unless locked, starts the SDK and
/// has an interstitial and a rewarded video loaded. At every run start it puts up or keeps the banner and
/// draws whether to show an interstitial, a rewarded video or nothing. Every ad operation asks the lock
/// first. The SDK's events are logged; a watched video's reward is also paid into the bonus balance through
/// the score keeping, once for each reward the SDK gives, and said on the screen as the video's card closes.
/// </summary>
public class Anuncios : GameStateBehaviour
{
    public BannerAd? banner;
    public InterstitialAd? interstitial;
    public RewardedVideo? reward;
    public GetRouter? router;
    private string appID = "";
    private string bannerID = "";
    private string interstitialID = "";
    private string rewardID = "";
    public int PorcentajeInterstitial = 50;
    public int PorcentajeReward = 10;
    public bool testDevice;
    public string testDeviceID = "";
    private int contInicios;
    /// <summary>Banner refresh period, at least 1 (the configuration refuses less).</summary>
    public int refreshBanner = 10;
    /// <summary>The SDK; the engine's stand-in when the scene sets none.</summary>
    public AdSdk? sdk;
    /// <summary>The score keeping, which pays a watched video's coins; none pays nothing.</summary>
    public PuntuacionController? puntuacion;
    /// <summary>Says what the video paid as its card closes.</summary>
    public RewardToast? toast;

    // Coins paid by the video on the screen, said when its card closes.
    private int _paidUnsaid;

    /// <summary>How many times a banner has been put up.</summary>
    public int ContInicios => contInicios;

    private bool Locked => router != null && router.locked;

    private AdSdk Sdk => sdk ??= AdSdk.For(Engine);

    /// <summary>The scene's identifiers: the application's and the three ad units'.</summary>
    public void Configure(string appId, string bannerId, string interstitialId, string rewardId)
    {
        appID = appId;
        bannerID = bannerId;
        interstitialID = interstitialId;
        rewardID = rewardId;
    }

    protected override void Start()
    {
        // A check that throws ends the set-up here: the engine logs it, the lock stays off and no SDK starts.
        router?.verific();
        if (Locked) return;
        Sdk.Initialize(appID);
        createInterstitial();
        createReward();
    }

    // The ads of a scene go with it: a banner left up would stand over the next scene, and the next
    // manager's would stack on it; handlers left on the shared video would log each event twice.
    protected override void OnDestroy()
    {
        if (banner != null && !banner.IsDestroyed) banner.Destroy();
        if (interstitial != null && !interstitial.IsDestroyed) interstitial.Destroy();
        if (reward != null) DetachReward(reward);
    }

    public override void iniciar()
    {
        if (contInicios >= 1 && contInicios % refreshBanner != 0)
        {
            mostrarAds();
            return;
        }
        if (contInicios >= 1) quitarBanner();
        mostrarBanner();
        contInicios++;
        mostrarAds();
    }

    public override void pausar() { }

    public override void resume() { }

    public override void stop() { }

    public void mostrarBanner()
    {
        if (Locked)
        {
            Debug.Log("No se mostró un banner porque el router está bloqueado");
            return;
        }
        Debug.Log("Se mostró un banner");
        CrearBanner();
    }

    public void quitarBanner()
    {
        if (Locked) return;
        banner?.Destroy();
    }

    public void CrearBanner()
    {
        if (Locked) return;
        banner = Sdk.CreateBanner(bannerID, AdSize.Banner, AdPosition.Bottom);
        banner.Loaded += HandleOnAdLoaded;
        banner.FailedToLoad += HandleOnAdFailedToLoad;
        banner.Opened += HandleOnAdOpened;
        banner.Closed += HandleOnAdClosed;
        banner.LeftApplication += HandleOnAdLeavingApplication;
        banner.LoadAd(BuildRequest());
    }

    public void mostrarAds()
    {
        if (Locked) return;
        int a = Random.Range(0, 100);
        if (a >= PorcentajeInterstitial + PorcentajeReward)
        {
            Debug.Log("No se mostro nada");
            return;
        }
        Debug.Log("Se mostrará algo");
        // The smaller share takes the lowest draws; on a tie the rewarded video does.
        if (PorcentajeInterstitial < PorcentajeReward)
        {
            if (a < PorcentajeInterstitial) mostrarInterstitial();
            else mostrarReward();
        }
        else
        {
            if (a < PorcentajeReward) mostrarReward();
            else mostrarInterstitial();
        }
    }

    public void mostrarInterstitial()
    {
        if (Locked)
        {
            Debug.Log("No se mostró un intersticial porque el router está bloqueado");
            return;
        }
        // After a failed router check no interstitial was ever made: nothing to show, and the run starts as usual.
        if (interstitial == null)
        {
            Debug.Log("No interstitial shown: none has loaded");
            return;
        }
        Debug.Log("Se mostró un intersticial");
        interstitial.Show();
        interstitial.Destroy();
        createInterstitial();
    }

    public void mostrarReward()
    {
        if (Locked)
        {
            Debug.Log("No se mostró un reward porque el router está bloqueado");
            return;
        }
        if (reward == null)
        {
            Debug.Log("No rewarded video shown: none has loaded");
            return;
        }
        Debug.Log("Se mostró un reward");
        reward.Show();
        createReward();
    }

    public void createInterstitial()
    {
        if (Locked) return;
        interstitial = Sdk.CreateInterstitial(interstitialID);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opened += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.LeftApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd(BuildRequest());
    }

    public void createReward()
    {
        if (Locked) return;
        bool first = reward == null;
        reward = Sdk.RewardedVideo;
        // The object is the application's one: handlers are attached once.
        if (first)
        {
            reward.Loaded += HandleRewardBasedVideoLoaded;
            reward.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
            reward.Opened += HandleRewardBasedVideoOpened;
            reward.Started += HandleRewardBasedVideoStarted;
            reward.Rewarded += HandleRewardBasedVideoRewarded;
            reward.Closed += HandleRewardBasedVideoClosed;
            reward.LeftApplication += HandleRewardBasedVideoLeftApplication;
        }
        reward.LoadAd(BuildRequest(), rewardID);
    }

    private AdRequest BuildRequest() => Sdk.NewRequest(testDevice ? testDeviceID : null);

    private void DetachReward(RewardedVideo r)
    {
        r.Loaded -= HandleRewardBasedVideoLoaded;
        r.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        r.Opened -= HandleRewardBasedVideoOpened;
        r.Started -= HandleRewardBasedVideoStarted;
        r.Rewarded -= HandleRewardBasedVideoRewarded;
        r.Closed -= HandleRewardBasedVideoClosed;
        r.LeftApplication -= HandleRewardBasedVideoLeftApplication;
    }

    // ---- the SDK's events: a log line each ----

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        Debug.Log("El anuncio se cargo correctamente");
        Debug.Log("El anuncio se cargo correctamente");
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Debug.Log("No se pudo cargar el banner: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Debug.Log("Se clickeo el anuncio");

    public void HandleOnAdClosed(object? sender, EventArgs args) =>
        Debug.Log("El usuario regreso a la aplicación despues de dar click en el anuncio");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) =>
        Debug.Log("el click del anuncio hizo que el usuario dejara la aplicación");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Debug.Log("se cargo correctamente el video");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Debug.Log("no se cargo correctamente el video: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Debug.Log("se esta mostrando el video");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Debug.Log("el video se esta reproduciendo");

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Debug.Log("el video esta cerrado");
        if (_paidUnsaid <= 0) return;
        toast?.Show(_paidUnsaid);
        _paidUnsaid = 0;
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        Debug.Log("recompensa de video por: " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        // Whole coins: a fraction is rounded, and nothing odd (negative, not a number) takes any away.
        double amount = double.IsFinite(args.Amount) ? Math.Round(args.Amount) : 0;
        int coins = (int)Math.Clamp(amount, 0, int.MaxValue);
        int paid = puntuacion?.PayBonus(coins) ?? 0;
        _paidUnsaid = (int)Math.Min((long)_paidUnsaid + paid, int.MaxValue);
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Debug.Log("el usuario a dejado la aplicacion por dar click en el anuncio del video");
}
