/*
 * Names the horizontal alignments text can take.
 */
namespace Carrera.Platform.UI;

public enum TextAlign
{
    /// <summary>
    /// Declared first, so an unset field means Center.
    /// </summary>
    Center,
    Left,
    Right,
}
