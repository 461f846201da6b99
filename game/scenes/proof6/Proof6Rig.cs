using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Proof6;

/// <summary>
/// What the music scene's builder made, for the pieces that decorate it after (the effects build on it):
/// the scene, its camera, the four press zones left to right with their button states and lane places,
/// the song's source and the analyser that listens to it.
/// </summary>
public sealed class Proof6Rig
{
    public Proof6Rig(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The object holding the scene's copy pools: the notes' (one per template) and the rings' (one per zone).</summary>
    public SceneObject Copies = null!;

    public Camera Camera = null!;
    public SceneObject CameraObject = null!;

    /// <summary>The four zones' objects ("zona0" … "zona3"), each carrying its trigger, animator and <see cref="ClickProof"/>.</summary>
    public SceneObject[] ZoneObjects = new SceneObject[Proof6Scene.Lanes];
    public ClickProof[] Zones = new ClickProof[Proof6Scene.Lanes];
    /// <summary>The visible pad of each zone (a child of the zone object), whose emission the press look drives.</summary>
    public SceneObject[] ZonePads = new SceneObject[Proof6Scene.Lanes];
    /// <summary>Each lane's centre across (world X); the notes travel along +Z from <see cref="Proof6.SpawnZ"/> to <see cref="Proof6.ZoneZ"/>.</summary>
    public float[] LaneX = (float[])Proof6Scene.LaneX.Clone();
    public SceneObject[] SpawnPoints = new SceneObject[Proof6Scene.Lanes];
    public SceneObject Detector = null!;
    public SceneObject SpawnLine = null!;
    public Scrolling_obj Velocity = null!;
    public NoteHighway Highway = null!;
    /// <summary>The practice's rate and loop; none outside a practice.</summary>
    public PracticeLoop? Practice;
    public SceneObject Floor = null!;

    public AudioSource Song = null!;
    public AnalyzerFft Analyzer = null!;
    public SongClock Clock = null!;
    public Generador2 Generador = null!;
    public ControladorBd Controlador = null!;
    public TouchProff Touch = null!;
    public PressJudge Judge = null!;
    public Proof6Timing Timing = null!;

    public SceneObject Canvas = null!;
    public Light Sun = null!;
}
