namespace Carrera.Platform.Ads;

/// <summary>The events an ad object raises.</summary>
public enum AdEventKind
{
    Loaded,
    FailedToLoad,
    Opened,
    Started,
    Rewarded,
    Closed,
    LeftApplication,
}
