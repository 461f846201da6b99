/*
 * Draws the ad SDK's state as UI objects and sends presses on them back to the SDK, which keeps
 * that state: the banner or full-screen ad that is up, the seconds left, whether it may be closed.
 * Update pulls the banner, countdown and video bar from there, while ShowCard and HideCard put the
 * full-screen ad up and take it down. Update and ShowCard go through Ensure, which runs Build when
 * the current scene has no layer yet. The widget fields belong to the scene last built in, so code
 * outside Build touches them only after Ensure or IsBuilt answers true.
 */
using System.Globalization;
using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Platform.Ads;

/// <summary>
/// What the stand-in draws: the banner at the bottom of the canvas and the full-screen card with its close
/// control, on a canvas of their own above the game's. Built in a scene the first time something shows there;
/// the texts change only when what they say changes.
/// </summary>
internal sealed class AdScreen
{
    public const string RootName = "capaAnuncios";
    public const string BannerName = "anuncioBanner";
    public const string CardName = "anuncioPantalla";
    public const string CloseName = "anuncioCerrar";

    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 1000;

    /// <summary>
    /// The root panel stands here, so positions inside the layer count from the middle of the
    /// canvas, with y growing upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(CanvasSize.Width / 2f, CanvasSize.Height / 2f);
    private static readonly Vector2 CardSize = new(480f, 640f);
    /// <summary>
    /// Shared by the track and by the fill's arithmetic in Update; the two line up only while both
    /// use it.
    /// </summary>
    private const float BarWidth = 380f;
    private const float CloseDiameter = 84f;

    private readonly AdSdk _sdk;
    private Scene? _scene;

    /// <summary>
    /// Null until Build assigns them, and replaced together on each build.
    /// </summary>
    private UiPanel _banner = null!;
    private UiImage _bannerIcon = null!;
    private UiText _bannerTitle = null!, _bannerLine = null!, _bannerTag = null!;
    /// <summary>
    /// What FillBanner last wrote; Update compares these two with the shown banner to decide
    /// whether to fill it again.
    /// </summary>
    private HouseAd? _bannerCreative;
    private AdPosition _bannerPosition;

    private UiPanel _backdrop = null!, _card = null!, _barTrack = null!, _barFill = null!, _closeBg = null!, _cta = null!;
    private UiImage _icon = null!;
    private UiText _title = null!, _line = null!, _tag = null!, _hint = null!, _closeText = null!, _ctaText = null!;
    private UiButton _close = null!;
    /// <summary>
    /// The countdown as last written. -1 stands for nothing written yet for this card.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownClosable;

    public AdScreen(AdSdk sdk) => _sdk = sdk;

    /// <summary>
    /// Read from the SDK at each use. Colours set only in Build stay until the layer is built
    /// again; those set while filling are read anew.
    /// </summary>
    private AdLook Look => _sdk.Look;

    /// <summary>
    /// Brings the layer in line with the SDK. A shown banner may build the layer here; the
    /// full-screen part only refreshes a card on a layer that already exists.
    /// </summary>
    public void Update()
    {
        var banner = _sdk.ShownBanner;
        if (banner != null && Ensure())
        {
            // Creatives are compared by reference, so a load that brings another object refills
            // the banner even if its words are the same.
            if (!ReferenceEquals(banner.Creative, _bannerCreative) || banner.Position != _bannerPosition) FillBanner(banner);
            _banner.visible = true;
        }
        else if (IsBuilt) _banner.visible = false;

        var ad = _sdk.FullScreen;
        if (ad == null || !IsBuilt) return;
        // The countdown strings are made only when the second or the closable flag changes, not on
        // each call.
        if (_sdk.SecondsLeft != _shownSeconds || _sdk.CanClose != _shownClosable) ShowCountdown(ad);
        if (ad is RewardedVideo)
        {
            // The fill is placed by its middle, so it must shift as it grows to keep its left end
            // at -190. At progress 0.5, w is 190 and the middle is -190 + 95 = -95, which spans
            // -190 to 0; at 1 it spans the whole track. The width never drops below 1, even at
            // progress 0.
            float w = BarWidth * _sdk.VideoProgress;
            _barFill.size = new Vector2(MathF.Max(w, 1f), 20f);
            _barFill.position = new Vector2(-BarWidth / 2f + w / 2f, -170f);
        }
    }

    /// <summary>
    /// Fills the card from the ad and makes it visible last, once its texts and colours are set. An
    /// ad without a creative gets a star, empty texts and the look's own colours. With no scene
    /// loaded it does nothing.
    /// </summary>
    public void ShowCard(AdObject ad)
    {
        if (!Ensure()) return;
        var creative = ad.Creative;
        bool video = ad is RewardedVideo;
        _icon.shape = creative?.Icon ?? ImageShape.Star;
        _icon.color = creative?.Accent ?? Look.Title;
        _card.borderColor = creative?.Accent ?? Look.CardBorder;
        _title.text = creative?.Title ?? "";
        _line.text = creative?.Line ?? "";
        // The test mark wins over the video mark, so a rewarded video from a test request reads
        // "TEST AD".
        _tag.text = ad.TestAd ? "TEST AD" : video ? "VIDEO AD" : "AD";
        // The bar and the pill overlap in the same part of the card, so just one of them shows:
        // the bar for a rewarded video, the pill for other ads.
        _barTrack.visible = video;
        _barFill.visible = video;
        _cta.visible = !video;
        _cta.color = creative?.Accent ?? Look.Close;
        // A pale accent (the ice ball) takes dark writing, so the caption always reads.
        var a = _cta.color;
        // Weighs the channels by how bright the eye sees them (the Rec. 709 luma weights). The
        // default close pink, 236, 58, 148, gives about 0.40 and keeps light ink; a pale yellow
        // such as 255, 236, 120 gives about 0.91 and takes the dark colour.
        _ctaText.color = 0.2126f * a.r + 0.7152f * a.g + 0.0722f * a.b > 0.6f ? Look.Outline : Look.Ink;
        // Dark writing drops its outline, which would have the same colour as the letters and
        // thicken them.
        _ctaText.outlineColor = _ctaText.color == Look.Outline ? Color.clear : Look.Outline;
        _shownSeconds = -1;
        ShowCountdown(ad);
        _backdrop.visible = true;
    }

    public void HideCard()
    {
        // The card and the close control are children of the backdrop, so this one switch stands
        // for the whole ad. The objects stay for the next ShowCard.
        if (IsBuilt) _backdrop.visible = false;
    }

    /// <summary>
    /// Records the values first, so Update's comparison holds until the SDK's state moves on. With
    /// 5 seconds left and closing not yet allowed, the control reads "5" and takes no press; once
    /// allowed, it turns to "X" in the close colour.
    /// </summary>
    private void ShowCountdown(AdObject ad)
    {
        _shownSeconds = _sdk.SecondsLeft;
        _shownClosable = _sdk.CanClose;
        bool video = ad is RewardedVideo;
        string n = _shownSeconds.ToString(CultureInfo.InvariantCulture);
        _close.interactable = _shownClosable;
        _closeBg.color = _shownClosable ? Look.Close : Look.Waiting;
        _closeText.text = _shownClosable ? "X" : n;
        if (video)
            _hint.text = _shownClosable ? "Reward earned! Tap X to close" : "Reward in " + n;
        else
            _hint.text = _shownClosable ? "Tap X or press Esc to close" : "You can close this in " + n;
    }

    /// <summary>
    /// False before the first build and again after a scene change, which makes Ensure build anew.
    /// The null test comes first because the engine's Scene throws while none is loaded.
    /// </summary>
    private bool IsBuilt => _scene != null && !_scene.IsUnloaded && ReferenceEquals(_scene, _sdk.Engine.Scene);

    /// <summary>Builds the ad layer in the current scene, if it is not there yet.</summary>
    private bool Ensure()
    {
        if (IsBuilt) return true;
        // Asked before reading Scene, which throws when there is none.
        if (!_sdk.Engine.HasScene) return false;
        Build(_sdk.Engine.Scene);
        return true;
    }

    private void FillBanner(BannerAd banner)
    {
        _bannerCreative = banner.Creative;
        _bannerPosition = banner.Position;
        var c = banner.Creative;
        // The banner's middle measured from the bottom edge of the canvas; the next line turns it
        // into an offset from the centre. A banner 50 high at the bottom gets 25, then 25 -
        // Centre.Y.
        float y = banner.Position == AdPosition.Top ? CanvasSize.Height - banner.Size.Height / 2f : banner.Size.Height / 2f;
        _banner.position = new Vector2(0f, y - Centre.Y);
        _banner.size = new Vector2(banner.Size.Width, banner.Size.Height);
        _banner.borderColor = c?.Accent ?? Look.CardBorder;
        _bannerIcon.shape = c?.Icon ?? ImageShape.Star;
        _bannerIcon.color = c?.Accent ?? Look.Title;
        _bannerTitle.text = c?.Title ?? "";
        _bannerLine.text = c?.Line ?? "";
        _bannerTag.text = banner.TestAd ? "TEST" : "AD";
    }

    private void Build(Scene scene)
    {
        // Set before anything else so that IsBuilt is already true when ShowCard runs at the end;
        // otherwise its Ensure would start another build.
        _scene = scene;
        // The new banner widgets are blank, so the old scene's creative must not count as already
        // written.
        _bannerCreative = null;
        var root = scene.CreateObject(RootName);
        root.AddComponent<UiCanvas>().sortOrder = SortOrder;
        var holder = root.AddComponent<UiPanel>();
        holder.position = Centre;
        holder.size = new Vector2(CanvasSize.Width, CanvasSize.Height);
        holder.color = Color.clear;
        // The holder covers the whole canvas; as a raycast target it would stand in the way of
        // presses meant for the game.
        holder.raycastTarget = false;
        var rt = root.Transform;

        // The banner: a slim card, the house ad's icon, its title and line, and the "AD" mark.
        var bannerObject = scene.CreateObject(BannerName, rt);
        _banner = bannerObject.AddComponent<UiPanel>();
        _banner.size = new Vector2(AdSize.Banner.Width, AdSize.Banner.Height);
        _banner.position = new Vector2(0f, AdSize.Banner.Height / 2f - Centre.Y);
        _banner.color = Look.Card;
        _banner.cornerRadius = 12f;
        _banner.borderWidth = 2f;
        _banner.visible = false;
        var bannerButton = bannerObject.AddComponent<UiButton>();
        // Pressed by pointer or touch only: the keys' focus stays on the game's own controls.
        bannerButton.focusable = false;
        // Looks up the banner at the time of the press, as the same widgets serve whichever banner
        // is shown.
        bannerButton.onClick.AddListener(() => { var b = _sdk.ShownBanner; if (b != null) _sdk.ClickBanner(b); });
        var bt = bannerObject.Transform;
        _bannerIcon = Image(scene, "anuncioBannerIcono", bt, ImageShape.Star, new Vector2(-132f, 0f), new Vector2(34f), Look.Title);
        _bannerTitle = Text(scene, "anuncioBannerTitulo", bt, "", new Vector2(-8f, 10f), 20f, Look.Ink, 228f);
        _bannerLine = Text(scene, "anuncioBannerLinea", bt, "", new Vector2(-8f, -12f), 15f, Look.InkSoft, 228f);
        _bannerTag = Text(scene, "anuncioBannerMarca", bt, "AD", new Vector2(132f, 0f), 14f, Look.InkSoft, 44f);

        // The full-screen card over a dark backdrop that takes every press.
        var backdropObject = scene.CreateObject(CardName, rt);
        _backdrop = backdropObject.AddComponent<UiPanel>();
        _backdrop.size = new Vector2(CanvasSize.Width, CanvasSize.Height);
        _backdrop.color = Look.Backdrop;
        _backdrop.cornerRadius = 0f;
        _backdrop.visible = false;
        var body = backdropObject.AddComponent<UiButton>();
        body.focusable = false; // the keys reach only the close control
        body.onClick.AddListener(_sdk.ClickFullScreen);
        var dt = backdropObject.Transform;

        var cardObject = scene.CreateObject("anuncioTarjeta", dt);
        _card = cardObject.AddComponent<UiPanel>();
        _card.position = new Vector2(0f, 10f);
        _card.size = CardSize;
        _card.color = Look.Card;
        _card.borderColor = Look.CardBorder;
        _card.borderWidth = 4f;
        _card.cornerRadius = 28f;
        // Lets a press on the card fall through to the backdrop's button, which reports it as a
        // click on the ad.
        _card.raycastTarget = false;
        var ct = cardObject.Transform;

        var tagObject = scene.CreateObject("anuncioMarca", ct);
        var chip = tagObject.AddComponent<UiPanel>();
        chip.position = new Vector2(-160f, 280f);
        chip.size = new Vector2(130f, 36f);
        chip.cornerRadius = 18f;
        chip.color = Look.Backdrop;
        chip.borderColor = Look.InkSoft;
        chip.borderWidth = 2f;
        chip.raycastTarget = false;
        _tag = Text(scene, "anuncioMarcaTexto", tagObject.Transform, "AD", Vector2.Zero, 20f, Look.InkSoft, 120f);

        _icon = Image(scene, "anuncioIcono", ct, ImageShape.Star, new Vector2(0f, 130f), new Vector2(170f), Look.Title);
        _title = Text(scene, "anuncioTitulo", ct, "", new Vector2(0f, -5f), 44f, Look.Title, 430f);
        _line = Text(scene, "anuncioLinea", ct, "", new Vector2(0f, -75f), 26f, Look.Ink, 420f);
        // Text gives a box one line high, 26 * 1.4 = 36.4; 80 leaves room for two lines.
        _line.size = new Vector2(420f, 80f);

        var trackObject = scene.CreateObject("anuncioBarra", ct);
        _barTrack = trackObject.AddComponent<UiPanel>();
        _barTrack.position = new Vector2(0f, -170f);
        _barTrack.size = new Vector2(BarWidth, 20f);
        _barTrack.cornerRadius = 10f;
        _barTrack.color = Look.Waiting;
        _barTrack.raycastTarget = false;
        var fillObject = scene.CreateObject("anuncioBarraRelleno", ct);
        _barFill = fillObject.AddComponent<UiPanel>();
        _barFill.position = new Vector2(-BarWidth / 2f, -170f);
        _barFill.size = new Vector2(1f, 20f);
        _barFill.cornerRadius = 10f;
        _barFill.color = Look.Close;
        _barFill.raycastTarget = false;

        // What a press on the ad does, said on a button-like pill (the whole card takes the press).
        var ctaObject = scene.CreateObject("anuncioAccion", ct);
        _cta = ctaObject.AddComponent<UiPanel>();
        _cta.position = new Vector2(0f, -160f);
        _cta.size = new Vector2(300f, 64f);
        _cta.cornerRadius = 32f;
        _cta.color = Look.Close;
        _cta.borderColor = Color.Rgb(255, 255, 255, 70);
        _cta.borderWidth = 3f;
        _cta.raycastTarget = false;
        _ctaText = Text(scene, "anuncioAccionTexto", ctaObject.Transform, "TAKE A LOOK", Vector2.Zero, 30f, Look.Ink, 280f);

        _hint = Text(scene, "anuncioAviso", ct, "", new Vector2(0f, -250f), 28f, Look.InkSoft, 440f);

        // The close control: top right of the screen, where a player looks for it; a countdown until it may be used.
        var closeObject = scene.CreateObject(CloseName, dt);
        _closeBg = closeObject.AddComponent<UiPanel>();
        // With a radius of 42, a middle 62 in from the edges leaves a gap of 20 at the top and
        // right.
        _closeBg.position = new Vector2(CanvasSize.Width / 2f - 62f, CanvasSize.Height / 2f - 62f);
        _closeBg.size = new Vector2(CloseDiameter);
        _closeBg.cornerRadius = CloseDiameter / 2f;
        _closeBg.color = Look.Waiting;
        _closeBg.borderColor = Color.Rgb(255, 255, 255, 90);
        _closeBg.borderWidth = 3f;
        _close = closeObject.AddComponent<UiButton>();
        _close.interactable = false;
        _close.onClick.AddListener(_sdk.CloseFullScreen);
        // The card is a modal layer: while it shows it takes every press and key, and Esc stands for the close
        // control, which takes presses only once the ad may be closed. The backdrop above dims the game already.
        var modal = backdropObject.AddComponent<UiModal>();
        modal.backdrop = Color.clear;
        // Needs _close to exist already, so the modal is added after the close control.
        modal.cancelButton = _close;
        _closeText = Text(scene, "anuncioCerrarTexto", closeObject.Transform, "", Vector2.Zero, 40f, Look.Ink, CloseDiameter);

        // A card still up when the layer is rebuilt in a new scene shows again there.
        if (_sdk.FullScreen != null) ShowCard(_sdk.FullScreen);
    }

    private UiText Text(Scene scene, string name, Transform parent, string text, Vector2 position, float fontSize, Color color, float width)
    {
        var t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.text = text;
        t.position = position;
        t.size = new Vector2(width, fontSize * 1.4f);
        t.fontSize = fontSize;
        t.color = color;
        t.outlineColor = Look.Outline;
        return t;
    }

    private static UiImage Image(Scene scene, string name, Transform parent, ImageShape shape, Vector2 position, Vector2 size, Color color)
    {
        var i = scene.CreateObject(name, parent).AddComponent<UiImage>();
        i.shape = shape;
        i.position = position;
        i.size = size;
        i.color = color;
        i.raycastTarget = false;
        return i;
    }
}
