namespace Carrera.Platform.Ads;

/// <summary>Where an ad object's last load stands.</summary>
public enum AdLoadState
{
    None,
    Loading,
    Loaded,
    Failed,
}
