using System.Numerics;
using Carrera.Game.Scenes.Common;
using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// Score keeping and the skin shop of the title scene, built last (see <see cref="Portada"/>): the score
/// trigger behind the ball, the bonus counter on it, the score board, the summary on the continue panel, the
/// best scores with a guarded reset, the shop, and last of all the score keeping itself, so that its play
/// handler runs after every other one and the first-run tutorial pauses the whole run.
/// </summary>
public static class PortadaScore
{
    public const string KeyBono = "Bono";
    public const string KeySkin = "SkinPelota";
    public const string BonusSound = "sounds/bonus.ogg";

    /// <summary>
    /// The score trigger, in the carrier's frame: 1.3 behind the ball's centre and 1.0 deep, so the ball
    /// (radius 0.3) never reaches it; 3.6 across, covering the three lanes and what stands in them; 2 high.
    /// A row moves at most about half a unit a physics step on hard, well under the depth, so none slips through.
    /// </summary>
    public static readonly Vector3 TriggerCentre = new(0.6f, 0f, -1.3f);
    public static readonly Vector3 TriggerSize = new(2f, 3.6f, 1f);

    public static readonly Color Coin = Color.Rgb(255, 204, 64);

    public static void Build(PortadaRig rig)
    {
        var scene = rig.Scene;

        // The board first: its visibility follows the run.
        BuildScoreBoard(rig);

        var trigger = scene.CreateObject(Signals.Contador, rig.Carrier.Transform);
        trigger.Transform.LocalPosition = TriggerCentre;
        trigger.AddComponent<BoxTrigger>().Size = TriggerSize;
        rig.Contador = trigger.AddComponent<Contador>();

        var source = rig.Ball.AddComponent<AudioSource>();
        source.clip = SceneSounds.Load(scene, BonusSound);
        rig.BonoContador = rig.Ball.AddComponent<BonoContador>();
        rig.BonoContador.keyBono = KeyBono;

        var crash = rig.Collision;
        crash.contador = rig.Contador;

        BuildSummary(rig);
        BuildRecords(rig);
        BuildShop(rig);

        // Last run behaviour of the scene.
        var p = scene.CreateObject("puntuacion").AddComponent<PuntuacionController>();
        rig.Puntuacion = p;
        p.esfera = crash;
        p.controlDificult = rig.Dificultad;
        p.controlInterface = rig.Control;
        p.bono = rig.BonoContador;
        p.scoreActualString = "Score";
        p.scoreFacilString = "Easy";
        p.scoreNormalString = "Normal";
        p.scoreDificilString = "Hard";
        p.textScoreActual = rig.ScoreLabel;
        p.textBono = rig.BonusLabel;
        p.textDificultad = rig.SummaryDifficulty;
        p.textScoreActualHecho = rig.SummaryScore;
        p.textScoreAnterior = rig.SummaryBest;
        p.textScoreFacil = rig.BestFacil;
        p.textScoreNormal = rig.BestNormal;
        p.textScoreDificil = rig.BestDificil;
        // A watched video's coins go into the balance through the score keeping, as every bonus does.
        rig.Ads.puntuacion = p;

        // The best scores are read afresh whenever their panel is opened, and after a reset.
        rig.RecordsButton.onClick.AddListener(p.getScores);
    }

    private static void BuildScoreBoard(PortadaRig rig)
    {
        var scene = rig.Scene;
        var hud = rig.Hud.GetComponent<UiElement>()!;
        var hudCentre = hud.CanvasPosition;
        var board = UiKit.Holder(scene, "marcador", rig.Hud.Transform, Vector2.Zero, hud.size);
        rig.ScoreBoard = board;
        var t = board.Transform;
        rig.ScoreLabel = UiKit.Label(scene, "textoPuntos", t, "Score: 0", rig.HudScoreSlot - hudCentre, 44f, UiKit.Ink, 300f);
        var bonus = rig.HudBonusSlot - hudCentre;
        UiKit.Icon(scene, "monedaMarcador", t, ImageShape.Coin, bonus + new Vector2(-22f, 0f), new Vector2(44f), Coin);
        // The count starts a small gap right of the coin.
        rig.BonusLabel = UiKit.Label(scene, "textoBono", t, "0", bonus + new Vector2(55f, 0f), 40f, Coin, 90f);
        rig.BonusLabel.alignment = TextAlign.Left;
        board.AddComponent<ScoreBoard>().board = board.GetComponent<UiElement>();
    }

    private static void BuildSummary(PortadaRig rig)
    {
        var scene = rig.Scene;
        var t = rig.ContinuePanel.Transform;
        var slots = rig.ContinueLabelSlots;
        rig.SummaryDifficulty = SummaryLine(scene, "textoDificultad", t, slots[0], 30f, UiKit.InkSoft);
        rig.SummaryScore = SummaryLine(scene, "textoScoreHecho", t, slots[1], 44f, UiKit.Title);
        rig.SummaryBest = SummaryLine(scene, "textoScoreAnterior", t, slots[2], 32f, UiKit.Ink);
    }

    /// <summary>
    /// A summary line: the score keeping writes its words into a hidden label, and the one shown beside it
    /// says them in capitals like every other line of the interface.
    /// </summary>
    private static UiText SummaryLine(Scene scene, string name, Transform parent, System.Numerics.Vector2 at, float size, Color color)
    {
        var words = UiKit.Label(scene, name, parent, "", at, size, color);
        words.visible = false;
        var shown = UiKit.Label(scene, name + "Vista", parent, "", at, size, color);
        var mirror = words.SceneObject.AddComponent<UpperCaseMirror>();
        mirror.source = words;
        mirror.target = shown;
        return words;
    }

    private static void BuildRecords(PortadaRig rig)
    {
        var scene = rig.Scene;
        var t = rig.RecordsPanel.Transform;
        var slots = rig.RecordsLabelSlots;
        // Until a run ends or the panel is opened, the labels show this.
        rig.BestFacil = UiKit.Label(scene, "textoScoreFacil", t, "Easy: 0", slots[0], 38f, UiKit.Easy);
        rig.BestNormal = UiKit.Label(scene, "textoScoreNormal", t, "Normal: 0", slots[1], 38f, UiKit.Medium);
        rig.BestDificil = UiKit.Label(scene, "textoScoreDificil", t, "Hard: 0", slots[2], 38f, UiKit.Hard);

        // Erasing every record and every coin takes two presses: the reset control only asks.
        var reset = UiKit.Button(rig.Ui, "botonBorrar", t, "RESET", rig.RecordsResetSlot, new Vector2(220f, 64f), Color.Rgb(96, 40, 72), null, 30f);
        rig.ResetButton = reset;
        // Between the trophy and the back control, and opaque: the scores it covers do not show through.
        var confirm = UiKit.CardPanel(scene, "confirmarBorrar", t, new Vector2(0f, -36f), new Vector2(460f, 300f), Color.Rgb(40, 14, 38));
        rig.ResetConfirm = confirm;
        var ct = confirm.Transform;
        UiKit.Label(scene, "preguntaBorrar1", ct, "Erase every best score", new Vector2(0f, 98f), 32f);
        UiKit.Label(scene, "preguntaBorrar2", ct, "and all your coins?", new Vector2(0f, 56f), 32f);
        UiKit.Label(scene, "preguntaBorrar3", ct, "Your ball skins stay yours.", new Vector2(0f, 12f), 24f, UiKit.InkSoft);
        var confirmElement = confirm.GetComponent<UiElement>()!;
        confirmElement.visible = false;
        var resetElement = reset.Element!;
        void Ask(bool on)
        {
            confirmElement.visible = on;
            resetElement.visible = !on;
        }
        rig.ResetYesButton = UiKit.Button(rig.Ui, "botonBorrarSi", ct, "ERASE", new Vector2(-110f, -82f), new Vector2(190f, 72f), UiKit.Hard,
            () => { rig.Puntuacion.resetScores(); rig.Puntuacion.getScores(); Ask(false); }, 32f);
        rig.ResetNoButton = UiKit.Button(rig.Ui, "botonBorrarNo", ct, "KEEP", new Vector2(110f, -82f), new Vector2(190f, 72f), UiKit.Secondary,
            () => Ask(false), 32f);
        confirmElement.defaultButton = rig.ResetNoButton;   // the keys land on the answer that loses nothing
        reset.onClick.AddListener(() => Ask(true));
        // Leaving the panel drops the question.
        rig.RecordsBackButton.onClick.AddListener(() => Ask(false));
    }

    private static void BuildShop(PortadaRig rig)
    {
        var scene = rig.Scene;
        var t = rig.ShopPanel.Transform;
        var c = rig.ShopContentCentre;
        var half = rig.ShopContentSize / 2f;

        var shop = scene.CreateObject("skinsPelota").AddComponent<SkinsPelota>();
        rig.Shop = shop;

        // One coin figure: the balance, in a dark chip under the title, said in words.
        var wallet = c + new Vector2(0f, half.Y - 26f);
        var chip = scene.CreateObject("fondoSaldo", t).AddComponent<UiPanel>();
        chip.position = wallet;
        chip.size = new Vector2(250f, 48f);
        chip.cornerRadius = 24f;
        chip.color = Color.Rgb(8, 6, 26);
        chip.borderColor = Color.Rgb(255, 204, 64, 110);
        chip.borderWidth = 2f;
        chip.raycastTarget = false;
        // A right-aligned label ends at its position plus half its width; a left-aligned one starts at minus half.
        var have = UiKit.Label(scene, "textoTienes", t, "YOU HAVE", wallet + new Vector2(16f - 60f, 0f), 22f, UiKit.InkSoft, 120f);
        have.alignment = TextAlign.Right;
        UiKit.Icon(scene, "monedaSaldo", t, ImageShape.Coin, wallet + new Vector2(36f, 0f), new Vector2(30f), Coin);
        rig.ShopBalance = UiKit.Label(scene, "textoSaldo", t, "0", wallet + new Vector2(58f + 45f, 0f), 30f, Coin, 90f);
        rig.ShopBalance.alignment = TextAlign.Left;

        // The skin on show: its name between the arrows, its mark in a pill below, then what it costs.
        float rowY = c.Y + 70f;
        rig.ShopPrevButton = UiKit.IconButton(rig.Ui, "botonSkinAnterior", t, ImageShape.ArrowLeft, new Vector2(c.X - half.X + 46f, rowY), 80f, UiKit.Secondary, shop.changeSkinLeft);
        rig.ShopNextButton = UiKit.IconButton(rig.Ui, "botonSkinSiguiente", t, ImageShape.ArrowRight, new Vector2(c.X + half.X - 46f, rowY), 80f, UiKit.Secondary, shop.changeSkinRight);
        rig.ShopName = UiKit.Label(scene, "textoNombreSkin", t, "", new Vector2(c.X, rowY + 4f), 46f, UiKit.Ink, 290f);
        var markAt = new Vector2(c.X, rowY - 52f);
        var pill = scene.CreateObject("fondoMarcaSkin", t).AddComponent<UiPanel>();
        pill.position = markAt;
        pill.size = new Vector2(190f, 38f);
        pill.cornerRadius = 19f;
        pill.color = Color.Rgb(8, 6, 26);
        pill.borderWidth = 2f;
        pill.raycastTarget = false;
        var markIcon = UiKit.Icon(scene, "iconoMarcaSkin", t, ImageShape.Star, markAt + new Vector2(-66f, 0f), new Vector2(24f), ShopCard.WornColor);
        rig.ShopMark = UiKit.Label(scene, "textoMarcaSkin", t, "", markAt, 22f, ShopCard.WornColor, 180f);

        float priceY = c.Y - 34f;
        var priceCaption = UiKit.Label(scene, "textoPrecioTitulo", t, "PRICE", new Vector2(c.X - 55f, priceY), 24f, UiKit.InkSoft, 110f);
        priceCaption.alignment = TextAlign.Right;
        var priceCoin = UiKit.Icon(scene, "monedaPrecio", t, ImageShape.Coin, new Vector2(c.X + 20f, priceY), new Vector2(34f), Coin);
        // The number alone (the shop writes it), just right of its coin whatever the digits.
        rig.ShopPrice = UiKit.Label(scene, "textoPrecio", t, "0", new Vector2(c.X + 104f, priceY), 36f, UiKit.Ink, 120f);
        rig.ShopPrice.alignment = TextAlign.Left;

        var card = rig.ShopPanel.AddComponent<ShopCard>();
        card.shop = shop;
        card.nombre = rig.ShopName;
        card.marca = rig.ShopMark;
        card.icono = markIcon;
        card.fondo = pill;
        card.saldo = rig.ShopBalance;
        card.precio = new UiElement[] { priceCaption, priceCoin, rig.ShopPrice };
        rig.ShopCard = card;

        float buttonsY = c.Y - half.Y + 50f;
        // A skin bought is worn at once: that is what a player buys it for. WEAR switches between owned ones.
        rig.ShopBuyButton = UiKit.Button(rig.Ui, "botonComprar", t, "BUY", new Vector2(c.X - 110f, buttonsY), new Vector2(200f, 72f), UiKit.Primary,
            () => BuyAndWear(shop), 34f);
        rig.ShopSelectButton = UiKit.Button(rig.Ui, "botonElegir", t, "WEAR", new Vector2(c.X + 110f, buttonsY), new Vector2(200f, 72f), UiKit.Easy,
            shop.selectSkin, 34f);

        shop.materials = SkinMaterials();
        shop.skins = SkinCatalogue();
        shop.keySkin = KeySkin;
        shop.pelota = rig.BallRenderer;
        shop.bono = rig.BonoContador;
        shop.buttonBuy = rig.ShopBuyButton;
        shop.buttonSelect = rig.ShopSelectButton;
        shop.textPrecio = rig.ShopPrice;

        rig.ShopPanel.GetComponent<UiElement>()!.defaultButton = rig.ShopNextButton;
        rig.ShopButton.onClick.AddListener(shop.prepare);
        rig.ShopBackButton.onClick.AddListener(shop.exit);
        // After each control has done its work, the card says where things stand.
        foreach (var b in new[] { rig.ShopButton, rig.ShopPrevButton, rig.ShopNextButton, rig.ShopBuyButton, rig.ShopSelectButton })
            b.onClick.AddListener(card.Refresh);
    }

    /// <summary>Buys the skin on show and, when the purchase went through, wears it.</summary>
    public static void BuyAndWear(SkinsPelota shop)
    {
        var list = shop.skins.skins;
        int shown = shop.SkinShown;
        bool owned = list != null && shown >= 0 && shown < list.Count && list[shown].pagado;
        shop.buySkin();
        if (!owned && list != null && shown < list.Count && list[shown].pagado) shop.selectSkin();
    }

    /// <summary>
    /// The ball's looks. Each differs from the others in colour, glow and pattern (the patterns also show the
    /// ball rolling). Skin 0 is the look the ball is built with, owned from the start.
    /// </summary>
    public static Material[] SkinMaterials() => new[]
    {
        BallMaterial("skinSol", Color.Rgb(255, 196, 48), Color.Rgb(110, 60, 0), "stripes"),
        BallMaterial("skinMenta", Color.Rgb(70, 230, 160), Color.Rgb(0, 70, 45), "dots"),
        BallMaterial("skinOceano", Color.Rgb(40, 110, 255), Color.Rgb(0, 40, 130), "checker"),
        BallMaterial("skinLava", Color.Rgb(255, 72, 24), Color.Rgb(230, 50, 0), "stripes"),
        BallMaterial("skinNeon", Color.Rgb(255, 50, 210), Color.Rgb(210, 0, 170), "dots"),
        BallMaterial("skinHielo", Color.Rgb(215, 240, 255), Color.Rgb(70, 110, 140), "checker"),
        BallMaterial("skinGalaxia", Color.Rgb(48, 18, 96), Color.Rgb(120, 70, 255), "dots"),
    };

    /// <summary>
    /// The catalogue the first launch writes. A run on normal brings a handful of coins, so the first new ball
    /// takes a couple of runs and the last one a long while.
    /// </summary>
    public static Skins SkinCatalogue() => new()
    {
        skins = new List<Skin>
        {
            Item("Sol", 0, 0, owned: true),
            Item("Menta", 1, 5),
            Item("Oceano", 2, 10),
            Item("Lava", 3, 18),
            Item("Neon", 4, 28),
            Item("Hielo", 5, 40),
            Item("Galaxia", 6, 60),
        },
    };

    private static Skin Item(string name, int material, int price, bool owned = false) =>
        new() { name = name, idMaterial = material, price = price, idChallenge = Array.Empty<int>(), pagado = owned };

    private static Material BallMaterial(string name, Color color, Color emission, string pattern)
    {
        var m = new Material(ShaderKind.Standard, color, name);
        m.SetColor("_EmissionColor", emission);
        m.texture = pattern;
        return m;
    }
}
