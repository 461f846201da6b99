using System.Text;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Storage;
using CsCheck;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// A recording's song record as a replay reads it: any text after "song=" is parsed and its files located
/// without throwing, and whatever it accepts lies inside the songs folder or the assets, whatever the names
/// say ("..", rooted paths, links). A folder of each, with a link leading out of the songs folder, is made once.
/// </summary>
public static class SongRecordFuzz
{
    private static readonly string Root = Directory.CreateTempSubdirectory("carrera-fuzz-song-").FullName;
    private static readonly string Songs = Path.Combine(Root, "data", "songs");
    private static readonly string Assets = Path.Combine(Root, "assets");

    private static readonly byte[] Good = Encoding.UTF8.GetBytes("autoplay=normal, song=" + JsonRecords.ToJson(new SongRecord
    {
        name = "Mine",
        audioIn = SongRecord.InSongs,
        audio = "Mine.wav",
        audioSha256 = new string('a', 64),
        chartIn = SongRecord.InAssets,
        chart = "music/../imposible.json",
        chartSha256 = new string('b', 64),
    }));

    static SongRecordFuzz()
    {
        Directory.CreateDirectory(Songs);
        Directory.CreateDirectory(Path.Combine(Assets, "music"));
        File.WriteAllText(Path.Combine(Songs, "Mine.wav"), "x");
        File.WriteAllText(Path.Combine(Assets, "imposible.json"), "{}");
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(Path.Combine(Songs, "out"), Root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(Root, recursive: true);
    }

    public static FuzzTarget Target { get; } = new("song-record", FuzzTarget.Mutations(Good), Read);

    private static void Read(byte[] bytes)
    {
        var options = Encoding.UTF8.GetString(bytes);
        var record = SongRecord.From(options, out _);
        if (record == null || record.Locate(Songs, Assets) != null) return;
        foreach (var path in new[] { record.AudioPath!, record.ChartPath! })
        {
            var full = Path.GetFullPath(path);
            if (!full.StartsWith(Songs + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !full.StartsWith(Assets + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidOperationException($"the record was let through to {path}");
            if (full.StartsWith(Path.Combine(Songs, "out") + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidOperationException($"the record was let out of the songs folder through a link: {path}");
        }
    }
}
