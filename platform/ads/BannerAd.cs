namespace Carrera.Platform.Ads;

/// <summary>A banner: once loaded it stands at its place on the screen until destroyed. A click opens it.</summary>
public sealed class BannerAd : AdObject
{
    internal BannerAd(AdSdk sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    internal override string Kind => "banner";
}
