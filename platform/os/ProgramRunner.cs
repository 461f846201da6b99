using System.ComponentModel;
using System.Diagnostics;

namespace Carrera.Platform.Os;

/// <summary>
/// Runs a program directly, never through a shell: the arguments go as a list, so nothing in them is
/// interpreted. Standard output is read to the end; a program that overruns its time limit is killed.
/// </summary>
public static class ProgramRunner
{
    /// <summary>Output beyond this is dropped: the answers we ask for are a few hundred bytes.</summary>
    public const int MaxOutput = 256 * 1024;

    public static ProgramResult Run(string program, IReadOnlyList<string> arguments, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var kv in environment) psi.Environment[kv.Key] = kv.Value;

        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            return new ProgramResult(false, false, -1, "", e.Message);
        }
        if (p == null) return new ProgramResult(false, false, -1, "", "it did not start");

        using (p)
        {
            try { p.StandardInput.Close(); } catch (IOException) { }
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                try { p.Kill(entireProcessTree: true); }
                catch (Exception e) when (e is Win32Exception or InvalidOperationException or NotSupportedException) { }
                return new ProgramResult(true, true, -1, "", $"no answer within {limit.TotalSeconds:0.#} s");
            }
            // The streams close when it ends; a child it left behind could hold them, so wait only briefly.
            string text = output.Wait(TimeSpan.FromSeconds(1)) ? output.Result : "";
            if (text.Length > MaxOutput) text = text[..MaxOutput];
            string problem = error.Wait(TimeSpan.FromMilliseconds(200)) ? error.Result.Trim() : "";
            return new ProgramResult(true, false, p.ExitCode, text, problem);
        }
    }
}
