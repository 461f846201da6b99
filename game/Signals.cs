using Carrera.Game.Score;
namespace Carrera.Game;

/// <summary>
/// Scene-object names that act as signals between behaviours: trigger code compares them exactly, so each is
/// written once, here.
/// </summary>
public static class Signals
{
    /// <summary>The ball. Not counted by the point counter; spared by the clean-up zone.</summary>
    public const string Esfera = "esfera";
    /// <summary>The score trigger. Skipped by the crash ring; spared by the clean-up zone.</summary>
    public const string Contador = "contador";
    /// <summary>The clean-up zone. Skipped by the crash ring; not counted by the point counter.</summary>
    public const string Destructor = "destructor";
    /// <summary>Every bonus copy. Skipped by the crash ring; collected by the bonus counter.</summary>
    public const string Bonificador = "bonificador";
}
