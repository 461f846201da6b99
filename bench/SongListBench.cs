using BenchmarkDotNet.Attributes;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Storage;

namespace Carrera.Bench;

/// <summary>
/// Opening the music mode's song list with 200 songs whose charts exist: the list reads only the chart files
/// (no decoding), so it must stay well under the 100 ms a player would notice.
/// </summary>
[MemoryDiagnoser]
public class SongListBench
{
    private const int Songs = 200;
    private string _data = "";
    private AppPaths _paths = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("carrera-songlist-").FullName;
        _paths = new AppPaths(ChartEvaluation.AssetsFolder(), _data);
        var folder = SongLibrary.FolderIn(_data);
        Directory.CreateDirectory(folder);
        var random = new Random(5);
        for (int i = 0; i < Songs; i++)
        {
            var song = Path.Combine(folder, $"song {i:000}.mp3");
            var bytes = new byte[4096];
            random.NextBytes(bytes);
            File.WriteAllBytes(song, bytes);
            var info = new FileInfo(song);
            // A chart of a four-minute song at the three densities: about the size the game writes.
            var chart = new ChartFile { version = ChartFile.CurrentVersion, hash = new string('a', 64), size = info.Length, modified = info.LastWriteTimeUtc.Ticks, length = 240f };
            for (int n = 0; n < 430; n++) chart.dataBase.Add(new MusicIns { generador = n % 4, time = n * 0.55f, objeto = n % 9 == 0 ? 1 : 0 });
            for (int n = 0; n < 220; n++) chart.dataBaseFacil.Add(new MusicIns { generador = n % 4, time = n * 1.1f, objeto = 0 });
            for (int n = 0; n < 760; n++) chart.dataBaseDificil.Add(new MusicIns { generador = n % 4, time = n * 0.31f, objeto = 0 });
            chart.notes = chart.dataBase.Count;
            AtomicFile.WriteAllText(Path.Combine(folder, $"song {i:000}.json"), JsonRecords.ToJson(chart));
        }
        if (SongLibrary.Scan(_paths).Songs.Count(s => s.Status == SongStatus.Ready) != Songs + 1)
            throw new InvalidOperationException("the bench's songs did not list as ready: " + string.Join("; ", SongLibrary.Scan(_paths).Songs.Where(s => s.Status != SongStatus.Ready).Take(2).Select(s => s.Name + " " + s.Status + " " + s.Reason)));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, true);

    [Benchmark]
    public int Scan() => SongLibrary.Scan(_paths).Songs.Count;
}
