/*
 * Drives ads through whole frames of a headless engine and checks what the game would see: event
 * order and timing, the full-screen state, and whether the world stands still. Each test makes a
 * Rig, subscribes to an ad with Watch, asks for a load, steps past the load time, then shows,
 * clicks or closes the ad. Watch writes the events into one shared list, stamped with the frame
 * number, and the WorldProbe in the scene counts the updates and physics steps that got through.
 */
using Carrera.Game.Ball;
using Carrera.Game.Score;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Platform.Ads;

/// <summary>The ads stand-in through the frame loop: loads, events a frame late, full-screen ads and the held world.</summary>
public sealed class AdSdkTests
{
    /// <summary>
    /// Owns a harness with its own SDK and a scene holding one probe; disposing it disposes the
    /// harness.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHarness H;
        public readonly AdSdk Sdk;
        public WorldProbe Probe = null!;
        public readonly List<string> Events = new();

        public Rig(AdSdkOptions options, ulong seed = 12345, bool initialise = true)
        {
            H = new GameHarness(seed: seed);
            // The harness installs a no-fill SDK in its constructor, so this Install has to come
            // after it for the given options to hold.
            Sdk = AdSdk.Install(H.Engine, options);
            Sdk.HouseAds.Add(new HouseAd("Test ball", "A look", ImageShape.Circle, Color.white));
            H.Engine.LoadSceneNow("sdk", s => Probe = s.CreateObject("probe").AddComponent<WorldProbe>());
            if (initialise) Sdk.Initialize("app");
            H.Step();
        }

        /// <summary>
        /// Call this before LoadAd or Show, or early events are missed. An entry reads like "12
        /// loaded": tests split it at the spaces, taking part 0 as the frame and part 1 as the
        /// event.
        /// </summary>
        public T Watch<T>(T ad) where T : AdObject
        {
            ad.Loaded += (_, _) => Events.Add($"{H.Engine.Time.frameCount} loaded");
            ad.FailedToLoad += (_, e) => Events.Add($"{H.Engine.Time.frameCount} failed: {e.Message}");
            ad.Opened += (_, _) => Events.Add($"{H.Engine.Time.frameCount} opened");
            ad.Closed += (_, _) => Events.Add($"{H.Engine.Time.frameCount} closed");
            ad.LeftApplication += (_, _) => Events.Add($"{H.Engine.Time.frameCount} left");
            if (ad is RewardedVideo v)
            {
                v.Started += (_, _) => Events.Add($"{H.Engine.Time.frameCount} started");
                v.Rewarded += (_, e) => Events.Add($"{H.Engine.Time.frameCount} rewarded {e.Amount} {e.Type}");
            }
            return ad;
        }

        public long Frame => H.Engine.Time.frameCount;

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Equal minimum and maximum fix the load time at 0.1 s, six frames of 1/60 s, whatever the
    /// seed. The 1 s close countdown and the 2 s reward are long enough for a test to act before
    /// they end.
    /// </summary>
    private static AdSdkOptions Quick(double fill = 1) => new()
    {
        FillBanner = fill, FillInterstitial = fill, FillReward = fill,
        LoadSecondsMin = 0.1f, LoadSecondsMax = 0.1f, InterstitialCloseSeconds = 1f, RewardSeconds = 2f,
    };

    [Theory]
    [InlineData(1.0, true, "b", null)]
    [InlineData(0.0, true, "b", "no fill")]
    [InlineData(1.0, true, " ", "bad ad unit id")]
    [InlineData(1.0, false, "b", "SDK not initialised")]
    public void A_load_ends_loaded_or_failed_with_its_message_a_frame_after(double fill, bool initialise, string unit, string? message)
    {
        using var r = new Rig(Quick(fill), initialise: initialise);
        var ad = r.Watch(r.Sdk.CreateInterstitial(unit));
        ad.LoadAd(r.Sdk.NewRequest());
        long asked = r.Frame;
        // Half a second is 30 frames, well past the 0.1 s load, so a second event would also have
        // arrived and failed Assert.Single.
        r.H.Seconds(0.5f);
        Assert.Single(r.Events);
        Assert.Equal(message == null ? AdLoadState.Loaded : AdLoadState.Failed, ad.LoadState);
        Assert.EndsWith(message == null ? " loaded" : " failed: " + message, r.Events[0]);
        // a refused load is told in the next frame; a real one once its time is up, and a frame later
        long at = long.Parse(r.Events[0].Split(' ')[0]);
        // Six frames cover the 0.1 s load and one more delivers the event, which gives 7; the 8
        // allows for rounding in the summed frame times.
        if (message is "bad ad unit id" or "SDK not initialised") Assert.Equal(asked + 1, at);
        else Assert.InRange(at, asked + 7, asked + 8);
    }

    [Fact]
    public void Showing_an_ad_that_has_not_loaded_does_nothing_but_log()
    {
        using var r = new Rig(AdSdkOptions.NoFill);
        var ad = r.Watch(r.Sdk.CreateInterstitial("i"));
        ad.LoadAd(r.Sdk.NewRequest());
        ad.Show();
        r.Sdk.RewardedVideo.Show();
        r.H.Step(3);
        Assert.Null(r.Sdk.FullScreen);
        Assert.False(r.H.Engine.WorldHeld);
        Assert.Contains("(ads) interstitial i: not loaded, nothing shown", r.H.Lines);
        Assert.Contains("(ads) rewarded video : not loaded, nothing shown", r.H.Lines);
        // Three frames are too few for the load itself to end, so not even its "no fill" failure
        // is in the list yet.
        Assert.Empty(r.Events);
    }

    [Fact]
    public void An_interstitial_holds_the_world_until_it_is_closed_after_its_countdown()
    {
        using var r = new Rig(Quick());
        var ad = r.Watch(r.Sdk.CreateInterstitial("i"));
        ad.LoadAd(r.Sdk.NewRequest());
        r.H.Seconds(0.5f);
        r.Events.Clear();
        // These readings are taken after the load and just before Show, so that later equality
        // means no update, physics step or game time passed under the ad.
        int frames = r.Probe.frames, steps = r.Probe.steps;
        float time = r.H.Engine.Time.time;

        ad.Show();
        Assert.Same(ad, r.Sdk.FullScreen);
        r.H.Seconds(0.5f);
        // too early: neither the close control nor Esc closes it
        r.H.ClickButton(AdSdk.CloseControlName);
        r.H.TapKey(Key.Escape);
        Assert.Same(ad, r.Sdk.FullScreen);
        Assert.False(r.Sdk.CanClose);
        // a press on the ad opens it, as a click would on a phone
        r.H.Click(288f, 300f);
        // The limit of 120 frames is 2 s, enough for what remains of the 1 s countdown. The
        // countdown ends although the game's time, compared below, has not moved, so it cannot
        // depend on that clock.
        r.H.StepUntil(() => r.Sdk.CanClose, 120);
        Assert.Equal(frames, r.Probe.frames);
        Assert.Equal(steps, r.Probe.steps);
        Assert.Equal(time, r.H.Engine.Time.time);

        r.H.TapKey(Key.Escape);
        Assert.Null(r.Sdk.FullScreen);
        r.H.Step(2);
        Assert.False(r.H.Engine.WorldHeld);
        Assert.True(r.Probe.frames > frames);
        // the Esc that closed the ad, and the ones before, never reached the game
        Assert.Equal(0, r.Probe.escapes);
        // One "closed" and one "left" show that the early close attempts raised nothing and that
        // the click on the ad was told once.
        Assert.Equal(new[] { "opened", "left", "closed" }, r.Events.Select(e => e.Split(' ')[1]));
    }

    [Fact]
    public void A_rewarded_video_opens_starts_rewards_at_its_end_and_closes()
    {
        using var r = new Rig(Quick());
        var video = r.Watch(r.Sdk.RewardedVideo);
        video.LoadAd(r.Sdk.NewRequest(), "v");
        r.H.Seconds(0.5f);
        r.Events.Clear();
        video.Show();
        long shown = r.Frame;
        // a new video may be asked for while this one plays
        video.LoadAd(r.Sdk.NewRequest(), "v");
        r.H.Seconds(1f);
        Assert.False(r.Sdk.CanClose);
        // Only the first two entries are compared, because the second load takes 0.1 s and its
        // "loaded" is already in the list after this second.
        Assert.Equal(new[] { $"{shown + 1} opened", $"{shown + 1} started" }, r.Events.Take(2));
        r.H.StepUntil(() => r.Sdk.CanClose, 200);
        r.H.ClickButton(AdSdk.CloseControlName);
        r.H.Step(2);
        Assert.Null(r.Sdk.FullScreen);
        // The new load ends about 0.1 s into the video and the reward comes at 2 s, hence "loaded"
        // before "rewarded".
        Assert.Equal(new[] { "opened", "started", "loaded", "rewarded", "closed" }, r.Events.Select(e => e.Split(' ')[1]));
        Assert.Contains(r.Events, e => e.EndsWith("rewarded 10 monedas", StringComparison.Ordinal));
        // The load asked for during playback survives the close and is ready for the next Show.
        Assert.True(video.IsLoaded);
    }

    [Fact]
    public void An_interstitial_destroyed_as_it_shows_stays_up_until_closed()
    {
        using var r = new Rig(Quick());
        var ad = r.Watch(r.Sdk.CreateInterstitial("i"));
        ad.LoadAd(r.Sdk.NewRequest());
        r.H.Seconds(0.5f);
        ad.Show();
        ad.Destroy();
        // Destroy on a showing ad is put off: IsDestroyed stays false until the ad has closed, and
        // "closed" is still delivered.
        Assert.False(ad.IsDestroyed);
        r.H.StepUntil(() => r.Sdk.CanClose, 120);
        r.Sdk.CloseFullScreen();
        r.H.Step(2);
        Assert.True(ad.IsDestroyed);
        Assert.EndsWith("closed", r.Events[^1]);
    }

    [Fact]
    public void A_banner_shows_once_loaded_and_a_click_raises_opened_left_and_closed_a_frame_later()
    {
        using var r = new Rig(Quick());
        var banner = r.Watch(r.Sdk.CreateBanner("b", AdSize.Banner, AdPosition.Bottom));
        banner.LoadAd(r.Sdk.NewRequest());
        r.H.Seconds(0.5f);
        Assert.Same(banner, r.Sdk.ShownBanner);
        var shown = r.H.Find("anuncioBanner").GetComponent<UiPanel>()!;
        Assert.True(shown.IsShown);
        // The position is the panel's centre: at 50 high, a centre of y = 25 puts its lower edge
        // on the canvas edge at 0.
        Assert.Equal(new System.Numerics.Vector2(CanvasSize.Width / 2f, 25f), shown.CanvasPosition);
        Assert.Equal(new System.Numerics.Vector2(320f, 50f), shown.size);
        r.Events.Clear();
        r.H.PointerDown(288f, 25f);
        r.H.Input.PointerUp(new System.Numerics.Vector2(288f, 25f));
        r.H.Step();
        // Read after the frame that handled the release, so the three events are due together in
        // the next one.
        long clicked = r.Frame;
        r.H.Step();
        Assert.Equal(new[] { $"{clicked + 1} opened", $"{clicked + 1} left", $"{clicked + 1} closed" }, r.Events);
        Assert.False(r.H.Engine.WorldHeld);
        banner.Destroy();
        r.H.Step();
        Assert.False(shown.IsShown);
    }

    [Fact]
    public void The_same_seed_serves_the_same_loads_and_another_seed_others()
    {
        // The joined text holds each result with its frame, so it reflects both the fill draw and
        // the load time. Two seconds outlast the longest load of 1 s, and the fixed seeds make the
        // comparison repeatable.
        static string Loads(ulong seed)
        {
            using var r = new Rig(new AdSdkOptions { FillInterstitial = 0.5, LoadSecondsMin = 0.1f, LoadSecondsMax = 1f }, seed);
            for (int i = 0; i < 12; i++) r.Watch(r.Sdk.CreateInterstitial("i" + i)).LoadAd(r.Sdk.NewRequest());
            r.H.Seconds(2f);
            return string.Join(";", r.Events);
        }
        Assert.Equal(Loads(7), Loads(7));
        Assert.NotEqual(Loads(7), Loads(8));
    }
}
