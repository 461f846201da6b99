namespace Carrera.Platform.Audio;

/// <summary>Which of the mixer's volumes a source follows.</summary>
public enum AudioGroup
{
    /// <summary>Clicks, pickups, the crash: short sounds the game makes (the default).</summary>
    Effects,
    /// <summary>Songs, the menu tune, the run's bed.</summary>
    Music,
}
