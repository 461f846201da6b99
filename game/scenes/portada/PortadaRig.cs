using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.State;
using Carrera.Game.UI;
using Carrera.Platform.Animation;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;
using Carrera.Platform.Render;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// What the pieces of the title scene hand each other while it is built: objects and behaviours that a
/// later piece links to. Each piece keeps its own fields in its own part of this class.
/// </summary>
public sealed partial class PortadaRig
{
    public PortadaRig(Scene scene)
    {
        Scene = scene;
        Ui = new UiBuild(scene);
    }

    public Scene Scene { get; }

    // ---- the world and the ride (PortadaWorld) ----

    /// <summary>The closed track, and the scene object that holds it (what followers take as their track).</summary>
    public ClosedPath Path = null!;
    public PathObject Track = null!;
    /// <summary>The ball's carrier, which follows the track; the ball and the camera ride below it.</summary>
    public SceneObject Carrier = null!;
    public Seguidor Seguidor = null!;
    /// <summary>The ball, named "esfera". Its local Y is the lane offset (−1, 0, +1); local X its radius.</summary>
    public SceneObject Ball = null!;
    /// <summary>The ball's look (the shop puts skins on it; the crash hides it).</summary>
    public MeshRenderer BallRenderer = null!;
    public MoveEsfera MoveEsfera = null!;
    public TouchMove TouchMove = null!;
    /// <summary>The camera base below the carrier, which pans for the shop, and its mover.</summary>
    public SceneObject CameraBase = null!;
    public Move CameraMove = null!;
    /// <summary>The camera rig below the base, with the lane animations "camera_1_2" …</summary>
    public SceneObject CameraRig = null!;
    public Animator CameraAnimator = null!;
    public Camera Camera = null!;

    // ---- the screens (PortadaMenus) ----

    public SceneObject Canvas = null!;
    /// <summary>A holder over the whole screen, under the menus, for what shows during a run (score, bonus).</summary>
    public SceneObject Hud = null!;
    public ControlInterface Control = null!;
    public MovePanel Panels = null!;
    public EscapeBinding Escape = null!;

    /// <summary>The panels; each holds its controls as children, positioned from the panel's centre.</summary>
    public SceneObject MenuPanel = null!;
    public SceneObject DifficultyPanel = null!;
    public SceneObject RecordsPanel = null!;
    public SceneObject ShopPanel = null!;
    public SceneObject PausePanel = null!;
    public SceneObject ContinuePanel = null!;
    public SceneObject TutorialPanel = null!;
    public UiButton PauseButton = null!;

    /// <summary>
    /// The difficulty controls, named "botonFacil", "botonNormal" and "botonDificil". A click calls the matching
    /// hook below (when set) and then <c>play</c>: set the hooks to apply a preset before the run starts.
    /// </summary>
    public UiButton FacilButton = null!;
    public UiButton NormalButton = null!;
    public UiButton DificilButton = null!;
    public Action? FacilChosen;
    public Action? NormalChosen;
    public Action? DificilChosen;

    public UiButton PlayButton = null!;
    public UiButton RecordsButton = null!;
    public UiButton ShopButton = null!;
    public UiButton QuitButton = null!;
    public UiButton RecordsBackButton = null!;
    public UiButton ShopBackButton = null!;
    public UiButton DifficultyBackButton = null!;
    public UiButton ResumeButton = null!;
    /// <summary>On the pause panel: ends the run through the stop, as a crash would.</summary>
    public UiButton EndRunButton = null!;
    public UiButton PlayAgainButton = null!;
    public UiButton ContinueMenuButton = null!;
    public UiButton TutorialButton = null!;

    /// <summary>
    /// Places left free for controls that later pieces add, in their panel's coordinates (from its centre):
    /// the sound and music-mode buttons on the menu, three best-score labels and a reset control on the
    /// best-scores panel, three summary labels on the continue panel, the shop's contents.
    /// </summary>
    public Vector2 MenuSoundSlot;
    public Vector2 MenuMusicSlot;
    public Vector2[] RecordsLabelSlots = Array.Empty<Vector2>();
    public Vector2 RecordsResetSlot;
    public Vector2[] ContinueLabelSlots = Array.Empty<Vector2>();
    /// <summary>The free area of the shop card: centre and size, in the card's coordinates.</summary>
    public Vector2 ShopContentCentre;
    public Vector2 ShopContentSize;
    /// <summary>Places on the HUD (canvas coordinates) for the live score and the bonus balance.</summary>
    public Vector2 HudScoreSlot;
    public Vector2 HudBonusSlot;

    // ---- the sound (PortadaSound) ----

    /// <summary>The menu tune, looping on the title and faded out under a run (the sound button mutes it).</summary>
    public AudioSource MenuTune = null!;
    /// <summary>The run's quiet bed.</summary>
    public AudioSource RunBed = null!;
    public MenuMusic Music = null!;
    public ButtonClicks Clicks = null!;

    /// <summary>What the UI kit makes the title scene's buttons with.</summary>
    public UiBuild Ui { get; }
}
