namespace Carrera.Platform.Ads;

/// <summary>How the stand-in behaves: how often a load is filled, how long it takes, how long full-screen ads last.</summary>
public sealed class AdSdkOptions
{
    /// <summary>Chance, 0 to 1, that a load of each kind is filled; otherwise it fails with "no fill".</summary>
    public double FillBanner { get; set; } = 1.0;
    public double FillInterstitial { get; set; } = 0.9;
    public double FillReward { get; set; } = 0.8;

    /// <summary>A load takes a random time between these, in seconds.</summary>
    public float LoadSecondsMin { get; set; } = 0.4f;
    public float LoadSecondsMax { get; set; } = 1.6f;

    /// <summary>An interstitial can be closed after this many seconds.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3f;

    /// <summary>A rewarded video plays this long before it rewards and can be closed.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>What a watched video earns (the game pays it into the player's coins).</summary>
    public string RewardType { get; set; } = "monedas";
    public double RewardAmount { get; set; } = 10;

    /// <summary>Nothing is ever filled: every load fails with "no fill" and no ad shows.</summary>
    public static AdSdkOptions NoFill => new() { FillBanner = 0, FillInterstitial = 0, FillReward = 0 };
}
