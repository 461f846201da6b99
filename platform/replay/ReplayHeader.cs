namespace Carrera.Platform.Replay;

/// <summary>What a replay must know to run the same game again.</summary>
public sealed class ReplayHeader
{
    /// <summary>Identity of the game code that recorded it; another build cannot honour the replay.</summary>
    public string Build { get; set; } = "";
    /// <summary>
    /// The game's version as players quote it ("1.0.0+1d460b6"), so a refusal can name both versions; empty in a
    /// recording made before versions were kept. Stored in the build's text, ahead of it (see <see cref="ReplayFile"/>).
    /// </summary>
    public string Version { get; set; } = "";
    public ulong Seed { get; set; }
    public string Scene { get; set; } = "";
    /// <summary>Command-line choices that change what runs (autoplay difficulty…), as recorded.</summary>
    public string Options { get; set; } = "";
    /// <summary>The game's files in the data folder when recording began (name → bytes), restored before replaying.</summary>
    public SortedDictionary<string, byte[]> DataFiles { get; } = new(StringComparer.Ordinal);
}
