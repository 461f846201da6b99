namespace Carrera.Platform.Ads;

/// <summary>An interstitial: shown full screen over the game, closed by the player after a short countdown.</summary>
public sealed class InterstitialAd : AdObject
{
    internal InterstitialAd(AdSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    internal override string Kind => "interstitial";

    /// <summary>Shows the ad if it has loaded; otherwise nothing happens but a line of the stand-in.</summary>
    public void Show()
    {
        Sdk.Count();
        Sdk.ShowFullScreen(this);
    }
}
