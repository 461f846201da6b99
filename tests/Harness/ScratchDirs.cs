using System.Collections.Concurrent;

namespace Carrera.Tests.Harness;

/// <summary>
/// Folders a test makes for a child process or a settings file and cannot easily remove itself (the host may
/// still hold them when the test ends). They are removed when the test process exits, so a run leaves nothing
/// behind in the temp folder.
/// </summary>
public static class ScratchDirs
{
    private static readonly ConcurrentBag<string> Made = new();

    static ScratchDirs() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();

    public static string New(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Made.Add(dir);
        return dir;
    }

    private static void RemoveAll()
    {
        foreach (var dir in Made)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
