using Carrera.Platform;

namespace Carrera.StressWriter;

/// <summary>
/// Writes the persistent store over and over: every round sets "a" and then "b" to the round number and
/// prints the round once both writes have returned. The parent kills it at a random moment and checks the files.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "store") { Console.Error.WriteLine("usage: store DIR [START]"); return 2; }
        var dir = args[1];
        int round = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        var store = new PersistentStore(dir, new GameLog());
        var stdout = Console.Out;
        for (; ; round++)
        {
            store.SetInt("a", round);
            store.SetInt("b", round);
            stdout.WriteLine(round);
            stdout.Flush();
        }
    }
}
