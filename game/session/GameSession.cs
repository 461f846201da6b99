using Carrera.Game.Editor;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Press;
using Carrera.Platform;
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

    /// <summary>The chart open in the editor, kept while a test play runs so the editor comes back where it was.</summary>
    public EditorModel? Editor { get; set; }

    /// <summary>The test play the music scene runs next, if the editor asked for one.</summary>
    public ChartTest? Test { get; set; }

    /// <summary>Where the music scene goes when its song ends or is left: back to the editor after a test play.</summary>
    public string AfterSong => Test != null ? SceneNames.Editor : SceneNames.Portada;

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
