namespace Carrera.Game.MusicMode.Charts;

/// <summary>How many of a song's notes a made chart asks the player to press.</summary>
public enum ChartDensity
{
    Facil,
    Normal,
    Dificil,
}

/// <summary>
/// The densities' names as files and logs write them ("easy", "normal", "hard"): a recording's song record, the
/// record file and the log lines all use these, so they are spelt once.
/// </summary>
public static class ChartDensityNames
{
    public static string Of(ChartDensity d) => d switch { ChartDensity.Facil => "easy", ChartDensity.Dificil => "hard", _ => "normal" };

    /// <summary>The density a name stands for; false (and NORMAL) for any other text.</summary>
    public static bool TryRead(string name, out ChartDensity d)
    {
        switch (name)
        {
            case "easy": d = ChartDensity.Facil; return true;
            case "normal": d = ChartDensity.Normal; return true;
            case "hard": d = ChartDensity.Dificil; return true;
            default: d = ChartDensity.Normal; return false;
        }
    }
}
