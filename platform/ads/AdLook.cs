using Carrera.Platform.Core;
namespace Carrera.Platform.Ads;

/// <summary>The colours the stand-in draws its banner and cards in; the game hands it its own palette.</summary>
public sealed class AdLook
{
    public Color Backdrop { get; init; } = Color.Rgb(8, 6, 26, 245);
    public Color Card { get; init; } = Color.Rgb(20, 18, 46, 240);
    public Color CardBorder { get; init; } = Color.Rgb(255, 70, 160);
    public Color Title { get; init; } = Color.Rgb(255, 236, 120);
    public Color Ink { get; init; } = Color.Rgb(244, 242, 255);
    public Color InkSoft { get; init; } = Color.Rgb(176, 180, 230);
    public Color Outline { get; init; } = Color.Rgb(18, 10, 40);
    public Color Close { get; init; } = Color.Rgb(236, 58, 148);
    public Color Waiting { get; init; } = Color.Rgb(72, 82, 110);
}
