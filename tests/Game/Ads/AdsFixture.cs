using Carrera.Game.Ads;
using Carrera.Game.State;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;
using Carrera.Platform.Os;
using Carrera.Platform.UI;
using Carrera.Tests.Game.State;

namespace Carrera.Tests.Game.Ads;

/// <summary>
/// A bare play scene: a broadcaster with no lock, a probe before and one after the ad manager in the play
/// list, the router lock on a fake network, and the stand-in with the options the test gives (no fill by
/// default, so shows only log).
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public readonly GameHarness H;
    public readonly FakeNetwork Net = new();
    public readonly AdSdk Sdk;
    public ControlInterface Control = null!;
    public GetRouter Router = null!;
    public Anuncios Ads = null!;
    public Probe Before = null!, After = null!;

    public AdsFixture(int interstitial = 50, int reward = 10, int refresh = 10, string? bssid = null, string[]? locked = null,
        bool enable = true, AdSdkOptions? options = null, ulong seed = 12345, Exception? routerFails = null)
    {
        Net.bssid = bssid;
        Net.fails = routerFails;
        H = new GameHarness(seed: seed);
        Sdk = AdSdk.Install(H.Engine, options ?? AdSdkOptions.NoFill);
        Sdk.HouseAds.Add(new HouseAd("Test ball", "A look", ImageShape.Circle, Color.white));
        NetworkBridge.Use(H.Engine, Net);
        H.Engine.LoadSceneNow("ads", scene =>
        {
            Control = scene.CreateObject("control").AddComponent<ControlInterface>();
            Before = scene.CreateObject("antes").AddComponent<Probe>();
            var o = scene.CreateObject("anuncios");
            Router = o.AddComponent<GetRouter>();
            Router.bssidLocked = locked ?? Array.Empty<string>();
            Router.enable = enable;
            Ads = o.AddComponent<Anuncios>();
            Ads.router = Router;
            Ads.Configure("app", "banner-unit", "interstitial-unit", "reward-unit");
            Ads.PorcentajeInterstitial = interstitial;
            Ads.PorcentajeReward = reward;
            Ads.refreshBanner = refresh;
            After = scene.CreateObject("despues").AddComponent<Probe>();
        });
        H.Step(); // the set-up runs before the first frame
    }

    /// <summary>One run start: play, then a frame. Returns the log lines it brought.</summary>
    public List<string> Run()
    {
        int from = H.Lines.Count;
        Control.play();
        H.Step();
        return H.Lines.Skip(from).ToList();
    }

    public void Dispose() => H.Dispose();
}
