namespace Carrera.Platform.Storage;

/// <summary>The read-only assets folder and the user's persistent data folder.</summary>
public sealed class AppPaths
{
    public AppPaths(string assetsPath, string persistentDataPath)
    {
        AssetsPath = assetsPath;
        PersistentDataPath = persistentDataPath;
    }

    /// <summary>The read-only assets folder (a plain path or a URL), without a trailing separator.</summary>
    public string AssetsPath { get; }

    /// <summary>Where the game keeps what the player owns.</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// Why nothing may be saved into the data folder this session (another copy of the game holds it), or null
    /// when saving is allowed. Whoever writes there asks first.
    /// </summary>
    public string? NoSaving { get; init; }

    /// <summary>
    /// True for a path that names one of the game's own files in the data folder: the store and the catalogues
    /// (".json"), their backups, kept copies and temporary files, and the folder's lock. A log or a recording must
    /// never be written over one of them.
    /// </summary>
    public static bool IsGameDataFile(string dataFolder, string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        try
        {
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) full = target.FullName;
        }
        catch (IOException) { /* a link that loops names nothing of ours */ }
        var folder = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar);
        if (!string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal)) return false;
        var name = Path.GetFileName(full);
        return name == DataFolderLock.FileName
            || name.EndsWith(".json", StringComparison.Ordinal)
            || name.Contains(".json.", StringComparison.Ordinal)   // .bak, .tmp, .corrupt, .corrupt.2 …
            || name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal);
    }

    /// <summary>The assets next to the executable, the data folder of this user on this operating system.</summary>
    public static AppPaths Default() => new(DefaultAssetsPath(), DefaultDataPath());

    public static string DefaultAssetsPath() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Linux: $XDG_DATA_HOME/carrera (~/.local/share/carrera); Windows: %APPDATA%\Carrera;
    /// macOS: ~/Library/Application Support/Carrera.
    /// </summary>
    public static string DefaultDataPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Carrera");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Carrera");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return Path.Combine(root, "carrera");
    }

    /// <summary>Joins two parts; when the first already ends in a separator none is added.</summary>
    public static string Combine(string first, string second)
    {
        if (first.Length == 0) return second;
        char last = first[^1];
        return last == '/' || last == '\\' ? first + second : first + "/" + second;
    }
}
