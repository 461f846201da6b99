using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Records;
using Carrera.Game.Score;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.StressWriter;

/// <summary>
/// "store DIR [START]": writes the game's files over and over until it is killed: every round sets "a" and then
/// "b" in the persistent store to the round number, then writes the skins catalogue with every price equal to
/// the round number, and prints the round once all three writes have returned. The parent kills it at a random
/// moment and checks the files.
/// "grow DIR BYTES": starts as the game does (writes past the file-size limit fail instead of killing it), sets
/// "a" to 1 in the store, then stores a key of BYTES letters, whose save is larger than the parent's file-size
/// limit; prints the store's log lines and "done".
/// "records DIR START": files a run of score ROUND for the song "s" in the record book every round, and prints the
/// round once the write has returned, until it is killed.
/// </summary>
public static class Program
{
    public const int SkinCount = 6;

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "grow") return Grow(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "records") return Records(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length < 2 || args[0] != "store") { Console.Error.WriteLine("usage: store DIR [START] | grow DIR BYTES"); return 2; }
        var dir = args[1];
        int round = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        var store = new PersistentStore(dir, new GameLog());
        var catalogue = new Skins { skins = new List<Skin>() };
        for (int i = 0; i < SkinCount; i++) catalogue.skins.Add(new Skin { name = "skin" + i, idMaterial = i, idChallenge = Array.Empty<int>() });
        var stdout = Console.Out;
        for (; ; round++)
        {
            store.SetInt("a", round);
            store.SetInt("b", round);
            foreach (var s in catalogue.skins) { s.price = round; s.pagado = round % 2 == 0; }
            ControlSkins.setSkins(dir, "skinPelota", catalogue);
            stdout.WriteLine(round);
            stdout.Flush();
        }
    }

    private static int Records(string dir, int round)
    {
        var book = new RecordBook(dir, new GameLog());
        var stdout = Console.Out;
        for (; ; round++)
        {
            book.File("s", ChartDensity.Normal, new RunRecord { score = round, accuracy = 90, perfect = 9, good = 2, combo = round % 50, date = round });
            stdout.WriteLine(round);
            stdout.Flush();
        }
    }

    private static int Grow(string dir, int bytes)
    {
        FileSizeLimit.FailWritesInsteadOfDying();
        var log = new GameLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var store = new PersistentStore(dir, log);
        store.SetInt("a", 1);
        store.SetInt(new string('k', bytes), 2);
        foreach (var e in lines.Entries) Console.Out.WriteLine(GameLog.Format(e));
        Console.Out.WriteLine("done");
        return 0;
    }
}
