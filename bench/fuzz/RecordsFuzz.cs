using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Records;
using Carrera.Platform.Storage;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// The record file as the game reads it at start: any bytes in "records.json" load without throwing, nothing is
/// lost (a file not read is kept aside byte for byte, or left where it is), what is read is a valid top ten, best
/// first, and a run filed after it saves (or is kept in memory when the file is a newer build's).
/// </summary>
public static class RecordsFuzz
{
    private static readonly string Root = Directory.CreateTempSubdirectory("carrera-fuzz-records-").FullName;

    private static readonly byte[] Good = System.Text.Encoding.UTF8.GetBytes(Sample());

    static RecordsFuzz() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(Root, recursive: true);

    private static string Sample()
    {
        var file = new RecordFile();
        var runs = new SongRuns { song = "imposible", density = "normal" };
        for (int i = 0; i < 3; i++)
            runs.runs.Add(new RunRecord { score = 9000 - i * 1000, accuracy = 97.5 - i * 4, combo = 120 - i, perfect = 150, good = 20 + i, miss = i, date = 1_766_000_000 + i, rate = 1.0, replay = i == 0 ? "run-0a1b2c3d4e5f-normal-1.crpl" : "" });
        file.songs.Add(runs);
        file.songs.Add(new SongRuns { song = "Mine", density = "hard", runs = { new RunRecord { score = 5, accuracy = 50, perfect = 1, miss = 1 } } });
        return file.ToJson();
    }

    public static FuzzTarget Target { get; } = new("records", FuzzTarget.Mutations(Good), Read);

    private static void Read(byte[] bytes)
    {
        var dir = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, RecordFile.FileName);
            File.WriteAllBytes(path, bytes);
            var book = new RecordBook(dir, null);
            foreach (var (song, density) in new[] { ("imposible", ChartDensity.Normal), ("Mine", ChartDensity.Dificil), ("mine", ChartDensity.Dificil) })
            {
                var top = book.Top(song, density);
                if (top.Count > RecordFile.Kept) throw new InvalidOperationException($"{top.Count} runs kept");
                for (int i = 1; i < top.Count; i++)
                    if (top[i].Beats(top[i - 1])) throw new InvalidOperationException("the runs are not best first");
                foreach (var r in top)
                    if (r.score < 0 || !(r.accuracy is >= 0 and <= 100) || r.replay.Contains('/') || r.replay.Contains('\\'))
                        throw new InvalidOperationException("a run out of range was let through");
            }
            // Loading never rewrites the file: it is read or left as it was (the same bytes), or kept aside.
            bool kept = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
            bool aside = File.Exists(path + Aside.Suffix) && File.ReadAllBytes(path + Aside.Suffix).AsSpan().SequenceEqual(bytes);
            if (!kept && !aside) throw new InvalidOperationException("the file was neither read, nor kept aside, nor left as it was");
            book.File("Mine", ChartDensity.Dificil, new RunRecord { score = int.MaxValue, accuracy = 100, perfect = 1 });
            if (book.NoSaving == null && new RecordBook(dir, null).Best("Mine", ChartDensity.Dificil)?.score != int.MaxValue)
                throw new InvalidOperationException("a run filed after the load was not saved");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
