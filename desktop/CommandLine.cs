using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using Carrera.Game;
using Carrera.Platform.Core;

namespace Carrera.Desktop;

/// <summary>
/// Reads the command line into <see cref="HostOptions"/>. System.CommandLine splits the tokens, knows the options
/// and writes --help; the values are checked here so that every mistake gets a plain message and exit code 2.
/// </summary>
public static class CommandLine
{
    public const int BadArguments = 2;

    /// <summary>Either options to run with, or an exit code with what to print.</summary>
    public sealed record Outcome(HostOptions? Options, int ExitCode, string Output, string Error);

    public static Outcome Parse(string[] args, SceneRegistry scenes)
    {
        var scene = new Option<string>("--scene") { Description = "Scene to open", HelpName = "NAME", DefaultValueFactory = _ => HostOptions.DefaultScene };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log (default: the user's data folder)", HelpName = "DIR" };
        var assets = new Option<string?>("--assets") { Description = "Read-only assets folder (default: next to the executable)", HelpName = "DIR" };
        var seed = new Option<string?>("--seed") { Description = "Seed for the game's random numbers, for a reproducible run", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound device; frames of 1/60 s as fast as they go" };
        var frames = new Option<string?>("--frames") { Description = "Quit after N frames", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "On quit, save the last drawn frame as a PNG", HelpName = "FILE" };
        var size = new Option<string?>("--size") { Description = "Window size in pixels, e.g. 576x1024", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)" };
        var log = new Option<string?>("--log") { Description = "Write the log here instead of carrera.log in the data folder", HelpName = "FILE" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var bench = new Option<bool>("--bench") { Description = "Render benchmark: this host's frame against a bare Raylib-cs loop drawing the same meshes" };
        var noBloom = new Option<bool>("--no-bloom") { Description = "Draw without the glow round lamps and lit materials, whatever the settings say (for measuring)" };
        var autoplay = new Option<string?>("--autoplay")
        {
            Description = "Let the bot play (facil, normal or dificil, or easy, normal, hard; normal when no value is given); in proof_6 it presses the zone keys and quits when the song is over",
            HelpName = "DIFFICULTY",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var record = new Option<string?>("--record") { Description = "Record the run into FILE, to be played again with --replay", HelpName = "FILE" };
        var song = new Option<string?>("--song") { Description = "With --scene proof_6: play this song of the list (its chart is made first if it has none)", HelpName = "NAME" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run again (its seed and scene; a fresh data folder); exit 3 if it turns out different", HelpName = "FILE" };

        var root = new RootCommand("Carrera: a 3D arcade lane runner.")
        {
            scene, dataDir, assets, seed, headless, frames, screenshot, size, fullscreen, log, mute, bench, noBloom, autoplay, record, replay, song,
        };

        var result = root.Parse(args);
        // --help and --version come with an action of their own; parse errors come with theirs.
        if (result.Action is HelpAction || (result.Action != null && result.Action is not ParseErrorAction))
        {
            var output = new StringWriter(CultureInfo.InvariantCulture);
            var error = new StringWriter(CultureInfo.InvariantCulture);
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code, output.ToString(), error.ToString());
        }

        var errors = new List<string>();
        foreach (var e in result.Errors) errors.Add(e.Message);
        if (errors.Count > 0) return Bad(errors);

        var o = new HostOptions
        {
            Scene = result.GetValue(scene) ?? HostOptions.DefaultScene,
            DataDir = NonEmpty(result.GetValue(dataDir), "--data-dir", errors),
            AssetsDir = NonEmpty(result.GetValue(assets), "--assets", errors),
            Headless = result.GetValue(headless),
            Screenshot = NonEmpty(result.GetValue(screenshot), "--screenshot", errors),
            Fullscreen = result.GetValue(fullscreen),
            LogFile = NonEmpty(result.GetValue(log), "--log", errors),
            Mute = result.GetValue(mute),
            Bench = result.GetValue(bench),
            NoBloom = result.GetValue(noBloom),
            Record = NonEmpty(result.GetValue(record), "--record", errors),
            Replay = NonEmpty(result.GetValue(replay), "--replay", errors),
            Song = NonEmpty(result.GetValue(song), "--song", errors),
        };
        if (o.Song != null)
        {
            if (o.Scene != Proof6.SceneName && !o.Bench) errors.Add($"--song opens the music scene; use it with --scene {Proof6.SceneName}");
            if (o.Replay != null) errors.Add("--replay takes the song from the recording; leave out --song");
        }

        if (result.GetResult(autoplay) is { Implicit: false })
        {
            var d = result.GetValue(autoplay) ?? AutoPilot.DefaultDifficulty;
            // The names on the screens are taken too.
            var name = d switch { "easy" => "facil", "hard" => "dificil", _ => d };
            if (name is "facil" or "normal" or "dificil") o.Autoplay = name;
            else errors.Add($"--autoplay takes facil, normal or dificil (or easy, normal, hard), not \"{d}\"");
        }
        if (o.Replay != null)
        {
            if (o.Record != null) errors.Add("--replay and --record cannot be used together");
            if (o.Autoplay != null) errors.Add("--replay plays the recorded input; it cannot be used with --autoplay");
            if (result.GetResult(seed) is { Implicit: false }) errors.Add("--replay takes the seed from the recording; leave out --seed");
            if (result.GetResult(scene) is { Implicit: false }) errors.Add("--replay takes the scene from the recording; leave out --scene");
            if (!File.Exists(o.Replay)) errors.Add($"--replay: no such file \"{o.Replay}\"");
        }

        if (!scenes.Contains(o.Scene))
            errors.Add($"unknown scene \"{o.Scene}\"; the scenes are: {string.Join(", ", scenes.Names.OrderBy(n => n, StringComparer.Ordinal))}");

        var seedText = result.GetValue(seed);
        if (seedText != null)
        {
            if (ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var s)) o.Seed = s;
            else errors.Add($"--seed needs a whole number from 0 to {ulong.MaxValue}, not \"{seedText}\"");
        }

        var framesText = result.GetValue(frames);
        if (framesText != null)
        {
            if (long.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) o.Frames = n;
            else errors.Add($"--frames needs a whole number of at least 1, not \"{framesText}\"");
        }

        var sizeText = result.GetValue(size);
        if (sizeText != null)
        {
            if (TryParseSize(sizeText, out int w, out int h)) { o.Width = w; o.Height = h; }
            else errors.Add($"--size needs WIDTHxHEIGHT in pixels, each from {MinSide} to {MaxSide} (e.g. 576x1024), not \"{sizeText}\"");
        }

        if (o.AssetsDir != null && !o.AssetsDir.Contains("://", StringComparison.Ordinal) && !Directory.Exists(o.AssetsDir))
            errors.Add($"--assets: no such folder \"{o.AssetsDir}\"");
        if (o.Headless && o.Screenshot != null) errors.Add("--screenshot needs a window; it cannot be used with --headless");
        if (o.Headless && o.Bench) errors.Add("--bench draws in a window; it cannot be used with --headless");

        return errors.Count > 0 ? Bad(errors) : new Outcome(o, 0, "", "");
    }

    public const int MinSide = 64;
    public const int MaxSide = 16384;

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }

    private static string? NonEmpty(string? value, string option, List<string> errors)
    {
        if (value != null && value.Trim().Length == 0) errors.Add($"{option} needs a value that is not empty");
        return value;
    }

    private static Outcome Bad(List<string> errors)
    {
        var text = new System.Text.StringBuilder();
        foreach (var e in errors) text.Append("carrera: ").Append(e).Append('\n');
        text.Append("Try --help for the options.\n");
        return new Outcome(null, BadArguments, "", text.ToString());
    }
}
