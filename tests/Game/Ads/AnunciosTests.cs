/*
 * Drives the ad manager through whole runs and judges it by the log lines, the fake SDK's state
 * and the ad objects it holds. Each test builds its own AdsFixture, which performs the set-up with
 * the router check and ad loading; f.Run() then plays one run and returns the lines it logged. A
 * run passes the banner step first and then a random draw between interstitial, reward and
 * nothing. A locked router silences both, while a failed router check leaves the run going with no
 * ads loaded.
 */
using Carrera.Game.Score;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;

namespace Carrera.Tests.Game.Ads;

/// <summary>The ad manager through the play event: the banner step, the draw, the router lock's branches.</summary>
[Collection(GameStateCollection.Name)]
public sealed class AnunciosTests
{
    private const string Banner = "Se mostró un banner";
    private const string Nothing = "No se mostro nada";
    private const string Something = "Se mostrará algo";
    private const string Interstitial = "Se mostró un intersticial";
    private const string Reward = "Se mostró un reward";

    /// <summary>
    /// Over many runs each one shows what its draw calls for. The ad manager is the only one drawing from the
    /// game's numbers in this scene, so the draws are the seed's own sequence.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 10)]
    [InlineData(30, 30)]
    [InlineData(70, 10)]
    [InlineData(10, 70)]
    [InlineData(60, 40)]
    [InlineData(100, 20)]
    public void Each_run_shows_what_its_draw_calls_for(int pi, int pr)
    {
        using var f = new AdsFixture(pi, pr);
        // Must start from the same seed as the scene's own numbers; both sequences then advance by
        // one draw per run and stay in step.
        var draws = new GameRandom(12345);
        var seen = new HashSet<string>();
        for (int run = 0; run < 150; run++)
        {
            int a = draws.Range(0, 100);
            // The smaller share takes the low end of the range, and a tie gives it to the reward.
            // With 50/10, 0 to 9 is a reward, 10 to 59 an interstitial and 60 up nothing; with
            // 10/70, 0 to 9 is an interstitial and 10 to 79 a reward.
            string expected = a >= pi + pr ? Nothing
                : pi < pr ? (a < pi ? Interstitial : Reward)
                : (a < pr ? Reward : Interstitial);
            var shown = f.Run().Where(l => l is Nothing or Interstitial or Reward or Something).ToList();
            var want = expected == Nothing ? new[] { Nothing } : new[] { Something, expected };
            Assert.True(want.SequenceEqual(shown), $"run {run}, draw {a}: [{string.Join(", ", shown)}]");
            seen.Add(expected);
        }
        // the table reaches every outcome its percentages allow
        Assert.Equal(pi + pr > 0, seen.Contains(Interstitial) || seen.Contains(Reward));
        // At 60/40 and 100/20 the shares cover every draw below 100, so a run with nothing would
        // be an error there.
        Assert.Equal(pi + pr < 100, seen.Contains(Nothing));
    }

    /// <summary>
    /// Twelve runs outlast a refresh of 2 or 10, yet both expect a single banner: the value is not
    /// an interval in runs, and only 1 renews the banner.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 1)]
    [InlineData(10, 1)]
    public void The_banner_goes_up_on_the_first_run_and_again_only_when_refresh_is_1(int refresh, int putUps)
    {
        using var f = new AdsFixture(0, 0, refresh);
        var banners = new List<BannerAd?>();
        int lines = 0;
        for (int run = 0; run < 12; run++)
        {
            lines += f.Run().Count(l => l == Banner);
            // Keeps the banner held after each run, so the distinct ones can be counted and the
            // replaced ones checked for destruction.
            banners.Add(f.Ads.banner);
            if (run == 0) Assert.Equal(1, f.Ads.ContInicios);
        }
        Assert.Equal(putUps, lines);
        Assert.Equal(putUps, f.Ads.ContInicios);
        Assert.Equal(putUps, banners.Distinct().Count());
        // an old banner is taken down before its successor goes up
        Assert.All(banners.Distinct().SkipLast(1), b => Assert.True(b!.IsDestroyed));
        Assert.False(f.Ads.banner!.IsDestroyed);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(1)]
    public void A_locked_router_logs_only_the_banner_lock_line_and_never_calls_the_sdk(int refresh)
    {
        // The shares add up to 100, so every draw would call for an ad and only the lock can
        // explain the silence.
        using var f = new AdsFixture(60, 40, refresh, bssid: "aa:bb:cc:dd:ee:ff", locked: new[] { "aa:bb:cc:dd:ee:ff" });
        Assert.Equal(new[] { "aa:bb:cc:dd:ee:ff", "router locked" }, f.H.Lines);
        int before = f.H.Lines.Count;
        for (int run = 0; run < 5; run++) f.Run();
        // Gives any delayed load or callback time to show itself before the lines are compared.
        f.H.Seconds(3f);
        var lines = f.H.Lines.Skip(before).ToList();
        // The lock line follows the banner's own refresh rule: five runs log it five times with
        // refresh 1, otherwise only the first does.
        var expected = Enumerable.Repeat("No se mostró un banner porque el router está bloqueado", refresh == 1 ? 5 : 1);
        Assert.Equal(expected, lines);
        // even leaving the scene touches nothing
        f.H.Engine.LoadSceneNow("empty", _ => { });
        Assert.Equal(0, f.Sdk.Calls);
        Assert.False(f.Sdk.Initialized);
    }

    [Theory]
    [InlineData(100, 0, "No interstitial shown: none has loaded")]
    [InlineData(0, 100, "No rewarded video shown: none has loaded")]
    public void After_a_failed_router_check_the_draw_shows_nothing_and_the_run_starts(int pi, int pr, string line)
    {
        // A share of 100 makes the draw certain, so the run surely reaches an ad that the failed
        // set-up never created.
        using var f = new AdsFixture(pi, pr, routerFails: new InvalidOperationException("no wifi service"));
        Assert.Equal(1, f.H.Engine.Log.ExceptionCount);
        Assert.False(f.Router.locked);
        Assert.False(f.Sdk.Initialized);
        Assert.Null(f.Ads.interstitial);
        Assert.Null(f.Ads.reward);

        var lines = f.Run();
        Assert.Contains(line, lines);
        Assert.DoesNotContain(pi > 0 ? Interstitial : Reward, lines);
        // the handlers on either side of the ad manager both started their run
        Assert.Equal(new[] { "antes:iniciar" }, f.Before.calls);
        Assert.Equal(new[] { "despues:iniciar" }, f.After.calls);
        // Still the one exception from the set-up: the missing ad ends in a log line, not in a
        // second exception.
        Assert.Equal(1, f.H.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void The_set_up_loads_an_interstitial_and_the_shared_video_and_attaches_the_video_handlers_once()
    {
        // Equal load limits fix the loading time at 0.1 seconds, so the half-second waits below
        // are long enough for a load.
        using var f = new AdsFixture(0, 100, options: new AdSdkOptions { FillReward = 1, LoadSecondsMin = 0.1f, LoadSecondsMax = 0.1f });
        Assert.True(f.Sdk.Initialized);
        Assert.Equal("app", f.Sdk.AppId);
        Assert.Equal("interstitial-unit", f.Ads.interstitial!.AdUnitId);
        var video = f.Ads.reward!;
        Assert.Equal("reward-unit", video.AdUnitId);
        f.H.Seconds(0.5f);
        Assert.True(video.IsLoaded);
        for (int run = 0; run < 3; run++)
        {
            f.Run();
            // The video has to become closable before it is closed, and the wait after closing
            // leaves time for the next load.
            f.H.StepUntil(() => f.Sdk.CanClose, 600);
            f.Sdk.CloseFullScreen();
            f.H.Seconds(0.5f);
        }
        Assert.Same(video, f.Ads.reward);
        foreach (AdEventKind kind in Enum.GetValues<AdEventKind>())
            Assert.Equal(1, video.HandlerCount(kind));
        // Handlers attached again on each run would repeat these lines, giving more than three for
        // three videos.
        Assert.Equal(3, f.H.Lines.Count(l => l == "el video esta cerrado"));
        Assert.Equal(3, f.H.Lines.Count(l => l == "recompensa de video por: 10 monedas"));
    }

    [Fact]
    public void Leaving_the_scene_takes_the_banner_down_and_the_video_handlers_off()
    {
        using var f = new AdsFixture(0, 0, options: new AdSdkOptions { LoadSecondsMin = 0.1f, LoadSecondsMax = 0.1f });
        f.Run();
        f.H.Seconds(0.5f);
        // The references are taken before the scene goes, because the checks afterwards need the
        // old objects.
        var banner = f.Ads.banner!;
        var video = f.Ads.reward!;
        Assert.Same(banner, f.Sdk.ShownBanner);
        f.H.Engine.LoadSceneNow("empty", _ => { });
        f.H.Step(2);
        Assert.True(banner.IsDestroyed);
        Assert.Null(f.Sdk.ShownBanner);
        Assert.Equal(0, video.HandlerCount(AdEventKind.Loaded));
    }

    [Fact]
    public void A_test_device_marks_the_requests()
    {
        using var f = new AdsFixture(0, 0, options: new AdSdkOptions { LoadSecondsMin = 0.1f, LoadSecondsMax = 0.1f });
        // Switched on after the set-up has already requested the interstitial, so only the banner
        // created by the run carries the mark.
        f.Ads.testDevice = true;
        f.Ads.testDeviceID = "DEVICE-1";
        f.Run();
        f.H.Seconds(0.5f);
        Assert.True(f.Ads.banner!.TestAd);
        Assert.False(f.Ads.interstitial!.TestAd); // loaded in the set-up, before the switch
    }
}
