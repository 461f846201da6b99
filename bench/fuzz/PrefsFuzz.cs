using System.Text;
using Carrera.Platform.Storage;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// The store's file as the game reads it at start: any bytes load without throwing, and a file the store could
/// not take whole is kept aside byte for byte, never lost.
/// </summary>
public static class PrefsFuzz
{
    private static readonly byte[] Good = Encoding.UTF8.GetBytes("{\"Bono\":77,\"ScoreNormal\":500,\"MusicBest_Mine\":9950,\"Skin\":2}");

    public static FuzzTarget Target { get; } = new("prefs", FuzzTarget.Mutations(Good), Read);

    private static void Read(byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("carrera-fuzz-prefs-").FullName;
        try
        {
            var file = Path.Combine(dir, PersistentStore.FileName);
            File.WriteAllBytes(file, bytes);
            var store = new PersistentStore(dir, null);
            var aside = file + Aside.Suffix;
            if (File.Exists(aside) && !File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes))
                throw new InvalidOperationException("the file kept aside is not the file as it was");
            if (!File.Exists(aside) && !File.Exists(file)) throw new InvalidOperationException("the file is gone and nothing is kept aside");
            store.SetInt("after", 1);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
