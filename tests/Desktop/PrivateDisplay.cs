using System.Diagnostics;
using System.Globalization;

namespace Carrera.Tests.Desktop;

/// <summary>An Xvfb server of the test's own, on the first free display number, stopped when disposed.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Name { get; }

    public static PrivateDisplay Start()
    {
        // -displayfd picks a free number and writes it on the given descriptor (1: standard output) once the
        // server takes connections.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1100x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb gave no display number within 30 s");
        }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}

/// <summary>
/// The host in a window on an X server of the test's own, with everything it prints collected, and xdotool sent
/// to that server: for the tests that move the pointer or press keys, which must reach no other test's window.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    private readonly PrivateDisplay _server;
    private readonly Process _game;
    private readonly System.Text.StringBuilder _log = new();

    private WindowGame(PrivateDisplay server, Process game)
    {
        _server = server;
        _game = game;
    }

    /// <summary>Starts the host (Carrera.dll) with <paramref name="args"/> on a new private display.</summary>
    public static WindowGame Start(params string[] args)
    {
        var server = PrivateDisplay.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = server.Name;
        psi.ArgumentList.Add(HostProcess.HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var game = new Process { StartInfo = psi };
        var w = new WindowGame(server, game);
        game.OutputDataReceived += (_, e) => w.Add(e.Data);
        game.ErrorDataReceived += (_, e) => w.Add(e.Data);
        try
        {
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
        }
        catch
        {
            game.Dispose();
            server.Dispose();
            throw;
        }
        return w;
    }

    private void Add(string? line)
    {
        if (line != null) lock (_log) _log.AppendLine(line);
    }

    /// <summary>All the host has printed so far.</summary>
    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    public bool Logged(string text) => Log.Contains(text, StringComparison.Ordinal);

    /// <summary>The id of the host's window, once it has one.</summary>
    public string Window() => Xdotool("search", "--sync", "--pid", _game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    /// <summary>Runs xdotool against this display and gives what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _server.Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return output.Result;
    }

    public static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>Stops the host, then its server.</summary>
    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit();
        _game.Dispose();
        _server.Dispose();
    }
}
