/*
 * Starts the built host under dotnet, waits for it and returns its exit code with both output
 * streams. HostDll finds the program, Run drives the process, and TempDir gives a run its own data
 * folder. A run that outlasts its timeout is killed and ends in an exception carrying what it had
 * printed.
 */
using System.Diagnostics;
using Carrera.Tests.Harness;

namespace Carrera.Tests.Desktop;

/// <summary>Runs the real desktop host (Carrera.dll) in a child process and collects what it printed.</summary>
public static class HostProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string All => Stdout + Stderr;
    }

    /// <summary>The host built next to these tests' configuration (desktop/bin/&lt;config&gt;/net10.0/Carrera.dll).</summary>
    public static string HostDll
    {
        get
        {
            var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The last two folder names pick the matching host build: tests in bin/Release/net10.0
            // look for the Release host under net10.0.
            string tfm = testDir.Name, config = testDir.Parent?.Name ?? "Debug";
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Carrera.sln"))) root = root.Parent;
            if (root != null)
            {
                var built = Path.Combine(root.FullName, "desktop", "bin", config, tfm, "Carrera.dll");
                if (File.Exists(built)) return built;
            }
            // Reached when no parent folder holds the solution, or the host is not built there.
            return Path.Combine(AppContext.BaseDirectory, "Carrera.dll");
        }
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with environment variables set (a null value removes one).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (env != null)
            foreach (var (k, v) in env)
            {
                // The child starts from a copy of this process's environment, so the change does
                // not leak into other tests.
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        psi.ArgumentList.Add(HostDll);
        // Each argument is passed on whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the host did not start");
        // With its input closed, a host that reads it meets the end instead of waiting.
        p.StandardInput.Close();
        // Both reads must start before the wait: a child that fills a pipe nobody reads blocks,
        // and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed because a surviving child could keep the pipes open, and
            // the results read below would then never complete.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the host did not finish within {timeout.TotalSeconds:0} s: {string.Join(' ', args)}\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A data folder for one host run, removed when the tests end.</summary>
    public static string TempDir() => ScratchDirs.New("carrera-host-");
}
