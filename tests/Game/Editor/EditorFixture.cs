using System.Numerics;
using Carrera.Game.Editor;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Session;
using Carrera.Platform.Input;
using Carrera.Tests.Game.Music.Songs;

using Carrera.Tests.Harness;

namespace Carrera.Tests.Game.Editor;

/// <summary>
/// The editor open on a song of the player's ("mine", a 30-second WAV of bursts), with the chart given (or none),
/// in a data folder that outlives the harness when a test opens it again, as a relaunch would.
/// </summary>
internal sealed class EditorFixture : IDisposable
{
    public const string Song = "mine";
    public const float SongSeconds = 30f;
    private readonly bool _ownsDir;

    public EditorFixture(string? chart = null, string? dataDir = null, bool writeSong = true)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? NewDataDir();
        Directory.CreateDirectory(SongsDir);
        if (writeSong) SongSignals.WriteWav(AudioPath, SongSignals.Bursts(SongSeconds, SongSignals.Regular(0.5f, 0.5f, SongSeconds - 0.5f), pitches: [220f, 880f, 3000f]));
        if (chart != null) File.WriteAllText(ChartPath, chart);
        H = new GameHarness(dataDir: DataDir);
        var entry = SongLibrary.Scan(H.Engine.Paths).Find(Song)!;
        GameSession.Of(H.Engine).Song.Choose(entry, Carrera.Game.MusicMode.Charts.ChartDensity.Normal);
        H.Engine.LoadSceneNow(Carrera.Game.SceneNames.Editor);
        H.Step();
    }

    public GameHarness H { get; }
    public string DataDir { get; }
    public string SongsDir => SongLibrary.FolderIn(DataDir);
    public string AudioPath => Path.Combine(SongsDir, Song + ".wav");
    public string ChartPath => Path.Combine(SongsDir, Song + ".json");
    public ChartEditor Editor => H.Get<ChartEditor>();
    public EditorModel Model => Editor.model!;

    /// <summary>Where a song moment in a lane is drawn now.</summary>
    public Vector2 At(double t, int lane) => new(EditorLayout.LaneX(lane), Editor.YOf(t));

    public void Down(Vector2 p, int button = 0) { H.Input.PointerDown(p, button); H.Step(); }
    public void MoveTo(Vector2 p) { H.Input.PointerMove(p); H.Step(); }
    public void Up(Vector2 p, int button = 0) { H.Input.PointerUp(p, button); H.Step(); }

    public void Click(Vector2 p, int button = 0) { Down(p, button); Up(p, button); }

    /// <summary>A press, a move in a few steps and a release.</summary>
    public void DragFrom(Vector2 a, Vector2 b)
    {
        Down(a);
        for (int i = 1; i <= 4; i++) MoveTo(Vector2.Lerp(a, b, i / 4f));
        Up(b);
    }

    /// <summary>A key with a modifier held.</summary>
    public void Chord(Key modifier, Key key)
    {
        H.Input.KeyDown(modifier);
        H.TapKey(key);
        H.Input.KeyUp(modifier);
        H.Step();
    }

    public void Dispose()
    {
        H.Dispose();
        if (!_ownsDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A data folder that a fixture given it leaves as it is (the next fixture on it is the game opened again); it
    /// goes when the tests end.
    /// </summary>
    public static string NewDataDir() => ScratchDirs.New("carrera-editor-");
}
