namespace Carrera.Game.MusicMode;

/// <summary>One song of a catalogue.</summary>
public class Music
{
    public int id;
    public string name = "";
    public string autor = "";
    public string fileIns = "";
}
