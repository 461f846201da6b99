namespace Carrera.Platform.Ads;

/// <summary>The size of a banner, in reference pixels of the canvas.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner: 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}
