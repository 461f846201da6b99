namespace Carrera.Platform.Ads;

/// <summary>What a watched rewarded video earns: a type and an amount.</summary>
public sealed class AdRewardEventArgs : EventArgs
{
    public AdRewardEventArgs(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}
