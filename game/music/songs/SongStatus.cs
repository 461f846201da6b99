namespace Carrera.Game.MusicMode.Songs;

public enum SongStatus
{
    /// <summary>Has a chart (its own instruction file or one the game made): can be played.</summary>
    Ready,
    /// <summary>Playable once the game has made its chart.</summary>
    NeedsChart,
    /// <summary>Cannot be played; <see cref="SongEntry.Reason"/> says why.</summary>
    Refused,
}
