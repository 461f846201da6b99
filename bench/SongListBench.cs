using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
using Carrera.Game.UI;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Storage;

namespace Carrera.Bench;

/// <summary>
/// The music mode's song list with 200 or 500 songs whose charts exist: reading the list (only the chart files, no
/// decoding), opening the list on the title scene, and one key of sorting or of the search. The list must open
/// within 50 ms and answer a key within 5 ms. <c>bench -- songlist [SONGS]</c> times the same by hand, wall and
/// processor time.
/// </summary>
[MemoryDiagnoser]
public class SongListBench
{
    [Params(200, 500)]
    public int Songs { get; set; } = 200;

    private string _data = "";
    private AppPaths _paths = null!;
    private Engine _engine = null!;
    private SongListPanel _panel = null!;
    private int _key;

    [GlobalSetup]
    public void Setup()
    {
        _data = BenchEngine.NewDataFolder("songlist");
        _paths = new AppPaths(ChartEvaluation.AssetsFolder(), _data);
        MakeSongs(_data, Songs);
        if (SongLibrary.Scan(_paths).Songs.Count(s => s.Status == SongStatus.Ready) != Songs + 1)
            throw new InvalidOperationException("the bench's songs did not list as ready: " + string.Join("; ", SongLibrary.Scan(_paths).Songs.Where(s => s.Status != SongStatus.Ready).Take(2).Select(s => s.Name + " " + s.Status + " " + s.Reason)));
        (_engine, _panel) = Title(_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(_data, true);
    }

    /// <summary>Songs "song NNN" of lengths and densities that differ, and a record for every third of them.</summary>
    public static void MakeSongs(string data, int songs)
    {
        var folder = SongLibrary.FolderIn(data);
        Directory.CreateDirectory(folder);
        var random = new Random(5);
        var book = new RecordBook(data, null);
        for (int i = 0; i < songs; i++)
        {
            var song = Path.Combine(folder, $"song {i:000}.mp3");
            var bytes = new byte[4096];
            random.NextBytes(bytes);
            File.WriteAllBytes(song, bytes);
            var info = new FileInfo(song);
            float length = 120f + random.Next(240);
            // A chart of a two- to six-minute song at the three densities: about the size the game writes.
            var chart = new ChartFile { version = ChartFile.CurrentVersion, hash = new string('a', 64), size = info.Length, modified = info.LastWriteTimeUtc.Ticks, length = length };
            float every = 0.3f + (float)random.NextDouble() * 0.5f;
            for (float t = 0.5f; t < length; t += every) chart.dataBase.Add(new MusicIns { generador = chart.dataBase.Count % 4, time = t, objeto = chart.dataBase.Count % 9 == 0 ? 1 : 0 });
            for (int n = 0; n < chart.dataBase.Count; n += 2) chart.dataBaseFacil.Add(chart.dataBase[n]);
            chart.dataBaseDificil.AddRange(chart.dataBase);
            chart.notes = chart.dataBase.Count;
            AtomicFile.WriteAllText(Path.Combine(folder, $"song {i:000}.json"), JsonRecords.ToJson(chart));
            if (i % 3 == 0) book.File($"song {i:000}", ChartDensity.Normal, new RunRecord { score = random.Next(100000), accuracy = 60 + random.Next(40), perfect = 100, good = 10 });
        }
    }

    /// <summary>The title scene with its song list, a few frames in.</summary>
    public static (Engine, SongListPanel) Title(string data)
    {
        var engine = BenchEngine.Game(data, 7);
        engine.LoadSceneNow("portada");
        for (int i = 0; i < 3; i++) engine.Frame(1f / 60f);
        return (engine, engine.Scene.FindComponent<SongListPanel>() ?? throw new InvalidOperationException("the title has no song list"));
    }

    [Benchmark]
    public int Scan() => SongLibrary.Scan(_paths).Songs.Count;

    /// <summary>The list opened on the title scene: read, put in order, its first page shown.</summary>
    [Benchmark]
    public int Open()
    {
        _panel.Open();
        _panel.Close();
        return _panel.ShownCount;
    }

    [Benchmark]
    public int SortKey()
    {
        if (!_panel.IsOpen) _panel.Open();
        _panel.CycleSort();
        return _panel.ShownCount;
    }

    /// <summary>One letter typed or taken back, in turn.</summary>
    [Benchmark]
    public int SearchKey()
    {
        if (!_panel.IsOpen) _panel.Open();
        _panel.Search(_key++ % 2 == 0 ? "song 1" : "song 12");
        return _panel.ShownCount;
    }

    /// <summary>"songlist [SONGS]": the same, timed by hand: the median and the worst of many, wall and processor time.</summary>
    public static void Run(string[] args)
    {
        int songs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
        var data = BenchEngine.NewDataFolder("songlist");
        try
        {
            MakeSongs(data, songs);
            var (engine, panel) = Title(data);
            Console.WriteLine($"song list with {songs} songs (and the bundled one):");
            var paths = new AppPaths(ChartEvaluation.AssetsFolder(), data);
            Time("read list", 40, () => SongLibrary.Scan(paths));
            Time("open", 40, () => { panel.Open(); panel.Close(); });
            panel.Open();
            Time("sort key", 400, panel.CycleSort);
            string[] typed = ["s", "so", "son", "song", "song1", "song12", "song1", "song", "so", "s", ""];
            int k = 0;
            Time("search key", 400, () => panel.Search(typed[k++ % typed.Length]));
            GC.KeepAlive(engine);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static void Time(string what, int times, Action action)
    {
        for (int i = 0; i < 5; i++) action();   // warm
        var wall = new double[times];
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var all = Stopwatch.StartNew();
        for (int i = 0; i < times; i++)
        {
            var one = Stopwatch.StartNew();
            action();
            wall[i] = one.Elapsed.TotalMilliseconds;
        }
        all.Stop();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds / times;
        Array.Sort(wall);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-11} median {wall[times / 2],7:0.000} ms, worst {wall[^1],7:0.000} ms, mean {all.Elapsed.TotalMilliseconds / times,7:0.000} ms wall, {cpu,7:0.000} ms processor (all threads)"));
    }
}
