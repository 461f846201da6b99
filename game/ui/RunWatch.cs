using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
using Carrera.Game.Session;
using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Game.UI;

/// <summary>What the song list and the result card share to play a run: a recorded run to play, a watched one to see again.</summary>
public static class RunWatch
{
    /// <summary>Plays the chosen song as a run that is recorded, for its records (a practice keeps nothing, so it is not recorded).</summary>
    public static void Play(Engine engine)
    {
        var session = GameSession.Of(engine);
        var choice = session.Song;
        if (!session.Practice.Active) RunTape.Of(engine).Arm(choice.Song, choice.Density, RecordClock.Of(engine).Date());
        engine.LoadScene(Generador2.MusicScene);
    }

    /// <summary>Opens the music scene on the kept recording at <paramref name="path"/>; false (and the reason logged) when it cannot be watched.</summary>
    public static bool Watch(Engine engine, string path)
    {
        if (RunTape.Of(engine).Watch(path, out var song, out var density) is { } why)
        {
            engine.Log.LogWarning("records: the recording " + SongText.Shown(Path.GetFileName(path)) + " cannot be watched: " + SongText.Shown(why));
            return false;
        }
        var choice = GameSession.Of(engine).Song;
        if (song == null) choice.Clear();
        else choice.Choose(song, density);
        engine.Log.Log("records: watching " + choice.Name + " (" + ChartDensityNames.Of(density) + ")");
        engine.LoadScene(Generador2.MusicScene);
        return true;
    }

    /// <summary>The density a song's records are kept under: NORMAL for a chart of one list.</summary>
    public static ChartDensity RecordDensity(SongEntry song, ChartDensity chosen) => song.Bundled || song.OwnChart ? ChartDensity.Normal : chosen;
}
