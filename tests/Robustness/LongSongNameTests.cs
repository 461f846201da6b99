using System.Text;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Robustness;

/// <summary>
/// Songs whose file names are as long as the file system takes: their charts ("NAME.json") fit, but the chart's
/// temporary file ("NAME.json.tmp") did not, so such a song was refused as one whose chart "cannot be read".
/// Making the chart chooses the song, class-wide: these run with the other tests of game state.
/// </summary>
public sealed class LongSongNameTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("carrera-longname-").FullName;

    public void Dispose()
    {
        Directory.Delete(_data, true);
    }

    private static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets");
    }

    [Theory]
    [InlineData(251)]
    [InlineData(252)]
    [InlineData(253)]
    [InlineData(254)]
    public void A_song_whose_file_name_is_as_long_as_the_file_system_takes_is_charted_and_charted_again(int fileNameLength)
    {
        var songs = SongLibrary.FolderIn(_data);
        Directory.CreateDirectory(songs);
        var name = new string('s', fileNameLength - ".wav".Length);
        var audio = Path.Combine(songs, name + ".wav");
        var paths = new AppPaths(AssetsFolder(), _data);
        var mem = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(mem);
        for (int take = 0; take < 2; take++)
        {
            // the second take is another sound under the same name: its chart is made again, over the first
            float seconds = 14f + take;
            SongSignals.WriteWav(audio, SongSignals.Bursts(seconds, SongSignals.Regular(0.5f, 0.5f, seconds - 0.5f), pitches: [220f, 880f, 3000f]));
            var song = SongStart.Prepare(paths, name, log, out var error);
            Assert.True(song != null, error);
            Assert.Equal(SongStatus.Ready, song!.Status);
        }
        Assert.DoesNotContain(mem.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(songs, "*" + AtomicFile.TempSuffix));
        Assert.All(Directory.GetFiles(songs), f => Assert.InRange(Encoding.UTF8.GetByteCount(Path.GetFileName(f)), 1, AtomicFile.MaxNameBytes));
        Assert.Equal(SongStatus.Ready, SongLibrary.Scan(paths, log).Find(name)!.Status);
    }
}
