/*
 * Tests the command line at two levels. Some tests start the real host through HostProcess and
 * judge it by exit code, printed text and log file; the others call CommandLine.Parse in this
 * process with the game's scene registry and look at the outcome. The exit codes they pin are 0
 * for a finished run or help, 1 for no display and 2 for bad arguments.
 */
using Carrera.Desktop;
using Carrera.Game.Scenes;

namespace Carrera.Tests.Desktop;

public sealed class HostCommandLineTests
{
    [Fact]
    public void Headless_run_quits_cleanly_after_its_frames()
    {
        var dir = HostProcess.TempDir();
        var run = HostProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "600", "--data-dir", dir);

        // Checked with Assert.True rather than Assert.Equal so that a failure shows the host's
        // whole output beside the code.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        // A run that logs an error and still exits 0 must fail here too.
        Assert.DoesNotContain("[error]", run.All);
        Assert.DoesNotContain("[exception]", run.All);
        Assert.True(File.Exists(Path.Combine(dir, HostOptions.LogFileName)), "no log in the data folder");
    }

    /// <summary>
    /// Each row is a command line, cut at its spaces, and the text stderr must mention, so no
    /// single argument here can hold a space. The last row ends right after --frames, which leaves
    /// the option without its value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--size 12x12", "--size")]
    [InlineData("--size 576by1024", "--size")]
    [InlineData("--seed -3", "--seed")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--scene nope", "unknown scene \"nope\"")]
    [InlineData("--headless --screenshot x.png", "--screenshot")]
    [InlineData("--frames", "--frames")]
    public void Bad_arguments_exit_2_with_a_message(string args, string mentioned)
    {
        var run = HostProcess.Run(TimeSpan.FromMinutes(1), args.Split(' '));
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.All}");
        Assert.Contains(mentioned, run.Stderr);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var dir = HostProcess.TempDir();
        // The size has a capital X, which must split into 600 and 900 just as the small x of the
        // other tests does.
        var o = Parse("--scene", "portada", "--data-dir", dir, "--assets", dir, "--seed", "42", "--frames", "10",
            "--screenshot", "s.png", "--size", "600X900", "--fullscreen", "--log", "l.txt", "--mute", "--bench", "--no-bloom");
        Assert.Equal("portada", o.Scene);
        Assert.Equal(dir, o.DataDir);
        Assert.Equal(dir, o.AssetsDir);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(10L, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal((600, 900), (o.Width, o.Height));
        Assert.True(o.Fullscreen && o.Mute && o.Bench && o.NoBloom && !o.Headless);
        Assert.Equal("l.txt", o.LogFile);

        // With no arguments the frames, seed and width stay null, which lets the host tell "not
        // given" from a given number.
        var defaults = Parse();
        Assert.Equal(HostOptions.DefaultScene, defaults.Scene);
        Assert.Null(defaults.Frames);
        Assert.Null(defaults.Seed);
        Assert.Null(defaults.Width);
        Assert.False(defaults.NoBloom);
    }

    /// <summary>
    /// Several spellings fold into one stored name: "hard" and "dificil" both end as "dificil". The
    /// null row passes --autoplay with nothing after it, which means "normal".
    /// </summary>
    [Theory]
    [InlineData("facil", "facil")]
    [InlineData("easy", "facil")]
    [InlineData("normal", "normal")]
    [InlineData("hard", "dificil")]
    [InlineData("dificil", "dificil")]
    [InlineData(null, "normal")]
    public void Autoplay_takes_the_difficulty_names_of_the_screens_too(string? given, string expected)
    {
        var o = given == null ? Parse("--autoplay") : Parse("--autoplay", given);
        Assert.Equal(expected, o.Autoplay);
    }

    [Fact]
    public void Autoplay_refuses_an_unknown_difficulty()
    {
        // A refusal comes back as an outcome with an exit code and a message, not as an exception,
        // and the message lists the accepted names.
        var outcome = CommandLine.Parse(new[] { "--autoplay", "medium" }, GameScenes.CreateRegistry());
        Assert.Equal(CommandLine.BadArguments, outcome.ExitCode);
        Assert.Contains("easy, normal, hard", outcome.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")]   // set, but no server answers there
    public void Without_a_display_the_game_says_so_and_exits_1(string? display)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the window library finds its own display
        // A null value makes HostProcess.Run remove the variable. WAYLAND_DISPLAY goes in both
        // rows, or a Wayland session on the machine could still offer the window a display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var run = HostProcess.Run(TimeSpan.FromMinutes(1), env, "--frames", "5", "--data-dir", HostProcess.TempDir());
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.All}");
        Assert.Contains("needs a display", run.Stderr);
        Assert.Contains("--headless", run.Stderr);

        // Headless needs none.
        var headless = HostProcess.Run(TimeSpan.FromMinutes(1), env, "--headless", "--frames", "5", "--data-dir", HostProcess.TempDir());
        Assert.True(headless.ExitCode == 0, $"exit code {headless.ExitCode}\n{headless.All}");
    }

    [Fact]
    public void Help_is_printed_and_exits_0()
    {
        var outcome = CommandLine.Parse(new[] { "--help" }, GameScenes.CreateRegistry());
        // Null options do not mean failure by themselves: help has nothing to run, yet exits 0.
        // The exit code tells the two apart.
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Contains("--screenshot", outcome.Output);
        Assert.Contains("--headless", outcome.Output);
    }

    private static HostOptions Parse(params string[] args)
    {
        var outcome = CommandLine.Parse(args, GameScenes.CreateRegistry());
        // A refused command line fails the test with the parser's own message, so callers get
        // options that are never null.
        Assert.True(outcome.Options != null, outcome.Error);
        return outcome.Options!;
    }
}
