using System.Globalization;
using Carrera.Game.Common;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Track;

/// <summary>
/// The marker on every placed obstacle: where on the track it stands and in which lane, for the crash test,
/// and its serial number on a label in the world.
/// </summary>
public class ControlText : Behaviour, IPooledPart
{
    /// <summary>The carrier's track distance when the obstacle was placed.</summary>
    public float position;
    /// <summary>The lane slot's local Y: the same coordinate as the ball's lane offset.</summary>
    public float localPos;

    private float _madePosition, _madeLocalPos;

    void IPooledPart.Keep()
    {
        _madePosition = position;
        _madeLocalPos = localPos;
    }

    void IPooledPart.ResetForReuse()
    {
        position = _madePosition;
        localPos = _madeLocalPos;
    }

    public void updateText(int number)
    {
        var label = GetComponentInChildren<WorldLabel>();
        if (label == null) return;
        label.text = Digits(number);
    }

    // A run numbers its obstacles 1, 2, 3…: the texts are made once, all together, and shared, so a row costs no
    // string, not even in a run longer than any before it.
    private static readonly string[] Cache = MakeDigits(1024);

    private static string[] MakeDigits(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    internal static string Digits(int number) =>
        (uint)number < (uint)Cache.Length ? Cache[number] : number.ToString(CultureInfo.InvariantCulture);
}
