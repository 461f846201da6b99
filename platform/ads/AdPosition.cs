namespace Carrera.Platform.Ads;

/// <summary>Where a banner stands on the screen.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}
