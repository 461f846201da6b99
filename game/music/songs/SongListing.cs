namespace Carrera.Game.MusicMode.Songs;

/// <summary>The song list as read: the bundled song first, then the player's, and any problem with the folder itself.</summary>
public sealed class SongListing
{
    public List<SongEntry> Songs { get; } = new();
    public string? FolderProblem { get; internal set; }

    /// <summary>The catalogue records of the list, in its order.</summary>
    public DataBaseMusic Catalogue()
    {
        var c = new DataBaseMusic();
        foreach (var s in Songs) c.dataBase.Add(s.Music);
        return c;
    }

    public SongEntry? Find(string name)
    {
        foreach (var s in Songs)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }
}
