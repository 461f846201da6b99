using System.Runtime.CompilerServices;

namespace Carrera.Tests.Harness;

/// <summary>What every child process the tests start inherits.</summary>
internal static class ChildEnvironment
{
    /// <summary>
    /// The tests kill children on purpose (a writer in mid-save, a host that hangs). A killed .NET process leaves its
    /// debugger and diagnostics pipes behind in the temp folder, a few for every kill; the children need neither.
    /// </summary>
    [ModuleInitializer]
    internal static void NoDiagnosticPipes() => Environment.SetEnvironmentVariable("DOTNET_EnableDiagnostics", "0");
}
