using System.Reflection;

namespace Carrera.Desktop;

/// <summary>
/// The game's version as the build wrote it: the number from Directory.Build.props and the commit it was built
/// from ("1.0.0+1d460b6"). Quoted by --version, the log's first line and every recording.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>What --version prints.</summary>
    public static string Line => "Carrera " + Text;
}
