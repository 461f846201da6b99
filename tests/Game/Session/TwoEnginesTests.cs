/*
 * Runs two bare engines side by side and checks that song choice, volume, adverts and network
 * lookups stay with the engine they were set on. Each test changes something through engine a,
 * usually steps both, and then looks at engine b for untouched defaults. The objects under test
 * are fetched per engine through Of or For, so most tests also compare identities: the same engine
 * gives the same object, the other engine a different one.
 */
using Carrera.Game.Ads;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Press;
using Carrera.Game.Session;
using Carrera.Game.Settings;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;
using Carrera.Platform.Os;
using Carrera.Platform.UI;
using Carrera.Tests.Game.Ads;

namespace Carrera.Tests.Game.Session;

/// <summary>Two games in one process, each on its own engine: nothing one of them chooses, sets or shows reaches the other.</summary>
public sealed class TwoEnginesTests
{
    /// <summary>
    /// Serves both as the address the fake network reports and as the only one the routers accept.
    /// </summary>
    private const string Mine = "a4:2b:b0:11:c2:9f";

    /// <summary>
    /// A scene with one empty object is enough, as these tests need an engine and little else.
    /// </summary>
    private static GameHarness Bare() => new(builder: s => s.CreateObject("nada"));

    [Fact]
    public void Each_engine_keeps_its_own_song_choice_and_result()
    {
        using var a = Bare();
        using var b = Bare();
        var session = GameSession.Of(a.Engine);
        Assert.Same(session, GameSession.Of(a.Engine));
        session.Song.Choose(new SongEntry(new Carrera.Game.MusicMode.Music { name = "Beta", fileIns = "Beta" }, "/nowhere/Beta.wav", "/nowhere/Beta.json", bundled: false), ChartDensity.Dificil);
        session.PendingResult = new MusicResult { song = session.Song.Name, score = 700 };
        a.Step();
        b.Step();

        var other = GameSession.Of(b.Engine);
        Assert.NotSame(session, other);
        Assert.Equal(("Beta", ChartDensity.Dificil), (session.Song.Name, session.Song.Density));
        // Engine b still has the bundled song, normal density and no chosen entry.
        Assert.Equal((SongLibrary.BundledName, ChartDensity.Normal, (SongEntry?)null), (other.Song.Name, other.Song.Density, other.Song.Song));
        Assert.Null(other.TakeResult());
        // Taking a result also clears it: 700 comes back once, and nothing is pending afterwards.
        Assert.Equal(700, session.TakeResult()!.score);
        Assert.Null(session.PendingResult);
    }

    [Fact]
    public void A_volume_set_in_one_engine_moves_only_its_own_mixer()
    {
        using var a = Bare();
        using var b = Bare();
        var settings = GameSettings.Of(a.Engine);
        Assert.NotSame(settings, GameSettings.Of(b.Engine));
        settings.MasterVolume = 30;
        settings.Mute = true;
        a.Step();
        b.Step();
        // The setting counts from 0 to 100 and the mixer from 0 to 1, so 30 becomes 0.3.
        Assert.Equal((0.3f, true), (a.Engine.Audio.Mixer.Master, a.Engine.Audio.Mixer.Muted));
        Assert.Equal((1f, false), (b.Engine.Audio.Mixer.Master, b.Engine.Audio.Mixer.Muted));
        Assert.Equal((100, false), (GameSettings.Of(b.Engine).MasterVolume, GameSettings.Of(b.Engine).Mute));
    }

    [Fact]
    public void A_full_screen_ad_in_one_engine_holds_only_that_engine()
    {
        using var a = Bare();
        using var b = Bare();
        // Equal load limits fix the loading time, and the long close time keeps the advert up
        // during the three frames stepped below.
        var sdk = AdSdk.Install(a.Engine, new AdSdkOptions { FillInterstitial = 1, LoadSecondsMin = 0.1f, LoadSecondsMax = 0.1f, InterstitialCloseSeconds = 5f });
        Assert.Same(sdk, AdSdk.For(a.Engine));
        sdk.HouseAds.Add(new HouseAd("Test ball", "A look", ImageShape.Circle, Color.white));
        sdk.Initialize("app");
        var ad = sdk.CreateInterstitial("interstitial-unit");
        ad.LoadAd(sdk.NewRequest());
        Assert.True(a.StepUntil(() => ad.IsLoaded, 60));
        ad.Show();
        // Taken after the advert is shown, so any advance in b happens while a is held.
        float before = b.Engine.Time.time;
        a.Step(3);
        b.Step(3);

        Assert.True(a.Engine.WorldHeld);
        Assert.False(b.Engine.WorldHeld);
        Assert.True(b.Engine.Time.time > before);
        var other = AdSdk.For(b.Engine);
        Assert.NotSame(sdk, other);
        Assert.Equal((0, false, (AdObject?)null), (other.Calls, other.Initialized, other.FullScreen));
    }

    [Fact]
    public void Each_engine_asks_its_own_network()
    {
        using var a = Bare();
        using var b = Bare();
        var net = new FakeNetwork { bssid = Mine };
        NetworkBridge.Use(a.Engine, net);
        Assert.Same(net, NetworkBridge.For(a.Engine));
        // An engine that was given no network falls back to the shared Offline bridge.
        Assert.Same(NetworkBridge.Offline, NetworkBridge.For(b.Engine));

        // Steps a frame after adding the component and before verific, so the router has been
        // through a frame when it is asked to check.
        GetRouter Router(GameHarness h)
        {
            var r = h.Scene.CreateObject("router").AddComponent<GetRouter>();
            r.bssidLocked = [Mine];
            h.Step();
            r.verific();
            return r;
        }
        Assert.True(Router(a).locked);
        Assert.False(Router(b).locked);
        // Both routers have checked by now, but only a's may have asked this network.
        Assert.Equal(1, net.Asked);
        // The address is the last line logged, or the one before it when "router locked" follows.
        Assert.Equal(Mine, a.Lines[^1] == "router locked" ? a.Lines[^2] : a.Lines[^1]);
        Assert.Contains("Null", b.Lines);
    }
}
