using System.Globalization;
using System.Numerics;
using Carrera.Platform;

namespace Carrera.Game;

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
        board.AddComponent<Marcador>().marcador = board.GetComponent<UiElement>();
    }

    private static void BuildSummary(PortadaRig rig)
    {
        var scene = rig.Scene;
        var t = rig.ContinuePanel.Transform;
        var slots = rig.ContinueLabelSlots;
        rig.SummaryDifficulty = UiKit.Label(scene, "textoDificultad", t, "", slots[0], 30f, UiKit.InkSoft);
        rig.SummaryScore = UiKit.Label(scene, "textoScoreHecho", t, "", slots[1], 44f, UiKit.Title);
        rig.SummaryBest = UiKit.Label(scene, "textoScoreAnterior", t, "", slots[2], 32f, UiKit.Ink);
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
        var reset = UiKit.Button(rig, "botonBorrar", t, "RESET", rig.RecordsResetSlot, new Vector2(220f, 64f), Color.Rgb(96, 40, 72), null, 30f);
        rig.ResetButton = reset;
        // Between the trophy and the back control, and opaque: the scores it covers do not show through.
        var confirm = UiKit.CardPanel(scene, "confirmarBorrar", t, new Vector2(0f, -36f), new Vector2(460f, 300f), Color.Rgb(40, 14, 38));
        rig.ResetConfirm = confirm;
        var ct = confirm.Transform;
        UiKit.Label(scene, "preguntaBorrar1", ct, "Erase every best score", new Vector2(0f, 98f), 32f);
        UiKit.Label(scene, "preguntaBorrar2", ct, "and all your coins?", new Vector2(0f, 56f), 32f);
        UiKit.Label(scene, "preguntaBorrar3", ct, "Your balls stay yours.", new Vector2(0f, 12f), 24f, UiKit.InkSoft);
        var confirmElement = confirm.GetComponent<UiElement>()!;
        confirmElement.visible = false;
        var resetElement = reset.Element!;
        void Ask(bool on)
        {
            confirmElement.visible = on;
            resetElement.visible = !on;
        }
        rig.ResetYesButton = UiKit.Button(rig, "botonBorrarSi", ct, "ERASE", new Vector2(-110f, -82f), new Vector2(190f, 72f), UiKit.Hard,
            () => { rig.Puntuacion.resetScores(); rig.Puntuacion.getScores(); Ask(false); }, 32f);
        rig.ResetNoButton = UiKit.Button(rig, "botonBorrarNo", ct, "KEEP", new Vector2(110f, -82f), new Vector2(190f, 72f), UiKit.Secondary,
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

        // The balance sits in a dark chip under the title, so the coins the player has read apart from the price.
        var wallet = c + new Vector2(0f, half.Y - 20f);
        var chip = scene.CreateObject("fondoSaldo", t).AddComponent<UiPanel>();
        chip.position = wallet;
        chip.size = new Vector2(132f, 46f);
        chip.cornerRadius = 23f;
        chip.color = Color.Rgb(8, 6, 26);
        chip.borderColor = Color.Rgb(255, 204, 64, 110);
        chip.borderWidth = 2f;
        chip.raycastTarget = false;
        UiKit.Icon(scene, "monedaSaldo", t, ImageShape.Coin, wallet + new Vector2(-36f, 0f), new Vector2(32f), Coin);
        rig.ShopBalance = UiKit.Label(scene, "textoSaldo", t, "0", wallet + new Vector2(33f, 0f), 32f, Coin, 90f);
        rig.ShopBalance.alignment = TextAlign.Left;

        float rowY = c.Y + 24f;
        rig.ShopPrevButton = UiKit.IconButton(rig, "botonSkinAnterior", t, ImageShape.ArrowLeft, new Vector2(c.X - half.X + 46f, rowY), 80f, UiKit.Secondary, shop.changeSkinLeft);
        rig.ShopNextButton = UiKit.IconButton(rig, "botonSkinSiguiente", t, ImageShape.ArrowRight, new Vector2(c.X + half.X - 46f, rowY), 80f, UiKit.Secondary, shop.changeSkinRight);
        // The number starts just right of its coin, so the pair stays together whatever the digits.
        UiKit.Icon(scene, "monedaPrecio", t, ImageShape.Coin, new Vector2(c.X - 34f, rowY), new Vector2(48f), Coin);
        rig.ShopPrice = UiKit.Label(scene, "textoPrecio", t, "0", new Vector2(c.X + 62f, rowY), 52f, UiKit.Ink, 120f);
        rig.ShopPrice.alignment = TextAlign.Left;

        float buttonsY = c.Y - half.Y + 44f;
        void ShowBalance() => rig.ShopBalance.text = scene.Engine.Prefs.GetInt(KeyBono, 0).ToString(CultureInfo.InvariantCulture);
        rig.ShopBuyButton = UiKit.Button(rig, "botonComprar", t, "BUY", new Vector2(c.X - 110f, buttonsY), new Vector2(200f, 72f), UiKit.Primary,
            () => { shop.buySkin(); ShowBalance(); }, 34f);
        rig.ShopSelectButton = UiKit.Button(rig, "botonElegir", t, "WEAR", new Vector2(c.X + 110f, buttonsY), new Vector2(200f, 72f), UiKit.Easy,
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
        rig.ShopButton.onClick.AddListener(() => { shop.prepare(); ShowBalance(); });
        rig.ShopBackButton.onClick.AddListener(shop.exit);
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
