/*
 * Tests the low-level file access that tells regular files from pipes, devices, folders and links
 * before reading or creating anything. The read tests expect refusal by type and by size, while a
 * link to a regular file is accepted. The last test covers creation, where a link already standing
 * at the name must make it fail. Each test works in its own temporary folder.
 */
using System.Diagnostics;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Platform.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-safe-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Waits for the mkfifo tool to finish, so the pipe exists before its path is used.
    /// </summary>
    private string MakeFifo()
    {
        var path = Path.Combine(_dir, "pipe.json");
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        return path;
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public async Task What_is_not_a_regular_file_is_refused_before_it_is_opened(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        // The device cases are used as paths directly. The link gets the name of an ordinary song
        // file, so its name gives no hint of what is behind it.
        string path = what switch
        {
            "fifo" => MakeFifo(),
            "folder" => _dir,
            "link to /dev/zero" => Path.Combine(_dir, "song.wav"),
            _ => what,
        };
        if (what == "link to /dev/zero") File.CreateSymbolicLink(path, "/dev/zero");
        Assert.False(SafeFile.IsRegular(path));
        Assert.NotNull(SafeFile.WhyNotReadable(path));
        // A pipe with no writer would block this read for ever; it must be refused at once.
        var read = Task.Run(() => SafeFile.ReadAllBytes(path, 1 << 20));
        // A read that hangs ends in a TimeoutException, which is not the expected type, so the
        // test fails instead of stalling the run.
        await Assert.ThrowsAsync<UnsafeFileException>(() => read.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_are_read_and_a_larger_one_than_the_cap_is_refused()
    {
        var path = Path.Combine(_dir, "a.json");
        // The byte order mark takes three bytes, making the file 10 bytes long: within the cap of
        // 100, over the cap of 4. The mark must not appear in the text read.
        File.WriteAllText(path, "\uFEFF{\"a\":1}");
        var link = Path.Combine(_dir, "b.json");
        File.CreateSymbolicLink(link, path);
        Assert.Equal("{\"a\":1}", SafeFile.ReadAllText(path, 100));
        Assert.Equal("{\"a\":1}", SafeFile.ReadAllText(link, 100));
        Assert.Equal(FileKind.Link, SafeFile.KindOf(link, followLinks: false));
        Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllBytes(path, 4));
        // A missing file keeps its usual exception, so callers can tell it from a refused one.
        Assert.Throws<FileNotFoundException>(() => SafeFile.OpenRead(Path.Combine(_dir, "none")));
    }

    [Fact]
    public void Exclusive_creation_never_writes_through_a_planted_link()
    {
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep");
        var planted = Path.Combine(_dir, "prefs.json.tmp");
        File.CreateSymbolicLink(planted, outside);
        // Creation must fail because the name is taken, even though it is only a link. Dispose
        // matters only if a stream is wrongly returned.
        Assert.ThrowsAny<IOException>(() => SafeFile.CreateNew(planted).Dispose());
        SafeFile.RemoveLeftover(planted);
        // File.Exists follows links and the target is still there, so false proves that the link
        // itself is gone.
        Assert.False(File.Exists(planted));
        Assert.Equal("keep", File.ReadAllText(outside));
        using (var s = SafeFile.CreateNew(planted)) s.WriteByte(1);
        Assert.Equal("keep", File.ReadAllText(outside));
    }
}
