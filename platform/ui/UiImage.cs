namespace Carrera.Platform.UI;

/// <summary>An image on the canvas: a shape the host draws, or an icon the game supplies, in the element's colour.</summary>
public sealed class UiImage : UiElement
{
    public ImageShape shape { get; set; } = ImageShape.Rectangle;

    /// <summary>When set, drawn in place of <see cref="shape"/>, filling the element's box.</summary>
    public UiIcon? icon { get; set; }
    public float cornerRadius { get; set; } = 16f;
}
