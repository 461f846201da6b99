namespace Carrera.Platform.Ads;

/// <summary>
/// The rewarded video, one for the whole application. Shown, it plays a full-screen countdown: opened and
/// started, rewarded at the end, closed when the player closes it.
/// </summary>
public sealed class RewardedVideo : AdObject
{
    private EventHandler<EventArgs>? _started;
    private EventHandler<AdRewardEventArgs>? _rewarded;

    internal RewardedVideo(AdSdk sdk) : base(sdk, "") { }

    internal override string Kind => "rewarded video";

    public event EventHandler<EventArgs>? Started { add { Sdk.Count(); _started += value; } remove { Sdk.Count(); _started -= value; } }
    public event EventHandler<AdRewardEventArgs>? Rewarded { add { Sdk.Count(); _rewarded += value; } remove { Sdk.Count(); _rewarded -= value; } }

    /// <summary>Loads the next video for the ad unit; a load may run while a video plays.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        Sdk.Count();
        AdUnitId = adUnitId ?? "";
        Sdk.BeginLoad(this, request);
    }

    /// <summary>Shows the video if one has loaded; otherwise nothing happens but a line of the stand-in.</summary>
    public void Show()
    {
        Sdk.Count();
        Sdk.ShowFullScreen(this);
    }

    internal override void Raise(AdEventKind kind, EventArgs args)
    {
        switch (kind)
        {
            case AdEventKind.Started: _started?.Invoke(this, args); break;
            case AdEventKind.Rewarded: _rewarded?.Invoke(this, (AdRewardEventArgs)args); break;
            default: base.Raise(kind, args); break;
        }
    }

    internal override Delegate? HandlersOf(AdEventKind kind) => kind switch
    {
        AdEventKind.Started => _started,
        AdEventKind.Rewarded => _rewarded,
        _ => base.HandlersOf(kind),
    };
}
