using System.Diagnostics;
using Carrera.Tests.Desktop;

namespace Carrera.Tests.Robustness;

/// <summary>
/// Runs the real desktop host in a child process under conditions a test cannot make in its own process: a file
/// size limit (a full disk), another user (no permission), its own temporary folder.
/// </summary>
internal static class HostRun
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>Runs <c>PREFIX… dotnet Carrera.dll ARGS…</c> with extra environment variables.</summary>
    public static HostProcess.Result Run(IReadOnlyList<string> prefix, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(prefix.Count > 0 ? prefix[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        for (int i = 1; i < prefix.Count; i++) psi.ArgumentList.Add(prefix[i]);
        if (prefix.Count > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(HostProcess.HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the host did not start");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the host did not finish within {Limit.TotalSeconds:0} s: {string.Join(' ', args)}\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return new HostProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the host with TMPDIR set to a fresh folder, which it returns, so what it leaves there can be seen.</summary>
    public static HostProcess.Result WithOwnTemp(out string temp, params string[] args)
    {
        temp = HostProcess.TempDir();
        return Run([], new Dictionary<string, string> { ["TMPDIR"] = temp }, args);
    }

    public static bool IsRoot => Environment.UserName == "root";

    public static void Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {p.StandardError.ReadToEnd()}");
    }
}
