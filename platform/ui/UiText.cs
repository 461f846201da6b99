/*
 * Adds a string and its styling to UiElement's layout.
 */
using Carrera.Platform.Core;
namespace Carrera.Platform.UI;

/// <summary>A text label on the canvas.</summary>
public sealed class UiText : UiElement
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 32f;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public Color outlineColor { get; set; } = Color.clear;

    /// <summary>
    /// HitTest skips a label by default, so presses reach a button drawn beneath it.
    /// </summary>
    public UiText() => raycastTarget = false;
}
