namespace Carrera.Platform.Ads;

/// <summary>
/// A banner: once loaded it stands at its place on the screen until destroyed. A click opens it. Like a phone
/// SDK's banner view it can be hidden and shown again: hidden, it stays loaded and keeps its ad, and is not drawn.
/// </summary>
public sealed class BannerAd : AdObject
{
    internal BannerAd(AdSdk sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Hidden by the game: loaded and kept, but not on the screen.</summary>
    public bool Hidden { get; private set; }

    public void Hide()
    {
        Sdk.Count();
        Hidden = true;
    }

    public void Show()
    {
        Sdk.Count();
        Hidden = false;
    }

    internal override string Kind => "banner";
}
