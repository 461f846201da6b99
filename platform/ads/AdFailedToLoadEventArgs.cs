namespace Carrera.Platform.Ads;

/// <summary>Why a load failed ("no fill", "bad ad unit id" …).</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}
