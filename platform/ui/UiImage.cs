namespace Carrera.Platform;

/// <summary>An image on the canvas: a shape the host draws, in the element's colour.</summary>
public sealed class UiImage : UiElement
{
    public ImageShape shape { get; set; } = ImageShape.Rectangle;
    public float cornerRadius { get; set; } = 16f;
}
