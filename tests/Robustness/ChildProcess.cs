using System.Diagnostics;

namespace Carrera.Tests.Robustness;

/// <summary>Starts the stress writer next to the test binaries.</summary>
internal static class ChildProcess
{
    public static Process StartWriter(params string[] args) => StartWriterUnder([], null, args);

    /// <summary>Runs <c>PREFIX… dotnet Carrera.StressWriter.dll ARGS…</c> (a shell that sets a limit first) with extra environment variables.</summary>
    public static Process StartWriterUnder(IReadOnlyList<string> prefix, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Carrera.StressWriter.dll");
        var psi = new ProcessStartInfo(prefix.Count > 0 ? prefix[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        for (int i = 1; i < prefix.Count; i++) psi.ArgumentList.Add(prefix[i]);
        if (prefix.Count > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the stress writer");
    }
}
