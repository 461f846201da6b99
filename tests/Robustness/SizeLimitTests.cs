using Carrera.Platform.Storage;

namespace Carrera.Tests.Robustness;

/// <summary>
/// A file-size limit (ulimit -f) on the process, as a full disk does it: the kernel answers a write past the limit
/// with SIGXFSZ, which used to kill the game in the middle of a save and leave its temporary file behind.
/// </summary>
public sealed class SizeLimitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-ulimit-" + Guid.NewGuid().ToString("N"));

    public SizeLimitTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, 100)]          // no file may grow at all
    [InlineData(8, 20_000)]       // the save passes the limit half-way through (8 KiB of 20 KB)
    public async Task A_save_past_the_size_limit_fails_and_is_logged_the_process_lives_and_no_temporary_file_stays(int limitKiB, int keyBytes)
    {
        if (!OperatingSystem.IsLinux()) return;
        var prefs = Path.Combine(_dir, PersistentStore.FileName);
        if (limitKiB == 0) File.WriteAllText(prefs, "{\"a\":1}");   // made before the limit: the store starts from it
        // No trap in the shell: the writer itself must stop the signal from killing it. The runtime's double-mapped
        // code memory is turned off, since it would need a file to grow too before the program even starts.
        using var child = ChildProcess.StartWriterUnder(["bash", "-c", $"ulimit -f {limitKiB}; exec \"$@\"", "writer"],
            new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" }, "grow", _dir, keyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = await child.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(1));
        await child.WaitForExitAsync();
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{stdout}{await stderr}");
        Assert.Contains($"[error] prefs: could not write {prefs}: ", stdout);
        Assert.EndsWith("done\n", stdout);
        Assert.Equal("{\"a\":1}", File.ReadAllText(prefs));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*" + AtomicFile.TempSuffix));
    }
}
