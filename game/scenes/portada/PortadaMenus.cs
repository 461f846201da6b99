using System.Numerics;
using System.Reflection;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// The screens of the title scene: the broadcaster, the panel navigator with every panel and its slides,
/// the pause button, and the desktop bindings. Run behaviours enabled here, in this order:
/// <see cref="MovePanel"/>, <see cref="EscapeBinding"/>.
/// </summary>
public static class PortadaMenus
{
    // ---- tuning ----

    /// <summary>
    /// The input lock lasts as long as a slide moves: clips of <see cref="UiKit.SlideLength"/> played a
    /// quarter in move for 0.48 s, which is 24 physics steps of 0.02 s. A second transition cannot start
    /// before the first has landed, and the player never waits on a screen that has already stopped.
    /// </summary>
    public const int FrameLocked = 24;

    public static readonly Vector2 ButtonSize = new(380f, 92f);
    public static readonly Vector2 SmallButtonSize = new(340f, 80f);

    /// <summary>The pause button: top right, well above the 700-pixel line under which presses steer.</summary>
    public static readonly Vector2 PauseButtonIn = new(516f, 962f);
    public static readonly Vector2 PauseButtonOut = new(CanvasSize.Width + 70f, 962f);
    public const float PauseButtonSize = 88f;

    public static void Build(PortadaRig rig)
    {
        var scene = rig.Scene;
        var canvas = scene.CreateObject("canvas");
        rig.Canvas = canvas;
        canvas.AddComponent<UiCanvas>();
        scene.Ui.focusColor = UiKit.Title;
        var ct = canvas.Transform;

        var control = scene.CreateObject("controlInterface").AddComponent<ControlInterface>();
        rig.Control = control;

        // Drawn first, under every panel.
        rig.Hud = UiKit.Holder(scene, "hud", ct, new Vector2(CanvasSize.Width / 2f, CanvasSize.Height / 2f), new Vector2(CanvasSize.Width, CanvasSize.Height));
        rig.HudScoreSlot = new Vector2(CanvasSize.Width / 2f, 968f);
        rig.HudBonusSlot = new Vector2(70f, 968f);

        var navigator = scene.CreateObject("movePanel");
        var panels = navigator.AddComponent<MovePanel>();
        panels.frameLocked = FrameLocked;
        control.panel = panels;
        rig.Panels = panels;

        BuildMenu(rig, ct);
        BuildDifficulty(rig, ct);
        BuildRecords(rig, ct);
        BuildShop(rig, ct);
        BuildPause(rig, ct);
        BuildContinue(rig, ct);
        BuildTutorial(rig, ct);
        BuildPauseButton(rig, ct);
        rig.SongList = SongListPanel.Build(rig.Ui, rig.Canvas.Transform);
        rig.Settings = SettingsPanel.Build(rig.Ui, rig.Canvas.Transform, rig.SoundButton);
        rig.MusicButton.SceneObject.GetComponent<ButtonJugar>()!.songList = rig.SongList;

        panels.panelMenu = rig.MenuPanel.GetComponent<Animator>();
        panels.panelDificult = rig.DifficultyPanel.GetComponent<Animator>();
        panels.panelRecords = rig.RecordsPanel.GetComponent<Animator>();
        panels.panelSkins = rig.ShopPanel.GetComponent<Animator>();
        panels.panelPause = rig.PausePanel.GetComponent<Animator>();
        panels.panelSeguir = rig.ContinuePanel.GetComponent<Animator>();
        panels.panelTutorial = rig.TutorialPanel.GetComponent<Animator>();
        panels.buttonPause = rig.PauseButton.SceneObject.GetComponent<Animator>();
        panels.baseCamara = rig.CameraMove;

        var escape = navigator.AddComponent<EscapeBinding>();
        escape.control = control;
        escape.panels = panels;
        escape.panelRecords = rig.RecordsPanel.GetComponent<UiElement>();
        escape.panelSkins = rig.ShopPanel.GetComponent<UiElement>();
        escape.panelSeguir = rig.ContinuePanel.GetComponent<UiElement>();
        escape.baseCamara = rig.CameraMove;
        escape.backRecords = rig.RecordsBackButton;
        escape.backSkins = rig.ShopBackButton;
        escape.backSeguir = rig.ContinueMenuButton;
        escape.panelDificult = rig.DifficultyPanel.GetComponent<UiElement>();
        escape.backDificult = rig.DifficultyBackButton;
        rig.Escape = escape;

        var gate = navigator.AddComponent<PanGate>();
        gate.mover = rig.CameraMove;
        gate.buttons = new[] { rig.ShopButton, rig.ShopBackButton };
    }

    /// <summary>A panel with its four slides, standing at <paramref name="x"/> to begin with.</summary>
    private static SceneObject SlidingCard(PortadaRig rig, string name, Transform parent, float x, float y, Vector2 size)
    {
        var o = UiKit.CardPanel(rig.Scene, name, parent, new Vector2(x, y), size);
        UiKit.PanelSlides(o, y);
        return o;
    }

    private static readonly string GameVersionText =
        typeof(PortadaMenus).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    private static void BuildMenu(PortadaRig rig, Transform ct)
    {
        var scene = rig.Scene;
        // The menu is the whole screen: the title above, the buttons below, the ball at the start line between.
        var menu = UiKit.Holder(scene, "panelMenu", ct, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), new Vector2(CanvasSize.Width, CanvasSize.Height));
        UiKit.PanelSlides(menu, CanvasSize.Height / 2f);
        rig.MenuPanel = menu;
        var mt = menu.Transform;
        UiKit.Label(scene, "titulo", mt, "CARRERA", new Vector2(0f, 400f), 104f, UiKit.Title, 540f);
        UiKit.Label(scene, "subtitulo", mt, "three lanes  ·  one ball  ·  no brakes", new Vector2(0f, 326f), 26f, UiKit.InkSoft, 520f);
        // The build, small in the top right corner, to quote in a bug report.
        var version = UiKit.Label(scene, "version", mt, "v" + GameVersionText, new Vector2(178f, 494f), 16f, UiKit.InkSoft, 200f);
        version.alignment = TextAlign.Right;

        // Even gaps between the buttons, and the last one well clear of the ball's top.
        rig.PlayButton = UiKit.Button(rig.Ui, "botonComenzar", mt, "PLAY", new Vector2(0f, 226f), ButtonSize, UiKit.Primary, rig.Panels.comenzar, 46f);
        rig.RecordsButton = UiKit.Button(rig.Ui, "botonRecords", mt, "BEST SCORES", new Vector2(0f, 124f), SmallButtonSize, UiKit.Secondary, rig.Panels.record);
        rig.ShopButton = UiKit.Button(rig.Ui, "botonPelotas", mt, "BALL SHOP", new Vector2(0f, 28f), SmallButtonSize, UiKit.Secondary, rig.Panels.menuToPelotas);
        rig.SettingsButton = UiKit.Button(rig.Ui, "botonAjustes", mt, "SETTINGS", new Vector2(-90f, -64f), new Vector2(172f, 60f), Color.Rgb(60, 52, 110), () => rig.Settings.Open(), 28f);
        rig.QuitButton = UiKit.Button(rig.Ui, "botonSalir", mt, "QUIT", new Vector2(90f, -64f), new Vector2(172f, 60f), Color.Rgb(60, 52, 110), rig.Control.QuitApplication, 30f);
        // The ball waits at the start line below the buttons; the bottom corners stay free for the sound
        // and music-mode buttons.
        rig.MenuSoundSlot = new Vector2(-226f, -430f);
        rig.MenuMusicSlot = new Vector2(226f, -430f);
        Proof6Portada.BuildMenuControls(rig, mt);
    }

    private static void BuildDifficulty(PortadaRig rig, Transform ct)
    {
        var scene = rig.Scene;
        var card = SlidingCard(rig, "panelDificult", ct, UiKit.RightX, 480f, new Vector2(500f, 700f));
        rig.DifficultyPanel = card;
        var t = card.Transform;
        UiKit.Label(scene, "tituloDificult", t, "DIFFICULTY", new Vector2(0f, 272f), 56f, UiKit.Title);
        UiKit.Label(scene, "ayudaDificult", t, "faster ball, closer rows", new Vector2(0f, 214f), 24f, UiKit.InkSoft);
        var control = rig.Control;
        rig.FacilButton = UiKit.Button(rig.Ui, "botonFacil", t, "EASY", new Vector2(0f, 112f), ButtonSize, UiKit.Easy,
            () => { rig.FacilChosen?.Invoke(); control.play(); }, 42f);
        rig.NormalButton = UiKit.Button(rig.Ui, "botonNormal", t, "NORMAL", new Vector2(0f, -4f), ButtonSize, UiKit.Medium,
            () => { rig.NormalChosen?.Invoke(); control.play(); }, 42f);
        rig.DificilButton = UiKit.Button(rig.Ui, "botonDificil", t, "HARD", new Vector2(0f, -120f), ButtonSize, UiKit.Hard,
            () => { rig.DificilChosen?.Invoke(); control.play(); }, 42f);
        card.GetComponent<UiElement>()!.defaultButton = rig.NormalButton;
        // Changing one's mind: back to the menu, as from every other screen.
        rig.DifficultyBackButton = UiKit.Button(rig.Ui, "botonDificultMenu", t, "BACK", new Vector2(0f, -258f), SmallButtonSize, UiKit.Secondary, rig.Panels.dificultToMenu);
    }

    private static void BuildRecords(PortadaRig rig, Transform ct)
    {
        var scene = rig.Scene;
        var card = SlidingCard(rig, "panelRecords", ct, UiKit.LeftX, 500f, new Vector2(500f, 640f));
        rig.RecordsPanel = card;
        var t = card.Transform;
        UiKit.Label(scene, "tituloRecords", t, "BEST SCORES", new Vector2(0f, 246f), 56f, UiKit.Title);
        UiKit.Icon(scene, "trofeo", t, ImageShape.Trophy, new Vector2(0f, 164f), new Vector2(72f), UiKit.Title);
        rig.RecordsLabelSlots = new[] { new Vector2(0f, 84f), new Vector2(0f, 24f), new Vector2(0f, -36f) };
        rig.RecordsResetSlot = new Vector2(0f, -126f);
        rig.RecordsBackButton = UiKit.Button(rig.Ui, "botonRecordsMenu", t, "BACK", new Vector2(0f, -236f), SmallButtonSize, UiKit.Secondary, rig.Panels.recordToMenu);
        card.GetComponent<UiElement>()!.defaultButton = rig.RecordsBackButton;
    }

    private static void BuildShop(PortadaRig rig, Transform ct)
    {
        var scene = rig.Scene;
        // The shop card sits high: the camera pans up, and the ball, the preview, shows below it.
        var card = SlidingCard(rig, "panelSkins", ct, UiKit.LeftX, 704f, new Vector2(520f, 540f));
        rig.ShopPanel = card;
        var t = card.Transform;
        UiKit.Label(scene, "tituloSkins", t, "BALL SHOP", new Vector2(0f, 218f), 52f, UiKit.Title);
        rig.ShopContentCentre = new Vector2(0f, 14f);
        rig.ShopContentSize = new Vector2(480f, 340f);
        rig.ShopBackButton = UiKit.Button(rig.Ui, "botonPelotasMenu", t, "BACK", new Vector2(0f, -212f), new Vector2(260f, 72f), UiKit.Secondary, rig.Panels.pelotasToMenu, 34f);
    }

    private static void BuildPause(PortadaRig rig, Transform ct)
    {
        var scene = rig.Scene;
        // Above the ball, which waits in view under it.
        var card = SlidingCard(rig, "panelPause", ct, UiKit.LeftX, 644f, new Vector2(460f, 440f));
        rig.PausePanel = card;
        var t = card.Transform;
        UiKit.Label(scene, "tituloPausa", t, "PAUSED", new Vector2(0f, 146f), 64f, UiKit.Title);
        UiKit.Label(scene, "ayudaPausa", t, "take a breath", new Vector2(0f, 86f), 26f, UiKit.InkSoft);
        rig.ResumeButton = UiKit.Button(rig.Ui, "botonContinuar", t, "CONTINUE", new Vector2(0f, -16f), ButtonSize, UiKit.Primary, rig.Control.resume, 42f);
        // Ends the run as a crash would (the stop: the run-over panel, the best score), without the crash itself.
        var panels = rig.Panels;
        var control = rig.Control;
        var pauseSlides = card.GetComponent<Animator>()!;
        rig.EndRunButton = UiKit.Button(rig.Ui, "botonTerminar", t, "END RUN", new Vector2(0f, -136f), SmallButtonSize, Color.Rgb(96, 40, 72),
            () =>
            {
                bool free = !panels.locked;
                control.stop();
                if (!free || !panels.locked) return;
                // The stop brings the run-over panel in; this one makes way for it. The pause button, already
                // out of view, stays out rather than replay its slide out.
                pauseSlides.Play("MoveLeft", 0, 0.25f);
                rig.PauseButton.SceneObject.GetComponent<Animator>()?.Play("ButtonRight", 0, 1f);
            });
    }

    private static void BuildContinue(PortadaRig rig, Transform ct)
    {
        var scene = rig.Scene;
        var card = SlidingCard(rig, "panelSeguir", ct, UiKit.LeftX, 500f, new Vector2(500f, 640f));
        rig.ContinuePanel = card;
        var t = card.Transform;
        UiKit.Label(scene, "tituloSeguir", t, "RUN OVER", new Vector2(0f, 234f), 60f, UiKit.Title);
        rig.ContinueLabelSlots = new[] { new Vector2(0f, 146f), new Vector2(0f, 86f), new Vector2(0f, 28f) };
        var panels = rig.Panels;
        var control = rig.Control;
        rig.PlayAgainButton = UiKit.Button(rig.Ui, "botonOtraVez", t, "PLAY AGAIN", new Vector2(0f, -104f), ButtonSize, UiKit.Primary,
            () => { panels.Seguir(true); control.play(); }, 42f);
        rig.ContinueMenuButton = UiKit.Button(rig.Ui, "botonSeguirMenu", t, "MENU", new Vector2(0f, -220f), SmallButtonSize, UiKit.Secondary,
            () => { panels.Seguir(false); panels.seguirToMenu(); });
    }

    private static void BuildTutorial(PortadaRig rig, Transform ct)
    {
        var scene = rig.Scene;
        var card = SlidingCard(rig, "panelTutorial", ct, UiKit.RightX, 500f, new Vector2(520f, 640f));
        rig.TutorialPanel = card;
        var t = card.Transform;
        UiKit.Label(scene, "tituloTutorial", t, "HOW TO STEER", new Vector2(0f, 250f), 54f, UiKit.Title);
        UiKit.Icon(scene, "flechaIzquierda", t, ImageShape.ArrowLeft, new Vector2(-150f, 130f), new Vector2(96f), UiKit.Primary);
        UiKit.Icon(scene, "pelotaTutorial", t, ImageShape.Circle, new Vector2(0f, 130f), new Vector2(64f), Color.Rgb(255, 196, 48));
        UiKit.Icon(scene, "flechaDerecha", t, ImageShape.ArrowRight, new Vector2(150f, 130f), new Vector2(96f), UiKit.Primary);
        UiKit.Label(scene, "tutorial1", t, "Tap left or right of the ball", new Vector2(0f, 34f), 30f);
        UiKit.Label(scene, "tutorial2", t, "to change lane.", new Vector2(0f, -6f), 30f);
        UiKit.Label(scene, "tutorial3", t, "Arrow keys or A and D work too.", new Vector2(0f, -58f), 26f, UiKit.InkSoft);
        UiKit.Label(scene, "tutorial4", t, "Dodge the blocks!", new Vector2(0f, -100f), 26f, UiKit.InkSoft);
        rig.TutorialButton = UiKit.Button(rig.Ui, "botonTutorial", t, "GOT IT", new Vector2(0f, -220f), ButtonSize, UiKit.Primary, rig.Control.resume, 42f);
    }

    private static void BuildPauseButton(PortadaRig rig, Transform ct)
    {
        var button = UiKit.IconButton(rig.Ui, "botonPausa", ct, ImageShape.Pause, PauseButtonOut, PauseButtonSize, Color.Rgb(44, 40, 96, 220), rig.Control.pauseOn);
        // Esc and the gamepad's Start stand for it, and in a run the arrows steer: the focus never rests on it.
        button.focusable = false;
        var o = button.SceneObject;
        var anim = o.GetComponent<Animator>()!;
        anim.AddState("ButtonLeft", new AnimationClip(UiKit.SlideLength).Tween(o, AnimProperty.UiPosition,
            new Vector4(PauseButtonOut, 0f, 0f), new Vector4(PauseButtonIn, 0f, 0f), holdUntil: 0.25f));
        anim.AddState("ButtonRight", new AnimationClip(UiKit.SlideLength).Tween(o, AnimProperty.UiPosition,
            new Vector4(PauseButtonIn, 0f, 0f), new Vector4(PauseButtonOut, 0f, 0f), holdUntil: 0.25f));
        rig.PauseButton = button;
    }
}
