namespace Carrera.Game;

/// <summary>
/// The calibration's old class name, kept only for the two callers that still use it (the settings panel's
/// TAP button and the music title's TIMING button). Once they read <see cref="Calibration.SceneName"/>, this
/// file goes.
/// </summary>
internal static class Calibracion
{
    public const string SceneName = Calibration.SceneName;
}
