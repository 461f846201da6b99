using System.Globalization;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Track;

/// <summary>
/// The marker on every placed obstacle: where on the track it stands and in which lane, for the crash test,
/// and its serial number on a label in the world.
/// </summary>
public class ControlText : Behaviour
{
    /// <summary>The carrier's track distance when the obstacle was placed.</summary>
    public float position;
    /// <summary>The lane slot's local Y: the same coordinate as the ball's lane offset.</summary>
    public float localPos;

    public void updateText(int number)
    {
        var label = GetComponentInChildren<WorldLabel>();
        if (label == null) return;
        label.text = Digits(number);
    }

    // A run numbers its obstacles 1, 2, 3…: the texts are made once and shared, so a row costs no string.
    private static readonly string?[] Cache = new string?[1024];

    internal static string Digits(int number)
    {
        if ((uint)number < (uint)Cache.Length)
            return Cache[number] ??= number.ToString(CultureInfo.InvariantCulture);
        return number.ToString(CultureInfo.InvariantCulture);
    }
}
