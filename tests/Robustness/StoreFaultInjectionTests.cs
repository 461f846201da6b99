using System.Text.Json;
using Carrera.Game.Score;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Robustness;

/// <summary>
/// Kills a process that is writing the persistent store and the skins catalogue at random moments (SIGKILL, no chance to clean up)
/// and checks every time that the file holds a whole state: the old one or the new one, never a mix.
/// </summary>
public sealed class StoreFaultInjectionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-kill-" + Guid.NewGuid().ToString("N"));

    public StoreFaultInjectionTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_killed_writer_leaves_the_old_or_the_new_state()
    {
        var rng = new Random(20261223);
        int next = 1;
        var file = Path.Combine(_dir, PersistentStore.FileName);
        for (int kill = 0; kill < 25; kill++)
        {
            using var child = ChildProcess.StartWriter("store", _dir, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // wait until it is writing, then a little more, so kills land all over the write cycle
            string? first = child.StandardOutput.ReadLine();
            if (first == null) Assert.Fail("the writer died before writing: " + child.StandardError.ReadToEnd());
            Thread.Sleep(rng.Next(0, 40));
            child.Kill();
            child.WaitForExit();
            string rest = child.StandardOutput.ReadToEnd();
            int acknowledged = LastNumber(first + "\n" + rest);

            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            int a = doc.RootElement.GetProperty("a").GetInt32();
            int b = doc.RootElement.GetProperty("b").GetInt32();
            // "a" is written before "b" in each round; a round is printed once both are on disk
            Assert.InRange(a, acknowledged, acknowledged + 1);
            Assert.InRange(b, acknowledged, acknowledged + 1);
            Assert.True(b == a || b == a - 1, $"a={a} b={b}");
            Assert.False(File.Exists(file + ".corrupt"));

            // the catalogue is written after both store values: it holds this round or the one before, whole
            var skins = ControlSkins.getSkins(_dir, "skinPelota");
            Assert.NotNull(skins.skins);
            Assert.Equal(6, skins.skins!.Count);
            int price = skins.skins[0].price;
            Assert.All(skins.skins, s => Assert.Equal(price, s.price));
            Assert.All(skins.skins, s => Assert.Equal(price % 2 == 0, s.pagado));
            Assert.True(price == b || price == b - 1, $"catalogue round {price}, store round {b}");
            next = a + 1;
        }

        // A temporary file left by a kill goes with the next good write.
        var store = new PersistentStore(_dir, new GameLog());
        store.SetInt("a", next);
        ControlSkins.setSkins(_dir, "skinPelota", ControlSkins.getSkins(_dir, "skinPelota"));
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TempSuffix));
        Assert.Equal(next, new PersistentStore(_dir, new GameLog()).GetInt("a"));
    }

    private static int LastNumber(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // the last line may be cut short by the kill; the one before it is whole
        for (int i = lines.Length - 1; i >= 0; i--)
            if (int.TryParse(lines[i], out var n) && (i == lines.Length - 1 ? text.EndsWith('\n') : true)) return n;
        throw new InvalidOperationException("no round was acknowledged");
    }
}
