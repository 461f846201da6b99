namespace Carrera.Desktop;

/// <summary>What the command line asked for. New options get a field here and a line in <see cref="CommandLine"/>.</summary>
public sealed class HostOptions
{
    public const string DefaultScene = "portada";
    public const string LogFileName = "carrera.log";

    public string Scene { get; set; } = DefaultScene;
    public string? DataDir { get; set; }
    public string? AssetsDir { get; set; }
    public ulong? Seed { get; set; }

    /// <summary>No window and no sound device: frames of 1/60 s as fast as they go.</summary>
    public bool Headless { get; set; }

    /// <summary>Quit after this many frames; none means run until the player quits.</summary>
    public long? Frames { get; set; }

    public string? Screenshot { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>The song of the list the music scene opens on (--song).</summary>
    public string? Song { get; set; }
    public string? LogFile { get; set; }
    public bool Mute { get; set; }

    /// <summary>Render benchmark: the host's frame against a bare Raylib-cs loop drawing the same meshes.</summary>
    public bool Bench { get; set; }

    /// <summary>Draw without the bloom, whatever the settings say (for measuring).</summary>
    public bool NoBloom { get; set; }

    /// <summary>The bot plays, on this difficulty ("facil", "normal", "dificil").</summary>
    public string? Autoplay { get; set; }

    /// <summary>Record the run (seed, data files, every frame's time and input) into this file.</summary>
    public string? Record { get; set; }

    /// <summary>Every log line on the console too, not only warnings, errors and what a player needs.</summary>
    public bool Verbose { get; set; }

    /// <summary>Play a recorded run again, in a fresh data folder.</summary>
    public string? Replay { get; set; }
}
