using Carrera.Platform.Os;
using Carrera.Tests.Desktop;

namespace Carrera.Tests.Platform.Os;

/// <summary>
/// Programs that write more than any answer we ask for: their output is read under the cap as it comes, and a
/// program past the cap is stopped there instead of growing the game until its time limit.
/// </summary>
public sealed class ProgramOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("carrera-programs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>An executable shell script named <paramref name="name"/> in the test's folder.</summary>
    private string Script(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private const string Answer = "yes:A4\\:2B\\:B0\\:11\\:C2\\:9F";

    [Theory]
    // endless: used to be read whole until the time limit, gigabytes of it
    [InlineData("exec yes 'no:11\\:22\\:33\\:44\\:55\\:66'", true, ProgramRunner.MaxOutput, "")]
    // exactly the cap is an answer; one byte more is not
    [InlineData("head -c 262144 /dev/zero | tr '\\0' a", false, ProgramRunner.MaxOutput, "")]
    [InlineData("head -c 262145 /dev/zero | tr '\\0' a", true, ProgramRunner.MaxOutput, "")]
    // a megabyte of complaints, then the answer: the complaints are cut to their first part, the answer kept
    [InlineData("head -c 1048576 /dev/zero | tr '\\0' e >&2; printf '%s' '" + Answer + "'", false, 26, "eeee")]
    public void Output_is_read_under_the_cap_and_a_program_past_it_is_stopped(string body, bool cut, int length, string problemStart)
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = ProgramRunner.Run(Script("program", body), Array.Empty<string>(), TimeSpan.FromSeconds(20));
        Assert.True(r.Started);
        Assert.False(r.TimedOut, r.Problem);
        Assert.Equal(cut, r.Cut);
        Assert.Equal(!cut, r.Ok);
        Assert.Equal(length, r.Output.Length);
        if (cut) Assert.Equal("its output ran past 262144 bytes", r.Problem);
        else
        {
            Assert.StartsWith(problemStart, r.Problem, StringComparison.Ordinal);
            Assert.True(r.Problem.Length <= ProgramRunner.MaxProblem, $"{r.Problem.Length} characters of complaints kept");
        }
    }

    [Fact]
    public void An_endless_nmcli_on_the_path_gives_the_title_no_access_point_and_the_game_carries_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        Script("nmcli", "exec yes 'no:11\\:22\\:33\\:44\\:55\\:66'");
        var env = new Dictionary<string, string?> { ["PATH"] = _dir + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
        var r = HostProcess.Run(TimeSpan.FromMinutes(2), env, "--headless", "--frames", "30", "--verbose", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("(os) nmcli: its output ran past 262144 bytes; it was stopped\n", r.Stdout);
        Assert.Contains("Null\n", r.Stdout);   // the router lock heard no access point
    }
}
