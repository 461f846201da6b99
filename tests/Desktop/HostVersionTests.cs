using System.Text.RegularExpressions;
using Carrera.Desktop;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Desktop;

/// <summary>
/// The version: one number in Directory.Build.props and the commit, printed by --version, on the log's first line
/// and kept in every recording; a replay of another version names both. And the console of a plain run is quiet.
/// </summary>
public class HostVersionTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private static string PropsVersion()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = File.ReadAllText(Path.Combine(dir!.FullName, "Directory.Build.props"));
        return Regex.Match(props, "<CarreraVersion>([^<]+)</CarreraVersion>").Groups[1].Value;
    }

    [Fact]
    public void The_version_option_prints_the_number_of_the_build_properties_and_the_commit()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+\+([0-9a-f]{7,}|unknown)$", GameVersion.Text);
        Assert.StartsWith(PropsVersion() + "+", GameVersion.Text, StringComparison.Ordinal);

        var r = HostProcess.Run(Limit, "--version");
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Equal("Carrera " + GameVersion.Text + "\n", r.Stdout);
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void A_plain_run_starts_its_log_with_the_version_keeps_every_line_there_and_shows_few_on_the_console()
    {
        var dir = HostProcess.TempDir();
        var data = Path.Combine(dir, "data");
        // Only dotnet's own folder on the path: no nmcli, as on many desktops without NetworkManager.
        var env = new Dictionary<string, string?> { ["PATH"] = Path.GetDirectoryName(Environment.ProcessPath) };
        var r = HostProcess.Run(Limit, env, "--headless", "--scene", "proof_6", "--frames", "120", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.All);
        var log = File.ReadAllLines(Path.Combine(data, HostOptions.LogFileName));
        Assert.Equal($"Carrera {GameVersion.Text}, log {Path.Combine(data, HostOptions.LogFileName)}", log[0]);

        // The console: the version and where things are, nothing else in a run that went well.
        Assert.Equal(new[] { log[0], log[1] }, r.Stdout.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("Carrera: scene \"proof_6\", seed ", log[1], StringComparison.Ordinal);
        Assert.Equal("", r.Stderr);
        // The file keeps what the console leaves out: the chart as read, the shader names, the network flags.
        Assert.Contains(log, l => l.StartsWith("{\"dataBase\":[", StringComparison.Ordinal));
        Assert.Contains("Unlit/Color", log);
        Assert.Contains("ERROR EN LA RED (Controlador):", log);

        // The title asks for the Wi-Fi access point: a missing nmcli is one calm line, in the file only.
        var title = HostProcess.Run(Limit, env, "--headless", "--frames", "60", "--data-dir", Path.Combine(dir, "t"));
        Assert.True(title.ExitCode == 0, title.All);
        Assert.Equal(2, title.Stdout.TrimEnd('\n').Split('\n').Length);
        Assert.Equal("", title.Stderr);
        var titleLog = File.ReadAllLines(Path.Combine(dir, "t", HostOptions.LogFileName));
        Assert.Contains("no Wi-Fi tool here (nmcli): ads are not locked to a network", titleLog);
        Assert.DoesNotContain(titleLog, l => l.Contains("nmcli", StringComparison.Ordinal) && l.Contains("error", StringComparison.OrdinalIgnoreCase));

        var verbose = HostProcess.Run(Limit, env, "--headless", "--scene", "proof_6", "--frames", "120", "--verbose", "--data-dir", Path.Combine(dir, "v"));
        Assert.True(verbose.ExitCode == 0, verbose.All);
        Assert.Contains("Unlit/Color\n", verbose.Stdout);
        Assert.Contains("ERROR EN LA RED (Controlador):\n", verbose.Stdout);
    }

    [Fact]
    public void A_recording_keeps_the_version_and_the_build_that_made_it()
    {
        var dir = HostProcess.TempDir();
        var file = Path.Combine(dir, "run.crpl");
        var r = HostProcess.Run(Limit, "--headless", "--frames", "30", "--seed", "2", "--record", file, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.All);
        using var player = ReplayPlayer.Open(file);
        Assert.Equal(GameVersion.Text, player.Header.Version);
        Assert.Equal(FrameDriver.BuildId, player.Header.Build);
    }

    [Theory]
    // the recording's version, its build: what the refusal names
    [InlineData("0.9.0+abcdef0", "someone-else", "(version 0.9.0+abcdef0); this is version {ours}")]
    [InlineData("{ours}", "someone-else", "(version {ours}, build someone-else); this is version {ours}, build {build}")]
    [InlineData("", "someone-else", "(an earlier version, build someone-else); this is version {ours}, build {build}")]
    public void A_replay_of_another_build_is_refused_naming_both_versions(string version, string build, string named)
    {
        string Fill(string s) => s.Replace("{ours}", GameVersion.Text, StringComparison.Ordinal).Replace("{build}", FrameDriver.BuildId, StringComparison.Ordinal);
        var dir = HostProcess.TempDir();
        var file = Path.Combine(dir, "foreign.crpl");
        var engine = new Engine(new EngineOptions { Prefs = new PersistentStore(), Paths = new AppPaths(dir, dir) });
        using (var rec = new ReplayRecorder(file, engine, new ReplayHeader { Version = Fill(version), Build = build, Scene = "portada", Seed = 1 }))
            rec.Finish("x");
        using (var read = ReplayPlayer.Open(file))
        {
            Assert.Equal(Fill(version), read.Header.Version);
            Assert.Equal(build, read.Header.Build);
        }

        var r = HostProcess.Run(Limit, "--headless", "--replay", file);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Equal($"carrera: cannot replay \"{file}\": it was recorded by another build of the game {Fill(named)}\n", r.Stderr);
        Assert.Equal("", r.Stdout);
    }
}
