namespace Carrera.Platform.Ads;

/// <summary>
/// What banners, interstitials and the rewarded video share: an ad unit id, a load, destroy, and the events
/// loaded, failed to load, opened, closed and left application. Every operation, handler attachments
/// included, counts as a call on the stand-in. Events reach their handlers on the main thread, in the frame
/// after they happen.
/// </summary>
public abstract class AdObject
{
    private EventHandler<EventArgs>? _loaded, _opened, _closed, _leftApplication;
    private EventHandler<AdFailedToLoadEventArgs>? _failedToLoad;

    internal AdObject(AdSdk sdk, string adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId ?? "";
    }

    internal AdSdk Sdk { get; }

    public string AdUnitId { get; internal set; }
    public AdLoadState LoadState { get; internal set; }
    public bool IsLoaded => LoadState == AdLoadState.Loaded;
    public bool IsDestroyed { get; internal set; }

    /// <summary>On the screen now (a banner shown at the bottom, a full-screen ad over the game).</summary>
    public bool Showing { get; internal set; }

    /// <summary>The house ad the last load brought; what the screen shows.</summary>
    public HouseAd? Creative { get; internal set; }

    /// <summary>The last load came from a request that named a test device.</summary>
    public bool TestAd { get; internal set; }

    internal float LoadDoneAt;
    internal bool LoadFills;
    internal HouseAd? PendingCreative;
    internal bool PendingTest;

    /// <summary>Destroy was asked while the ad was on screen: it goes once its show ends.</summary>
    internal bool DestroyWhenClosed;

    /// <summary>Destroyed while nothing of it was on screen: its pending events are dropped.</summary>
    internal bool Silenced;

    public event EventHandler<EventArgs>? Loaded { add { Sdk.Count(); _loaded += value; } remove { Sdk.Count(); _loaded -= value; } }
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad { add { Sdk.Count(); _failedToLoad += value; } remove { Sdk.Count(); _failedToLoad -= value; } }
    public event EventHandler<EventArgs>? Opened { add { Sdk.Count(); _opened += value; } remove { Sdk.Count(); _opened -= value; } }
    public event EventHandler<EventArgs>? Closed { add { Sdk.Count(); _closed += value; } remove { Sdk.Count(); _closed -= value; } }
    public event EventHandler<EventArgs>? LeftApplication { add { Sdk.Count(); _leftApplication += value; } remove { Sdk.Count(); _leftApplication -= value; } }

    /// <summary>What the log lines of the stand-in call this ad.</summary>
    internal abstract string Kind { get; }

    /// <summary>Loads an ad with the request; loaded or failed to load follows.</summary>
    public void LoadAd(AdRequest request)
    {
        Sdk.Count();
        Sdk.BeginLoad(this, request);
    }

    /// <summary>Lets go of the ad. One on screen stays there until its show ends, then goes.</summary>
    public void Destroy()
    {
        Sdk.Count();
        if (IsDestroyed) return;
        if (Showing && this is not BannerAd)
        {
            DestroyWhenClosed = true;
            return;
        }
        Sdk.Release(this, dropEvents: true);
    }

    internal virtual void Raise(AdEventKind kind, EventArgs args)
    {
        switch (kind)
        {
            case AdEventKind.Loaded: _loaded?.Invoke(this, args); break;
            case AdEventKind.FailedToLoad: _failedToLoad?.Invoke(this, (AdFailedToLoadEventArgs)args); break;
            case AdEventKind.Opened: _opened?.Invoke(this, args); break;
            case AdEventKind.Closed: _closed?.Invoke(this, args); break;
            case AdEventKind.LeftApplication: _leftApplication?.Invoke(this, args); break;
        }
    }

    /// <summary>How many handlers each event holds; for tests.</summary>
    public int HandlerCount(AdEventKind kind) => HandlersOf(kind)?.GetInvocationList().Length ?? 0;

    internal virtual Delegate? HandlersOf(AdEventKind kind) => kind switch
    {
        AdEventKind.Loaded => _loaded,
        AdEventKind.FailedToLoad => _failedToLoad,
        AdEventKind.Opened => _opened,
        AdEventKind.Closed => _closed,
        AdEventKind.LeftApplication => _leftApplication,
        _ => null,
    };
}
