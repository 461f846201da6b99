using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Carrera.Platform.Os;

/// <summary>
/// Runs a program directly, never through a shell: the arguments go as a list, so nothing in them is
/// interpreted. Its output is read as it comes, never more than <see cref="MaxOutput"/> bytes of it: a program
/// that writes more is stopped there, and one that overruns its time limit is killed.
/// </summary>
public static class ProgramRunner
{
    /// <summary>Where a program's output is cut and the program stopped: the answers we ask for are a few hundred bytes.</summary>
    public const int MaxOutput = 256 * 1024;

    /// <summary>How much of the error stream is kept for the report; the rest is read and dropped.</summary>
    public const int MaxProblem = 4 * 1024;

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
            // ENOENT on Unix, ERROR_FILE_NOT_FOUND on Windows: the program is not there at all.
            bool notFound = e is Win32Exception { NativeErrorCode: 2 };
            return new ProgramResult(false, false, -1, "", e.Message, NotFound: notFound);
        }
        if (p == null) return new ProgramResult(false, false, -1, "", "it did not start");

        using (p)
        {
            try { p.StandardInput.Close(); } catch (IOException) { }
            var watch = Stopwatch.StartNew();
            var output = ReadCappedAsync(p.StandardOutput.BaseStream, MaxOutput, stopAtCap: true);
            var error = ReadCappedAsync(p.StandardError.BaseStream, MaxProblem, stopAtCap: false);
            var exited = p.WaitForExitAsync();

            // The output ends when the program closes it (mostly by ending) or runs past the cap; whichever comes
            // first, the time limit holds for the whole.
            Task.WaitAny([output, exited], limit);
            if (output.IsCompleted && output.Result.Cut)
            {
                Stop(p);
                return new ProgramResult(true, false, -1, Text(output.Result.Bytes), CutProblem, Cut: true);
            }
            var left = limit - watch.Elapsed;
            if (!p.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                Stop(p);
                return new ProgramResult(true, true, -1, "", $"no answer within {limit.TotalSeconds:0.#} s");
            }
            // The streams close when it ends; a child it left behind could hold them, so wait only briefly.
            var (text, cut) = output.Wait(TimeSpan.FromSeconds(1)) ? output.Result : (Array.Empty<byte>(), false);
            if (cut)
            {
                Stop(p);
                return new ProgramResult(true, false, -1, Text(text), CutProblem, Cut: true);
            }
            string err = error.Wait(TimeSpan.FromMilliseconds(200)) ? Text(error.Result.Bytes).Trim() : "";
            return new ProgramResult(true, false, p.ExitCode, Text(text), err);
        }
    }

    private static readonly string CutProblem = $"its output ran past {MaxOutput.ToString(CultureInfo.InvariantCulture)} bytes";

    private static void Stop(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or NotSupportedException) { }
    }

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Reads a stream to its end keeping at most <paramref name="cap"/> bytes. With <paramref name="stopAtCap"/> it
    /// stops as soon as one byte more comes (and says so); without, the rest is read and dropped, so the program
    /// is never held up writing it.
    /// </summary>
    private static async Task<(byte[] Bytes, bool Cut)> ReadCappedAsync(Stream stream, int cap, bool stopAtCap)
    {
        var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        bool over = false;
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer).ConfigureAwait(false);
                if (n == 0) break;
                int room = cap - (int)kept.Length;
                if (n > room)
                {
                    kept.Write(buffer, 0, room);
                    over = true;
                    if (stopAtCap) break;
                }
                else kept.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process was disposed with the read pending: what came is what there is.
        }
        return (kept.ToArray(), stopAtCap && over);
    }
}
