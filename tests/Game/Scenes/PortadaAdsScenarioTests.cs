/*
 * Plays the title scene through whole runs with ads configured by a settings file, and checks
 * their effect on the world, the log, the coins and the screen. Start writes the settings into a
 * copy of the assets, installs the ad SDK and the network bridge, and only then loads the scene.
 * From there the tests act like a player: StartRun or button clicks open a run, WatchVideo sits
 * through a video and EndRun waits for the run to finish. Box, Overlap and AssertBannerClear
 * compare UI elements as rectangles to show that the banner covers no control.
 */
using System.Numerics;
using Carrera.Game.Ads;
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Platform.Ads;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Os;
using Carrera.Platform.Paths;
using Carrera.Platform.Render;
using Carrera.Platform.UI;
using Carrera.Tests.Game.Ads;

namespace Carrera.Tests.Game.Scenes;

/// <summary>Ads in the real title scene, headless, over several runs, with settings of the test's own.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PortadaAdsScenarioTests : IDisposable
{
    /// <summary>
    /// A copy of the repository's assets for this instance alone, because Start overwrites the ad
    /// settings inside it.
    /// </summary>
    private readonly string _assets;

    public PortadaAdsScenarioTests()
    {
        _assets = Path.Combine(Path.GetTempPath(), "carrera-ads-assets-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(GameHarness.RepoAssets, _assets);
    }

    public void Dispose()
    {
        // Clean-up only: a file that is still locked or read-only must not fail the test.
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void CopyDirectory(string from, string to)
    {
        // The target folder has to exist before File.Copy can write into it; subfolders then get
        // theirs through the recursive call.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// The order matters: the settings must be on disk before AdsConfig.Load reads them, and the
    /// SDK and bridge in place before the scene loads. beforeFirstFrame runs between loading and
    /// the first step, the moment to change what the scene will find when it starts.
    /// </summary>
    private GameHarness Start(string settings, ulong seed, INetworkBridge network, string? dataDir = null, Action<GameHarness>? beforeFirstFrame = null)
    {
        File.WriteAllText(Path.Combine(_assets, AdsConfig.FileName), settings);
        // True when there are no saved preferences to go on with, and then the ReturningPlayer
        // ones are supplied. On a restart in the same folder prefs.json exists, so nothing is
        // supplied and the stored coin balance is what the game reads.
        bool returning = dataDir == null || !File.Exists(Path.Combine(dataDir, "prefs.json"));
        var h = new GameHarness(seed: seed, dataDir: dataDir, assetsDir: _assets, prefs: returning ? GameHarness.ReturningPlayer : null);
        AdSdk.Install(h.Engine, AdsConfig.Load(_assets, new GameLog()).SdkOptions());
        NetworkBridge.Use(h.Engine, network);
        h.Engine.LoadSceneNow(PortadaScene.SceneName);
        beforeFirstFrame?.Invoke(h);
        h.Step(2);
        return h;
    }

    /// <summary>
    /// The wait between the two clicks gives the difficulty panel time to arrive before its button
    /// is pressed.
    /// </summary>
    private static void StartRun(GameHarness h)
    {
        h.ClickButton("botonComenzar");
        h.Seconds(0.7f);
        h.ClickButton("botonNormal");
    }

    /// <summary>
    /// Whole lines are compared, so any other text in the log is left out. The list also holds
    /// lines for outcomes that a test does not expect, such as "No se mostro nada", so that they
    /// would show up as a difference.
    /// </summary>
    private static readonly HashSet<string> AdLines = new()
    {
        "Null", "router locked", "Se mostró un banner", "No se mostro nada", "Se mostrará algo", "Se mostró un intersticial",
        "Se mostró un reward", "El anuncio se cargo correctamente", "El usuario regreso a la aplicación despues de dar click en el anuncio",
        "se cargo correctamente el video", "No se mostró un banner porque el router está bloqueado",
    };

    private static List<string> AdLog(GameHarness h) => h.Lines.Where(AdLines.Contains).ToList();

    /// <summary>
    /// Allows 60 * 120 = 7200 steps for the run to end, then 0.8 s for the run-over panel to
    /// settle, since callers go on to click its buttons or check what it shows.
    /// </summary>
    private static void EndRun(GameHarness h, Seguidor seguidor)
    {
        // the ball rides straight on until an obstacle ends the run
        Assert.True(h.StepUntil(() => !seguidor.active, 60 * 120), "the run never ended");
        h.Seconds(0.8f);
    }

    [Fact]
    public void Three_runs_each_open_with_an_interstitial_that_holds_the_world_until_closed()
    {
        const string settings = """
            { "appID": "app", "bannerID": "b", "interstitialID": "i", "rewardID": "r",
              "PorcentajeInterstitial": 100, "PorcentajeReward": 0, "refreshBanner": 10,
              "fillBanner": 1, "fillInterstitial": 1, "fillReward": 1,
              "loadSecondsMin": 0.2, "loadSecondsMax": 0.2, "interstitialCloseSeconds": 3, "rewardSeconds": 5 }
            """;
        using var h = Start(settings, 31, NetworkBridge.Offline);
        var sdk = AdSdk.For(h.Engine);
        var seguidor = h.Get<Seguidor>();
        var panels = h.Get<MovePanel>();
        // Longer than the 0.2 s an ad takes to load, so the interstitial is ready when the first
        // run opens.
        h.Seconds(0.5f);

        for (int run = 0; run < 3; run++)
        {
            // The first run starts from the title menu, the later ones from the run-over panel
            // that EndRun leaves showing.
            if (run == 0)
            {
                h.ClickButton("botonComenzar");
                h.Seconds(0.7f);
                h.ClickButton("botonNormal");
            }
            else h.ClickButton("botonOtraVez");

            Assert.IsType<InterstitialAd>(sdk.FullScreen);
            Assert.True(seguidor.active, "the run has started under the ad");
            // Distance, clock, panel lock and panel position are noted as the ad opens, to be
            // compared after 2.5 s under it.
            float distance = seguidor.distanciaRecorrida, time = h.Engine.Time.time;
            bool locked = panels.locked;
            var panel = h.Find("panelDificult").GetComponent<UiElement>()!.CanvasPosition;

            // The countdown is 3 s. The click after 1 s is therefore ignored, and the ad is still
            // up after 1 + 1.5 = 2.5 s.
            h.Seconds(1f);
            h.ClickButton(AdSdk.CloseControlName); // still counting down: nothing
            h.Seconds(1.5f);
            Assert.NotNull(sdk.FullScreen);
            Assert.Equal(distance, seguidor.distanciaRecorrida);
            Assert.Equal(time, h.Engine.Time.time);
            Assert.Equal(locked, panels.locked);
            Assert.Equal(panel, h.Find("panelDificult").GetComponent<UiElement>()!.CanvasPosition);
            Assert.True(seguidor.active);

            // Only the last part of the countdown is left, so 120 steps are ample.
            Assert.True(h.StepUntil(() => sdk.CanClose, 120));
            h.ClickButton(AdSdk.CloseControlName);
            Assert.Null(sdk.FullScreen);
            h.Seconds(0.5f);
            Assert.True(seguidor.distanciaRecorrida > distance, "the world goes on once the ad is closed");
            // The banner on the screen after the ad is the one the ad manager holds.
            Assert.Same(sdk.ShownBanner, h.Get<Anuncios>().banner);
            EndRun(h, seguidor);
        }

        var loaded = "El anuncio se cargo correctamente";
        // The sequence must match exactly. Starting the scene logs four lines, the first run
        // eight, and each of the two later runs five, as they show no new banner and log two loads
        // instead of four: 4 + 8 + 10 = 22.
        var expected = new List<string> { "Null", loaded, loaded, "se cargo correctamente el video" };
        expected.AddRange(new[] { "Se mostró un banner", "Se mostrará algo", "Se mostró un intersticial", loaded, loaded, loaded, loaded,
            "El usuario regreso a la aplicación despues de dar click en el anuncio" });
        for (int run = 1; run < 3; run++)
            expected.AddRange(new[] { "Se mostrará algo", "Se mostró un intersticial", loaded, loaded,
                "El usuario regreso a la aplicación despues de dar click en el anuncio" });
        Assert.Equal(expected, AdLog(h));
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void On_a_locked_router_the_scene_makes_no_ad_call_and_logs_only_the_lock()
    {
        // Interstitials are set to come with each run and to load without fail, so their absence
        // can only be due to the lock.
        const string settings = """{ "bssidLocked": ["a4:2b:b0:11:c2:9f"], "PorcentajeInterstitial": 100, "fillInterstitial": 1 }""";
        using var h = Start(settings, 5, new FakeNetwork { bssid = "a4:2b:b0:11:c2:9f" });
        var seguidor = h.Get<Seguidor>();
        h.ClickButton("botonComenzar");
        h.Seconds(0.7f);
        h.ClickButton("botonNormal");
        h.Seconds(1f);
        EndRun(h, seguidor);
        h.ClickButton("botonOtraVez");
        h.Seconds(1f);
        // Two runs were opened, yet each line is expected once: the lock is reported at the start
        // and not repeated for the second run.
        Assert.Equal(new[] { "a4:2b:b0:11:c2:9f", "router locked", "No se mostró un banner porque el router está bloqueado" },
            h.Lines.Where(l => AdLines.Contains(l) || l.StartsWith("a4:", StringComparison.Ordinal)));
        // The count of SDK calls proves more than the log: even a silent request would raise it.
        Assert.Equal(0, AdSdk.For(h.Engine).Calls);
        Assert.Null(h.Scene.Find("capaAnuncios"));
    }

    /// <summary>
    /// Reward at 100 and interstitial at 0 make each run open with a video, which lasts 5 s.
    /// </summary>
    private const string VideoEveryRun = """
        { "appID": "app", "bannerID": "b", "interstitialID": "i", "rewardID": "r",
          "PorcentajeInterstitial": 0, "PorcentajeReward": 100, "refreshBanner": 10,
          "fillBanner": 1, "fillInterstitial": 1, "fillReward": 1,
          "loadSecondsMin": 0.2, "loadSecondsMax": 0.2, "interstitialCloseSeconds": 3, "rewardSeconds": 5 }
        """;

    /// <summary>Watches the video that opens a run to its end, checks what it paid, and closes it.</summary>
    private static void WatchVideo(GameHarness h, int balanceAfter)
    {
        // The run must just have been opened, with the video on the screen. balanceAfter is the
        // whole stored balance and not the gain, so a second video of 10 coins expects 20. The
        // limit of 60 * 7 steps leaves room beyond the video's 5 s.
        var sdk = AdSdk.For(h.Engine);
        Assert.IsType<RewardedVideo>(sdk.FullScreen);
        Assert.True(h.StepUntil(() => sdk.CanClose, 60 * 7), "the video never ended");
        // Read while the card is still open: payment comes with the end of the video and does not
        // wait for it to be closed.
        h.Step(2);
        Assert.Equal(balanceAfter, h.Engine.Prefs.GetInt(PortadaScore.KeyBono, 0));
        // Lingering on the ended video pays nothing more, and the coins are said only once the card goes.
        h.Seconds(1f);
        Assert.Equal(balanceAfter, h.Engine.Prefs.GetInt(PortadaScore.KeyBono, 0));
        Assert.False(h.Get<RewardToast>().Showing);
        h.ClickButton(AdSdk.CloseControlName);
        h.Step(2);
        var toast = h.Find("textoRecompensa").GetComponent<UiText>()!;
        Assert.True(toast.IsShown, "the reward is not said as the card closes");
        Assert.Equal("+10 ●", toast.text);
        Assert.Equal(balanceAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Find("textoBono").GetComponent<UiText>()!.text);
        // Just past the toast's own duration, after which it must have hidden itself.
        h.Seconds(RewardToast.Seconds + 0.1f);
        Assert.False(toast.IsShown);
    }

    [Fact]
    public void A_watched_video_pays_its_coins_once_per_reward_into_the_stored_balance_which_a_restart_keeps()
    {
        // Only named here, not created: with no prefs.json in it, the first Start supplies the
        // preferences and the second finds the saved ones.
        var dir = Path.Combine(Path.GetTempPath(), "carrera-reward-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes of the first game before the second opens the same folder.
            using (var h = Start(VideoEveryRun, 31, NetworkBridge.Offline, dir))
            {
                h.Seconds(0.5f);
                StartRun(h);
                WatchVideo(h, 10);
                EndRun(h, h.Get<Seguidor>());

                // The title scene again, as after the music mode: the new ad manager takes over the application's
                // one video, and the old one pays nothing more.
                h.Engine.LoadSceneNow(PortadaScene.SceneName);
                h.Seconds(0.5f);
                StartRun(h);
                WatchVideo(h, 20);
                // One line per video. Had the first scene's manager gone on listening, the second
                // video would have been paid and logged twice.
                Assert.Equal(2, h.Lines.Count(l => l == "recompensa de video por: 10 monedas"));
                Assert.Equal(0, h.ErrorCount);
            }
            // Disposed of on leaving the try, so the folder is no longer in use when the finally
            // block deletes it.
            using var again = Start(VideoEveryRun, 32, NetworkBridge.Offline, dir);
            Assert.Equal(20, again.Engine.Prefs.GetInt(PortadaScore.KeyBono, 0));
            again.Step(2);
            Assert.Equal("20", again.Find("textoBono").GetComponent<UiText>()!.text);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Each case leaves one house ad to be served, known by its target; the last repeats "records"
    /// with a pause attempted while the run is starting.
    /// </summary>
    [Theory]
    [InlineData("shop:3", false)]
    [InlineData("songs", false)]
    [InlineData("records", false)]
    [InlineData("records", true)]
    public void TAKE_A_LOOK_on_a_house_ad_ends_the_run_under_it_and_opens_what_the_ad_shows(string target, bool pauseAtOnce)
    {
        const string settings = """
            { "appID": "app", "bannerID": "b", "interstitialID": "i", "rewardID": "r",
              "PorcentajeInterstitial": 100, "PorcentajeReward": 0, "fillBanner": 1, "fillInterstitial": 1,
              "loadSecondsMin": 0.2, "loadSecondsMax": 0.2, "interstitialCloseSeconds": 3 }
            """;
        // Only the ad under test is served.
        using var h = Start(settings, 11, NetworkBridge.Offline, beforeFirstFrame: g =>
            AdSdk.For(g.Engine).HouseAds.RemoveAll(a => a.Target != target));
        var sdk = AdSdk.For(h.Engine);
        // Confirms that the filter left exactly one ad, so the target checked below does not
        // depend on chance.
        Assert.Single(sdk.HouseAds);
        h.Seconds(0.5f);
        StartRun(h);
        Assert.IsType<InterstitialAd>(sdk.FullScreen);
        Assert.Equal(target, sdk.FullScreen!.Creative!.Target);

        // Pressed while it still counts down: the card goes at once.
        h.Seconds(0.5f);
        h.ClickButton("anuncioTarjeta");
        Assert.Null(sdk.FullScreen);
        // The player presses Esc until the run's start lets a pause through, in the very frame the ad would end
        // the run: the run still ends, and the pause panel goes with it.
        if (pauseAtOnce)
            for (int i = 0; i < 40; i++) h.TapKey(Key.Escape);
        // Time for the run to start, be ended by the ad and have its panels slide into place.
        h.Seconds(2.5f);

        // Panels move sideways, so one is in view when its X is at the centre of the canvas; the
        // tolerance absorbs rounding left by the movement.
        bool InView(string panel) => MathF.Abs(h.ButtonPosition(panel).X - Carrera.Game.UI.UiKit.CentreX) < 0.01f;
        Assert.False(h.Get<Seguidor>().active, "the run under the ad goes on");
        Assert.False(InView("panelSeguir"));
        Assert.False(InView("panelPause"));
        // Ended, not left paused under the menu: the pause control has gone with the run.
        Assert.True(h.ButtonPosition("botonPausa").X > CanvasSize.Width, "the run is still on");
        // The part after the colon in "shop:3" picks the ball the shop opens on, checked both as
        // an index and by the name displayed. The song list opens with the menu panel still in
        // place, while the records have a panel of their own.
        switch (target)
        {
            case "shop:3":
                Assert.True(InView("panelSkins"));
                Assert.Equal(3, h.Get<SkinsPelota>().SkinShown);
                Assert.Equal("LAVA", h.Find("textoNombreSkin").GetComponent<UiText>()!.text);
                break;
            case "songs":
                Assert.True(h.Get<Carrera.Game.UI.SongListPanel>().IsOpen);
                Assert.True(InView("panelMenu"));
                break;
            case "records":
                Assert.True(InView("panelRecords"));
                break;
        }
        Assert.Contains("Se clickeo el anuncio", h.Lines);
        Assert.Equal(0, h.ErrorCount);
    }

    /// <summary>
    /// CanvasPosition is the centre, so half the scaled size goes to each side. The banner, 320 by
    /// 50 around (288, 25), gives (128, 0) to (448, 50).
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(UiElement e)
    {
        var half = e.size * e.CanvasScale / 2f;
        return (e.CanvasPosition - half, e.CanvasPosition + half);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: one ending at X
    /// 448 and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>The banner is on the screen, and no control of the game's that shows now lies under it.</summary>
    private static void AssertBannerClear(GameHarness h, string screen)
    {
        // Visibility is checked first; a hidden banner would otherwise pass as clear of
        // everything.
        var banner = h.Find("anuncioBanner").GetComponent<UiElement>()!;
        Assert.True(banner.IsShown, $"no banner on {screen}");
        var box = Box(banner);
        var buttons = new List<UiButton>();
        h.Scene.FindComponents(buttons);
        foreach (var b in buttons)
        {
            // Skips the ad's own buttons, the banner among them, which would overlap itself, and
            // controls that are not showing. Past this line e is the element of a visible button.
            if (b.Name.StartsWith("anuncio", StringComparison.Ordinal) || b.Element is not { IsShown: true } e) continue;
            Assert.False(Overlap(box, Box(e)), $"on {screen} the banner covers {b.Name}");
        }
    }

    [Fact]
    public void After_a_run_the_banner_keeps_its_life_but_stays_off_the_title_menu_and_clear_of_every_control()
    {
        // Both full-screen ads are at 0, so nothing but the banner appears and the clicks reach
        // the game.
        const string settings = """{ "bannerID": "b", "appID": "a", "PorcentajeInterstitial": 0, "PorcentajeReward": 0, "fillBanner": 1, "loadSecondsMin": 0.1, "loadSecondsMax": 0.1 }""";
        using var h = Start(settings, 9, NetworkBridge.Offline);
        var ads = h.Get<Anuncios>();
        var sdk = AdSdk.For(h.Engine);
        StartRun(h);
        h.Seconds(1f);
        // Kept to prove at the end that the same object is still in use.
        var first = ads.banner!;
        AssertBannerClear(h, "the run");
        EndRun(h, h.Get<Seguidor>());
        AssertBannerClear(h, "the run-over panel");

        // Clicks a button, lets the panels settle and checks the screen reached. The name is more
        // than a label: "the title menu" selects the branch where the banner must be hidden, so it
        // has to be spelled exactly so.
        void Screen(string button, string name, float seconds = 1.2f)
        {
            h.ClickButton(button);
            h.Seconds(seconds);
            if (name == "the title menu")
            {
                Assert.False(h.Find("anuncioBanner").GetComponent<UiElement>()!.IsShown, "the banner stands over the title menu");
                // Hidden is not gone: the SDK shows no banner, but the object is neither destroyed
                // nor unloaded and can return without a new load.
                Assert.Null(sdk.ShownBanner);
                Assert.False(first.IsDestroyed);
                Assert.True(first.IsLoaded);
            }
            else AssertBannerClear(h, name);
        }
        // The calls form one walk through the menus; each button is on the screen that the call
        // before it opened, so they cannot be reordered freely.
        Screen("botonSeguirMenu", "the title menu");
        Screen("botonRecords", "the best scores");
        Screen("botonRecordsMenu", "the title menu");
        Screen("botonPelotas", "the shop", 1.5f);
        Screen("botonPelotasMenu", "the title menu", 1.5f);
        Screen("botonComenzar", "the difficulty panel");
        Screen("botonNormal", "the second run");
        // The same banner all along: hidden and shown, never taken down or put up again.
        Assert.Same(first, ads.banner);
        // A second run has begun by now, and the count is still 1.
        Assert.Equal(1, ads.ContInicios);
        Assert.Equal(1, h.Lines.Count(l => l == "Se mostró un banner"));
    }

    [Fact]
    public void The_banner_stands_clear_of_the_pause_button_the_score_board_and_the_lanes_ahead()
    {
        const string settings = """{ "bannerID": "b", "appID": "a", "PorcentajeInterstitial": 0, "PorcentajeReward": 0, "fillBanner": 1, "loadSecondsMin": 0.1, "loadSecondsMax": 0.1 }""";
        using var h = Start(settings, 9, NetworkBridge.Offline);
        h.ClickButton("botonComenzar");
        h.Seconds(0.7f);
        h.ClickButton("botonFacil");
        h.Seconds(1f);
        var banner = Box(h.Find("anuncioBanner").GetComponent<UiElement>()!);
        Assert.True(h.Find("anuncioBanner").GetComponent<UiElement>()!.IsShown);
        // The corners are fixed numbers: 448 - 128 = 320 wide and 50 high, resting on the bottom
        // edge, as Y grows upwards.
        Assert.Equal(new Vector2(128f, 0f), banner.min);
        Assert.Equal(new Vector2(448f, 50f), banner.max);

        foreach (var name in new[] { "botonPausa", "textoPuntos", "textoBono", "monedaMarcador" })
        {
            var e = h.Find(name).GetComponent<UiElement>()!;
            // Without this a hidden control could pass the overlap check while proving nothing.
            Assert.True(e.IsShown, name);
            Assert.False(Overlap(banner, Box(e)), $"the banner covers {name}");
        }

        // The keys' focus never lands on the banner (Enter would open the ad).
        var bannerButton = h.Find("anuncioBanner").GetComponent<UiButton>();
        // Checked after each Tab, so that a stop on the banner along the way is caught and not
        // just the last one.
        for (int i = 0; i < 4; i++)
        {
            h.TapKey(Key.Tab);
            Assert.NotSame(bannerButton, h.Scene.Ui.Focused);
        }

        // A press on the banner opens the ad and steers nothing; a press beside it still steers.
        var lanes = h.Get<MoveEsfera>();
        int lane0 = lanes.carrilActual;
        // Inside the banner's box, 128 to 448 by 0 to 50. The second press is at the same height
        // but at X 60, left of the box, and moves the ball one lane down in number.
        h.PointerDown(150f, 25f);
        h.PointerUp(150f, 25f);
        h.Step(2);
        Assert.Equal(lane0, lanes.carrilActual);
        Assert.Contains("Se clickeo el anuncio", h.Lines);
        Assert.Contains("el click del anuncio hizo que el usuario dejara la aplicación", h.Lines);
        h.PointerDown(60f, 25f);
        h.PointerUp(60f, 25f);
        h.Step(2);
        Assert.Equal(lane0 - 1, lanes.carrilActual);

        // Every lane from the ball forward lands above the banner; only the track already passed runs under it.
        var camera = Camera.Main(h.Scene)!;
        var path = h.Get<PathObject>().Path;
        // No step runs inside the loops, so ball and camera stand still and one reading of the
        // distance serves for all the points.
        float d = h.Get<Seguidor>().distanciaRecorrida;
        for (float ahead = 0f; ahead < 60f; ahead += 0.5f)
            for (int lane = -1; lane <= 1; lane++)
            {
                // The lane offset lies along the path's own Y axis, so it is turned by the path's
                // rotation there before it is added to the centre line.
                var at = path.GetPointAtDistance(d + ahead) + Vector3.Transform(new Vector3(0f, lane, 0f), path.GetRotationAtDistance(d + ahead));
                var p = camera.WorldToScreenPoint(at, out bool inFront);
                // Points behind the camera have no useful screen position, and those off either
                // side cannot meet the banner.
                if (!inFront || p.X < 0 || p.X > CanvasSize.Width) continue;
                // The margin of 40 above the banner's top edge at 50 means that a lane point must
                // be drawn above 90.
                Assert.True(p.Y > banner.max.Y + 40f, $"lane {lane} at {ahead} ahead is drawn at {p}");
            }
    }
}
