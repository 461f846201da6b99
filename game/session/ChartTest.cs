using Carrera.Game.MusicMode;

namespace Carrera.Game.Session;

/// <summary>
/// A test play from the editor: the music scene plays <see cref="Notes"/> (their times counted from
/// <see cref="From"/>, the song started that far in), keeps no score, and goes back to the editor when the song
/// ends or Esc is pressed.
/// </summary>
public sealed class ChartTest
{
    public ChartTest(List<MusicIns> notes, double from)
    {
        Notes = notes;
        From = from;
    }

    public List<MusicIns> Notes { get; }
    public double From { get; }
}
