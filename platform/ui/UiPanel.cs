using Carrera.Platform.Core;
namespace Carrera.Platform.UI;

/// <summary>A filled, rounded box that holds other elements.</summary>
public sealed class UiPanel : UiElement
{
    public float cornerRadius { get; set; } = 24f;
    public Color borderColor { get; set; } = Color.clear;
    public float borderWidth { get; set; }
}
