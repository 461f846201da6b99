using System.Runtime.InteropServices;

namespace Carrera.Platform.Storage;

/// <summary>
/// A process that writes past its file-size limit (ulimit -f) is sent SIGXFSZ, which kills it on the spot, in the
/// middle of a save and with the save's temporary file left behind. Ignored, the signal gives way to a write that
/// fails ("file too large"), which every writer of the game already reports and cleans up after.
/// </summary>
public static partial class FileSizeLimit
{
    // The same number on Linux and macOS.
    private const int SigXfsz = 25;
    private static readonly nint SigIgn = 1;

    /// <summary>Makes writes past the file-size limit fail instead of killing the process; nothing to do on Windows.</summary>
    public static void FailWritesInsteadOfDying()
    {
        if (OperatingSystem.IsWindows()) return;
        try { _ = Native.Signal(SigXfsz, SigIgn); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without signal(): the default stays, as it was.
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "signal")]
        internal static partial nint Signal(int signal, nint handler);
    }
}
