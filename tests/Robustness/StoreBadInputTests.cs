using System.Text;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
using CsCheck;

namespace Carrera.Tests.Robustness;

/// <summary>Random and mutated bytes as the store's file: the game never fails, says so, and keeps the bytes aside.</summary>
public class StoreBadInputTests
{
    private static readonly byte[] Good = Encoding.UTF8.GetBytes("{\"ScoreFacil\":12,\"ScoreNormal\":7,\"bono\":30}");

    private static Gen<byte[]> Mutations =>
        Gen.OneOf(
            Gen.Byte.Array[0, 200],
            Gen.Int[0, Good.Length - 1].Select(Gen.Byte, (i, b) => { var c = (byte[])Good.Clone(); c[i] = b; return c; }),
            Gen.Int[0, Good.Length].Select(n => Good[..n]));

    [Fact]
    public void Any_bytes_load_without_failing_and_nothing_is_destroyed()
    {
        Mutations.Sample(bytes =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "carrera-fuzz-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var file = Path.Combine(dir, PersistentStore.FileName);
                File.WriteAllBytes(file, bytes);
                var mem = new MemoryLogSink();
                var log = new GameLog();
                log.AddSink(mem);
                var store = new PersistentStore(dir, log);
                var aside = file + ".corrupt";
                if (File.Exists(aside))
                {
                    // refused, or a value dropped: the bytes are kept as they were and the log says where
                    Assert.Equal(bytes, File.ReadAllBytes(aside));
                    Assert.Contains(mem.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning && e.Text.Contains(".corrupt"));
                }
                store.SetInt("after", 1);
                Assert.Equal(1, new PersistentStore(dir, log).GetInt("after"));
            }
            finally { Directory.Delete(dir, recursive: true); }
        }, iter: 300);
    }
}
