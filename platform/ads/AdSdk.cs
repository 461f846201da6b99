using Carrera.Platform.Core;
using Video = Carrera.Platform.Ads.RewardedVideo;

namespace Carrera.Platform.Ads;

/// <summary>
/// The advertising SDK's stand-in for the desktop, one for the application (per engine). It serves the
/// game's own house ads, drawn on the canvas, never anything from the network. Loads take a short simulated
/// time and can fail ("no fill", "bad ad unit id"), from its options and its own random numbers, seeded from
/// the game's seed so a recorded run replays the same. Events reach their handlers on the main thread in the
/// frame after they happen. While a full-screen ad is up the engine's world is held still. It is kept on the
/// engine's <see cref="Engine.Services"/>.
/// </summary>
public sealed class AdSdk
{
    /// <summary>The name of the full-screen ad's close control on the canvas.</summary>
    public const string CloseControlName = AdScreen.CloseName;

    private readonly Engine _engine;
    private readonly GameRandom _random;
    private readonly AdScreen _screen;
    private readonly Action<float> _tick;
    private readonly Action<Scene> _sceneLoaded;
    private readonly List<AdObject> _loading = new();
    private readonly List<BannerAd> _banners = new();
    private List<PendingEvent> _events = new();
    private List<PendingEvent> _later = new();
    private RewardedVideo? _rewarded;
    private bool _releaseHold;
    private float _shownAt;
    private bool _clicked;
    private bool _rewardGiven;
    private HouseAd? _chosen;
    private long _chosenFrame;

    private AdSdk(Engine engine, AdSdkOptions options)
    {
        _engine = engine;
        Options = options;
        // Its own stream from the game's seed: the same seed serves the same ads, and the game's own draws stay put.
        _random = new GameRandom(engine.Random.Seed ^ 0xAD5AD5AD5UL);
        _screen = new AdScreen(this);
        _tick = Tick;
        _sceneLoaded = OnSceneLoaded;
        engine.FrameService += _tick;
        engine.SceneLoaded += _sceneLoaded;
    }

    /// <summary>The engine's stand-in, made with <paramref name="options"/> the first time it is asked for.</summary>
    public static AdSdk For(Engine engine, AdSdkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.TryGet<AdSdk>(out var sdk)) return sdk;
        sdk = new AdSdk(engine, options ?? new AdSdkOptions());
        engine.Services.Add(sdk);
        return sdk;
    }

    /// <summary>Puts a fresh stand-in with these options in place of the engine's one (tests, the host).</summary>
    public static AdSdk Install(Engine engine, AdSdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.TryGet<AdSdk>(out var old)) old.Detach();
        var sdk = new AdSdk(engine, options);
        engine.Services.Add(sdk);
        return sdk;
    }

    public Engine Engine => _engine;
    public AdSdkOptions Options { get; }
    public bool Initialized { get; private set; }
    public string AppId { get; private set; } = "";

    /// <summary>Every operation the game has made on the stand-in, handler attachments included.</summary>
    public int Calls { get; private set; }

    /// <summary>The advertisements the stand-in serves; the game fills it with its own.</summary>
    public List<HouseAd> HouseAds { get; } = new();

    public AdLook Look { get; set; } = new();

    /// <summary>The stand-in's clock: seconds of frame time, running while the world is held.</summary>
    public float Clock { get; private set; }

    /// <summary>The full-screen ad over the game, or none.</summary>
    public AdObject? FullScreen { get; private set; }

    /// <summary>The full-screen ad may be closed now (its countdown has run out, or its video has ended).</summary>
    public bool CanClose { get; private set; }

    /// <summary>Whole seconds left on the full-screen ad's countdown.</summary>
    public int SecondsLeft { get; private set; }

    /// <summary>
    /// The player pressed a full-screen card whose house ad leads somewhere in the game (TAKE A LOOK): the card
    /// has closed, and this tells the game which ad, in the next frame with the ad's other events.
    /// </summary>
    public event Action<HouseAd>? HouseAdChosen;

    /// <summary>The banner on the screen, or none.</summary>
    public BannerAd? ShownBanner { get; private set; }

    internal void Count() => Calls++;

    // ---- the operations ----

    public void Initialize(string appId)
    {
        Count();
        AppId = appId ?? "";
        Initialized = true;
    }

    public BannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Count();
        var b = new BannerAd(this, adUnitId, size, position);
        _banners.Add(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        Count();
        return new InterstitialAd(this, adUnitId);
    }

    /// <summary>The one rewarded video of the application.</summary>
    public RewardedVideo RewardedVideo
    {
        get
        {
            Count();
            return _rewarded ??= new RewardedVideo(this);
        }
    }

    public AdRequest NewRequest(string? testDeviceId = null)
    {
        Count();
        return AdRequest.Build(testDeviceId);
    }

    // ---- loading ----

    internal void BeginLoad(AdObject ad, AdRequest request)
    {
        if (ad.IsDestroyed)
        {
            _engine.Log.Log($"(ads) {ad.Kind} {ad.AdUnitId}: destroyed, the load is ignored");
            return;
        }
        // Three draws for every load, whatever comes of it, so one odd load does not shift the rest.
        float seconds = _random.Range(Options.LoadSecondsMin, Options.LoadSecondsMax);
        double roll = _random.value;
        int pick = _random.Range(0, Math.Max(1, HouseAds.Count));
        ad.LoadState = AdLoadState.Loading;
        if (!Initialized) { Fail(ad, "SDK not initialised"); return; }
        if (string.IsNullOrWhiteSpace(ad.AdUnitId)) { Fail(ad, "bad ad unit id"); return; }
        ad.LoadDoneAt = Clock + seconds;
        ad.LoadFills = roll < FillRate(ad) && HouseAds.Count > 0;
        ad.PendingCreative = HouseAds.Count > 0 ? HouseAds[pick] : null;
        ad.PendingTest = request.TestDeviceId != null;
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    private double FillRate(AdObject ad) => ad switch
    {
        BannerAd => Options.FillBanner,
        InterstitialAd => Options.FillInterstitial,
        _ => Options.FillReward,
    };

    private void Fail(AdObject ad, string message)
    {
        ad.LoadState = AdLoadState.Failed;
        _loading.Remove(ad);
        Queue(ad, AdEventKind.FailedToLoad, new AdFailedToLoadEventArgs(message));
    }

    private void FinishLoads()
    {
        // In the order the loads were asked for, so loads that end together are told in that order.
        for (int i = 0; i < _loading.Count; i++)
        {
            var ad = _loading[i];
            if (Clock < ad.LoadDoneAt) continue;
            _loading.RemoveAt(i--);
            if (!ad.LoadFills) { Fail(ad, "no fill"); continue; }
            ad.LoadState = AdLoadState.Loaded;
            ad.Creative = ad.PendingCreative;
            ad.TestAd = ad.PendingTest;
            Queue(ad, AdEventKind.Loaded, EventArgs.Empty);
        }
    }

    internal void Release(AdObject ad, bool dropEvents)
    {
        ad.IsDestroyed = true;
        ad.Showing = false;
        ad.DestroyWhenClosed = false;
        _loading.Remove(ad);
        if (ad is BannerAd b) _banners.Remove(b);
        // A destroyed ad raises nothing more, except what its show had already raised (its closed).
        ad.Silenced = dropEvents;
    }

    // ---- showing ----

    internal void ShowFullScreen(AdObject ad)
    {
        if (FullScreen != null)
        {
            _engine.Log.Log($"(ads) {ad.Kind} {ad.AdUnitId}: another ad is on the screen, nothing shown");
            return;
        }
        if (ad.IsDestroyed || !ad.IsLoaded)
        {
            _engine.Log.Log($"(ads) {ad.Kind} {ad.AdUnitId}: not loaded, nothing shown");
            return;
        }
        ad.LoadState = AdLoadState.None; // a shown ad is spent
        ad.Showing = true;
        FullScreen = ad;
        _shownAt = Clock;
        _clicked = false;
        _rewardGiven = false;
        CanClose = false;
        SecondsLeft = CountdownSeconds(ad);
        _releaseHold = false;
        _engine.WorldHeld = true;
        if (ad is Video)
        {
            Queue(ad, AdEventKind.Opened, EventArgs.Empty);
            Queue(ad, AdEventKind.Started, EventArgs.Empty);
        }
        _screen.ShowCard(ad);
    }

    private int CountdownSeconds(AdObject ad) =>
        (int)MathF.Ceiling(ad is Video ? Options.RewardSeconds : Options.InterstitialCloseSeconds);

    /// <summary>A press on the full-screen ad's body: on a phone the ad would open its link and leave the game.</summary>
    internal void ClickFullScreen()
    {
        var ad = FullScreen;
        if (ad == null || _clicked) return;
        _clicked = true;
        if (ad is not Video) Queue(ad, AdEventKind.Opened, EventArgs.Empty);
        Queue(ad, AdEventKind.LeftApplication, EventArgs.Empty);
        // A house ad that leads into the game takes the player there: the card goes at once, countdown or not,
        // as a phone's ad gives way to the page it opens. A video plays on: its reward is at its end.
        if (ad is Video || ad.Creative is not { Target.Length: > 0 } creative) return;
        EndFullScreen(ad);
        _releaseHold = true;
        _chosen = creative;
        _chosenFrame = _engine.Time.frameCount;
    }

    /// <summary>The close control, or Esc: closes the full-screen ad once it may be closed.</summary>
    public void CloseFullScreen()
    {
        var ad = FullScreen;
        if (ad == null || !CanClose) return;
        EndFullScreen(ad);
        // The world goes on from the next frame: the press or key that closed the ad is not also the game's.
        _releaseHold = true;
    }

    private void EndFullScreen(AdObject ad)
    {
        ad.Showing = false;
        FullScreen = null;
        CanClose = false;
        Queue(ad, AdEventKind.Closed, EventArgs.Empty);
        _screen.HideCard();
        if (ad.DestroyWhenClosed) Release(ad, dropEvents: false);
    }

    internal void ClickBanner(BannerAd banner)
    {
        if (banner.IsDestroyed) return;
        // A phone would open the link and come back: opened, left the application, closed.
        Queue(banner, AdEventKind.Opened, EventArgs.Empty);
        Queue(banner, AdEventKind.LeftApplication, EventArgs.Empty);
        Queue(banner, AdEventKind.Closed, EventArgs.Empty);
    }

    // ---- the frame ----

    private void Tick(float dt)
    {
        Clock += dt;
        if (_releaseHold)
        {
            _releaseHold = false;
            _engine.WorldHeld = false;
        }
        Deliver();
        DeliverChosen();
        FinishLoads();
        UpdateFullScreen();
        ShownBanner = TopBanner();
        _screen.Update();
    }

    private void UpdateFullScreen()
    {
        var ad = FullScreen;
        if (ad == null) return;
        float elapsed = Clock - _shownAt;
        bool video = ad is Video;
        float length = video ? Options.RewardSeconds : Options.InterstitialCloseSeconds;
        SecondsLeft = Math.Max(0, (int)MathF.Ceiling(length - elapsed - 1e-4f));
        if (elapsed + 1e-4f >= length)
        {
            if (video && !_rewardGiven)
            {
                _rewardGiven = true;
                Queue(ad, AdEventKind.Rewarded, new AdRewardEventArgs(Options.RewardType, Options.RewardAmount));
            }
            CanClose = true;
        }
    }

    private BannerAd? TopBanner()
    {
        for (int i = _banners.Count - 1; i >= 0; i--)
        {
            var b = _banners[i];
            bool shown = b.IsLoaded && !b.IsDestroyed;
            if (shown)
            {
                for (int j = 0; j < i; j++) _banners[j].Showing = false;
                // A hidden banner keeps its place on top: nothing older shows through in its stead.
                b.Showing = !b.Hidden;
                return b.Hidden ? null : b;
            }
            b.Showing = false;
        }
        return null;
    }

    /// <summary>The progress of the rewarded video on screen, 0 to 1.</summary>
    public float VideoProgress => FullScreen is Video && Options.RewardSeconds > 0
        ? Math.Clamp((Clock - _shownAt) / Options.RewardSeconds, 0f, 1f)
        : 0f;

    private void Queue(AdObject ad, AdEventKind kind, EventArgs args) =>
        _events.Add(new PendingEvent(ad, kind, args, _engine.Time.frameCount));

    private void Deliver()
    {
        if (_events.Count == 0) return;
        long now = _engine.Time.frameCount;
        // Swap: handlers may queue more, which wait for the next frame.
        (_events, _later) = (_later, _events);
        _events.Clear();
        for (int i = 0; i < _later.Count; i++)
        {
            var e = _later[i];
            if (e.Frame >= now) { _events.Add(e); continue; }
            if (e.Ad.Silenced) continue;
            try { e.Ad.Raise(e.Kind, e.Args); }
            catch (Exception ex) { _engine.Log.LogException(ex, $"(ads) a {e.Kind} handler of {e.Ad.Kind} {e.Ad.AdUnitId} threw"); }
        }
        _later.Clear();
    }

    private void DeliverChosen()
    {
        if (_chosen is not { } chosen || _chosenFrame >= _engine.Time.frameCount) return;
        _chosen = null;
        try { HouseAdChosen?.Invoke(chosen); }
        catch (Exception ex) { _engine.Log.LogException(ex, $"(ads) a handler of the house ad \"{chosen.Title}\" threw"); }
    }

    private void OnSceneLoaded(Scene scene)
    {
        // A scene load takes the screen: a full-screen ad still up goes, and the world of the new scene runs.
        var ad = FullScreen;
        if (ad != null) EndFullScreen(ad);
        _chosen = null;
        _releaseHold = false;
        _engine.WorldHeld = false;
    }

    private void Detach()
    {
        _engine.FrameService -= _tick;
        _engine.SceneLoaded -= _sceneLoaded;
        if (FullScreen != null) _engine.WorldHeld = false;
    }

    private readonly record struct PendingEvent(AdObject Ad, AdEventKind Kind, EventArgs Args, long Frame);
}
