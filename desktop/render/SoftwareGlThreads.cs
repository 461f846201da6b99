namespace Carrera.Desktop.Render;

/// <summary>
/// How many threads Mesa's software renderer (llvmpipe) draws with, when the player has not said
/// (<see cref="Variable"/>). Left to itself it takes a thread for every core, and every target a frame draws into
/// wakes them all: past a handful, more threads finish a frame little sooner but cost far more processor time, on a
/// machine that has other work to do. So the host asks for at most <see cref="Most"/>, before the window (and its
/// GL context) is made. A graphics card's driver does not read the variable, so it changes nothing there.
/// </summary>
internal static class SoftwareGlThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Enough to hold 60 frames a second at the default window on the software renderer.</summary>
    public const int Most = 6;

    /// <summary>The count asked for, or null when it was left alone (set by the player, few cores, not Linux).</summary>
    public static int? Choose()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return null;
        int cores = Environment.ProcessorCount;
        if (cores <= Most) return null;
        // Mesa reads the process's own environment, which Environment.SetEnvironmentVariable does not change here.
        return NativeEnvironment.SetIfUnset(Variable, Most.ToString(System.Globalization.CultureInfo.InvariantCulture)) ? Most : null;
    }
}
