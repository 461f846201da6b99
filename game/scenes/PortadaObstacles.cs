namespace Carrera.Game;

/// <summary>The obstacle generator, the difficulty presets, the crash handling and the clean-up of the title scene.</summary>
public static class PortadaObstacles
{
    public static void Build(PortadaRig rig)
    {
    }
}
