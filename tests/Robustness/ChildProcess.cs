using System.Diagnostics;

namespace Carrera.Tests.Robustness;

/// <summary>Starts the stress writer next to the test binaries.</summary>
internal static class ChildProcess
{
    public static Process StartWriter(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Carrera.StressWriter.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the stress writer");
    }
}
