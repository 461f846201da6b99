using System.Globalization;
using Carrera.Game.Ads;
using Carrera.Game.Score;
using Carrera.Game.UI;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// Advertising in the title scene: the router lock and the ad manager, with their settings from "ads.json",
/// on the ads stand-in, which serves the game's own house ads in the game's colours. Built before the score
/// keeping, so the ad manager's play handler runs before the score keeping's and the score keeping stays last.
/// </summary>
public static class PortadaAds
{
    public static void Build(PortadaRig rig)
    {
        var scene = rig.Scene;
        var engine = scene.Engine;
        var config = AdsConfig.Load(engine.Paths.AssetsPath, engine.Log);

        var sdk = AdSdk.For(engine, config.SdkOptions());
        sdk.Look = new AdLook
        {
            Backdrop = Color.Rgb(8, 6, 26, 240),
            Card = UiKit.Card,
            CardBorder = UiKit.CardBorder,
            Title = UiKit.Title,
            Ink = UiKit.Ink,
            InkSoft = UiKit.InkSoft,
            Outline = UiKit.Outline,
            Close = UiKit.Primary,
            Waiting = UiKit.Secondary,
        };
        sdk.HouseAds.Clear();
        sdk.HouseAds.AddRange(HouseAds(engine.Prefs));

        var o = scene.CreateObject("anunciosControl");
        var router = o.AddComponent<GetRouter>();
        router.bssidLocked = config.bssidLocked;
        router.enable = config.enable;

        var ads = o.AddComponent<Anuncios>();
        ads.router = router;
        ads.sdk = sdk;
        ads.Configure(config.appID, config.bannerID, config.interstitialID, config.rewardID);
        ads.PorcentajeInterstitial = config.PorcentajeInterstitial;
        ads.PorcentajeReward = config.PorcentajeReward;
        ads.testDevice = config.testDevice;
        ads.testDeviceID = config.testDeviceID;
        ads.refreshBanner = config.refreshBanner;
        rig.Ads = ads;

        // What a watched video paid, over the ball as its card closes; hidden until then.
        var toastLabel = UiKit.Label(scene, "textoRecompensa", rig.Canvas.Transform, "", RewardToastAt, 64f, PortadaScore.Coin, 320f);
        toastLabel.visible = false;
        var toast = o.AddComponent<RewardToast>();
        toast.label = toastLabel;
        toast.from = RewardToastAt;
        ads.toast = toast;
        rig.RewardToast = toast;

        var links = o.AddComponent<HouseAdLinks>();
        links.sdk = sdk;
        links.panels = rig.Panels;
        links.endRun = () => EndRun(rig);
        links.open = target => OpenFromMenu(rig, target);
        rig.AdLinks = links;

        // The banner stands at the bottom, where the title menu has its SOUND, TIMING and MUSIC controls: it is
        // not drawn while any of the menu is on the screen. No other screen has a control down there.
        var placement = o.AddComponent<BannerPlacement>();
        placement.ads = ads;
        var menu = rig.MenuPanel.GetComponent<UiElement>()!;
        placement.covers = () => MathF.Abs(menu.CanvasPosition.X - UiKit.CentreX) < CanvasSize.Width - 0.5f;
    }

    /// <summary>Where the reward's "+10 ●" starts: above the ball, under the score board.</summary>
    public static readonly System.Numerics.Vector2 RewardToastAt = new(CanvasSize.Width / 2f, 700f);

    /// <summary>Ends the run under a pressed house ad: from the pause panel with its END RUN, else as a crash would.</summary>
    private static void EndRun(PortadaRig rig)
    {
        if (InView(rig.ContinuePanel)) return;
        if (InView(rig.PausePanel)) rig.EndRunButton.Click();
        else rig.Control.stop();
    }

    private static bool InView(SceneObject panel) => MathF.Abs(panel.GetComponent<UiElement>()!.CanvasPosition.X - UiKit.CentreX) < 0.5f;

    /// <summary>Opens a house ad's target from the menu, through the control that opens it there.</summary>
    public static bool OpenFromMenu(PortadaRig rig, string target)
    {
        switch (target)
        {
            case HouseAdLinks.Songs:
                rig.MusicButton.Click();
                return true;
            case HouseAdLinks.Records:
                rig.RecordsButton.Click();
                return true;
        }
        if (!target.StartsWith(HouseAdLinks.ShopPrefix, StringComparison.Ordinal)
            || !int.TryParse(target.AsSpan(HouseAdLinks.ShopPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int skin)
            || !rig.Shop.IsSkin(skin))
            return false;
        rig.ShopButton.Click();
        // The shop opens on the ball the ad showed, not on the one worn.
        rig.Shop.showSkin(skin);
        rig.ShopCard.Refresh();
        return true;
    }

    /// <summary>What the game advertises about itself: balls in the shop, the music mode, the player's best.</summary>
    public static List<HouseAd> HouseAds(PersistentStore prefs)
    {
        var looks = PortadaScore.SkinMaterials();
        var list = new List<HouseAd>();
        var skins = PortadaScore.SkinCatalogue().skins ?? new List<Skin>();
        for (int i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            if (skin.price <= 0 || skin.idMaterial < 0 || skin.idMaterial >= looks.Length) continue;
            list.Add(new HouseAd(skin.name + " ball", $"New look: {skin.price.ToString(CultureInfo.InvariantCulture)} coins in the shop",
                ImageShape.Circle, looks[skin.idMaterial].color, HouseAdLinks.ShopPrefix + i.ToString(CultureInfo.InvariantCulture)));
        }
        list.Add(new HouseAd("Music mode", "Ride to the beat of the song", ImageShape.Star, UiKit.Primary, HouseAdLinks.Songs));
        int facil = prefs.GetInt("ScoreFacil", 0), normal = prefs.GetInt("ScoreNormal", 0), dificil = prefs.GetInt("ScoreDificil", 0);
        int best = Math.Max(facil, Math.Max(normal, dificil));
        list.Add(best > 0
            ? new HouseAd("Your best: " + best.ToString(CultureInfo.InvariantCulture), "One more run to beat it", ImageShape.Trophy, UiKit.Title, HouseAdLinks.Records)
            : new HouseAd("Set a record", "Three difficulties, three best scores", ImageShape.Trophy, UiKit.Title, HouseAdLinks.Records));
        return list;
    }
}
