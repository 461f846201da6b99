using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Press;
using Carrera.Platform.Core;

namespace Carrera.Game.Session;

/// <summary>
/// What one game carries from scene to scene: the song the music mode plays next, how it is practised, and the result
/// it left for the title to show. One per engine, on its services, so two games in one process never meet.
/// </summary>
public sealed class GameSession
{
    /// <summary>The song the music mode plays next (the bundled one until another is chosen).</summary>
    public SongChoice Song { get; } = new();

    /// <summary>Whether the next song is played for practice, at which rate, and its loop.</summary>
    public PracticeOptions Practice { get; } = new();

    /// <summary>The finished song the title scene has not shown yet.</summary>
    public MusicResult? PendingResult { get; set; }

    /// <summary>Takes the pending result, leaving none.</summary>
    public MusicResult? TakeResult()
    {
        var r = PendingResult;
        PendingResult = null;
        return r;
    }

    /// <summary>The engine's session, made the first time it is asked for.</summary>
    public static GameSession Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static () => new GameSession());
    }
}
