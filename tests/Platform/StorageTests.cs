/*
 * Checks the integer key store against real files: what one store writes, another opened on the
 * same folder must read back, and damaged or odd content must not stop it from working. xUnit
 * builds a new instance of the class for each test case, so the constructor gives every case an
 * empty folder of its own and Dispose removes it with whatever the stores left there. The last
 * test touches no file and checks only how AppPaths joins a folder to a name.
 */
using Carrera.Platform;

namespace Carrera.Tests.Platform;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-store-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_as_zero()
    {
        var log = new GameLog();
        var a = new PersistentStore(_dir, log);
        Assert.Equal(0, a.GetInt("ScoreNormal"));
        Assert.Equal(-1, a.GetInt("nope", -1));
        a.SetInt("ScoreNormal", 42);
        a.SetInt("bono", -3);
        // No save or close call comes between, so SetInt alone must have put both values where a
        // second store finds them.
        var b = new PersistentStore(_dir, log);
        Assert.Equal(42, b.GetInt("ScoreNormal"));
        Assert.Equal(-3, b.GetInt("bono"));
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TempSuffix));
        b.DeleteKey("bono");
        Assert.False(new PersistentStore(_dir, log).HasKey("bono"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001\u0002")]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(Path.Combine(_dir, PersistentStore.FileName), content);
        var mem = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(mem);
        var s = new PersistentStore(_dir, log);
        Assert.Equal(0, s.GetInt("x"));
        Assert.True(File.Exists(Path.Combine(_dir, PersistentStore.FileName + ".corrupt")));
        Assert.Contains(mem.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("prefs:"));
        // The store must stay writable after the bad file: a third one reads 1 only if the new
        // content replaced it.
        s.SetInt("x", 1);
        Assert.Equal(1, new PersistentStore(_dir, log).GetInt("x"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_not_set_aside()
    {
        var path = Path.Combine(_dir, PersistentStore.FileName);
        File.WriteAllText(path, "{\"ScoreNormal\":42}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var s = new PersistentStore(_dir, new GameLog());
        Assert.Equal(42, s.GetInt("ScoreNormal"));
        Assert.False(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void Non_integer_values_are_skipped_and_the_rest_kept()
    {
        // Only a fits: b is text, c has a fraction, and d (99999999999) is above the int limit of
        // 2147483647.
        File.WriteAllText(Path.Combine(_dir, PersistentStore.FileName), "{\"a\":1,\"b\":\"two\",\"c\":3.5,\"d\":99999999999}");
        var s = new PersistentStore(_dir, new GameLog());
        Assert.Equal(1, s.GetInt("a"));
        Assert.False(s.HasKey("b"));
        Assert.False(s.HasKey("c"));
        Assert.False(s.HasKey("d"));
    }

    [Fact]
    public void The_path_join_adds_no_second_separator()
    {
        Assert.Equal("/a/b.json", AppPaths.Combine("/a/", "b.json"));
        Assert.Equal("/a/b.json", AppPaths.Combine("/a", "b.json"));
        // The double slash after the scheme must survive, so the join may look only at the seam.
        Assert.Equal("http://x/music/i.ogg", AppPaths.Combine("http://x" + "/music/", "i.ogg"));
    }
}
