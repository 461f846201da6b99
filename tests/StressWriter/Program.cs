using Carrera.Game;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.StressWriter;

/// <summary>
/// Writes the game's files over and over until it is killed: every round sets "a" and then "b" in the
/// persistent store to the round number, then writes the skins catalogue with every price equal to the round
/// number, and prints the round once all three writes have returned. The parent kills it at a random moment
/// and checks the files.
/// </summary>
public static class Program
{
    public const int SkinCount = 6;

    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "store") { Console.Error.WriteLine("usage: store DIR [START]"); return 2; }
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
}
