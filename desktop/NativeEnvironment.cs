using System.Runtime.InteropServices;

namespace Carrera.Desktop;

/// <summary>
/// The process's own environment, as native libraries read it: on Linux, Environment.SetEnvironmentVariable does not
/// change what the sound server's client or Mesa see, so the host sets their variables through libc.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> unless it is set already (the player's own value wins); false when it was not set here.</summary>
    public static bool SetIfUnset(string name, string value)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return SetEnv(name, value, 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
