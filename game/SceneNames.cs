namespace Carrera.Game;

/// <summary>
/// The names the scenes are loaded by, written once: behaviours that load a scene read them here, and each
/// scene's builder registers under them. The English names stand beside the Spanish ones the command line has
/// always taken.
/// </summary>
public static class SceneNames
{
    /// <summary>The title menu and the lane runner.</summary>
    public const string Portada = "portada";

    /// <summary>The music mode.</summary>
    public const string Proof6 = "proof_6";

    /// <summary>The tap-along that sets the audio offset.</summary>
    public const string Calibracion = "calibracion";
    public const string Calibration = "calibration";

    /// <summary>The analyser on its own.</summary>
    public const string Espectro = "espectro";
    public const string Spectrum = "spectrum";

    /// <summary>The chart editor.</summary>
    public const string Editor = "editor";
}
