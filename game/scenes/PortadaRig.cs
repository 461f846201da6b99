using Carrera.Platform;

namespace Carrera.Game;

/// <summary>
/// What the pieces of the title scene hand each other while it is built: objects and behaviours that a
/// later piece links to. Each piece keeps its own fields in its own part of this class.
/// </summary>
public sealed partial class PortadaRig
{
    public PortadaRig(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public ClosedPath Path = null!;
    public SceneObject Carrier = null!;
    public SceneObject Ball = null!;
    public SceneObject Canvas = null!;
}
