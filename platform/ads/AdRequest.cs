namespace Carrera.Platform.Ads;

/// <summary>One ad request: what a load asks for. Only the test device can be named.</summary>
public sealed class AdRequest
{
    private AdRequest(string? testDeviceId) => TestDeviceId = testDeviceId;

    /// <summary>The test device this request comes from, or none.</summary>
    public string? TestDeviceId { get; }

    /// <summary>A new request; <paramref name="testDeviceId"/> names a test device, when given.</summary>
    public static AdRequest Build(string? testDeviceId = null) => new(testDeviceId);
}
