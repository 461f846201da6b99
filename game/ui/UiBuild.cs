using Carrera.Platform.Core;

namespace Carrera.Game.UI;

/// <summary>
/// What the UI kit needs to make buttons in a scene: the scene, and the count that numbers each new button for
/// its log lines. Each scene's builder holds one; the title scene's rig and the music scene's HUD share the kit
/// through it.
/// </summary>
public sealed class UiBuild
{
    public UiBuild(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Buttons made so far; each new one takes the next number.</summary>
    public int ButtonCount { get; set; }
}
