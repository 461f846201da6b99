namespace Carrera.Game;

/// <summary>Score keeping and the skin shop of the title scene; built last (see <see cref="Portada"/>).</summary>
public static class PortadaScore
{
    public static void Build(PortadaRig rig)
    {
    }
}
