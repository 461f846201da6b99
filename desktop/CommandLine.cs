/*
 * Turns the argument array into an Outcome: either a HostOptions to run with, or an exit code and
 * the text to print. Parse is the entry point. It lets System.CommandLine split the tokens,
 * answers help and version requests at once, and stops at syntax errors. After that ReadValues
 * builds the HostOptions, and the later steps fill in the rest or append messages to one shared
 * error list, so a single run can report several mistakes together. The order of those steps
 * matters, because CheckReplay looks at what ReadAutoplay has stored.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using Carrera.Game;
using Carrera.Game.Autoplay;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Desktop;

/// <summary>
/// Reads the command line into <see cref="HostOptions"/>. System.CommandLine splits the tokens, knows the options
/// and writes --help; the values are checked here so that every mistake gets a plain message and exit code 2.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// ChartFrameBench returns this code as well, when the song or scene it was given cannot be
    /// measured.
    /// </summary>
    public const int BadArguments = 2;

    /// <summary>Either options to run with, or an exit code with what to print.</summary>
    public sealed record Outcome(HostOptions? Options, int ExitCode, string Output, string Error);

    /// <summary>
    /// Callers must test Options for null rather than ExitCode for zero: help and version return
    /// null Options with the code of their action, which is 0 for the version, the same code as a
    /// run that may start.
    /// </summary>
    public static Outcome Parse(string[] args, SceneRegistry scenes)
    {
        // The option objects double as the keys for looking up values in the parse result, so the
        // instance that parsed must also be the one passed to the readers below.
        var options = new Options();
        var result = options.Root.Parse(args);
        // --help and --version come with an action of their own; parse errors come with theirs.
        if (result.Action is HelpAction || (result.Action != null && result.Action is not ParseErrorAction))
        {
            // The library's action writes into these two buffers instead of the console, so its
            // text travels back in the Outcome and printing is left to the caller.
            var output = new StringWriter(CultureInfo.InvariantCulture);
            var error = new StringWriter(CultureInfo.InvariantCulture);
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code, output.ToString(), error.ToString());
        }

        var errors = new List<string>();
        // Syntax errors end the parse before any value is read. An unknown option together with a
        // bad --size therefore reports only the unknown option; the size message appears once the
        // first mistake is gone.
        foreach (var e in result.Errors) errors.Add(e.Message);
        if (errors.Count > 0) return Bad(errors);

        var o = ReadValues(result, options, errors);
        CheckSong(o, errors);
        // Has to run before CheckReplay, which finds a clash with --replay through o.Autoplay. A
        // refused difficulty leaves that null, so it gives its own message and no clash message.
        ReadAutoplay(result, options, o, errors);
        CheckReplay(result, options, o, errors);
        if (!scenes.Contains(o.Scene))
            errors.Add($"unknown scene \"{o.Scene}\"; the scenes are: {string.Join(", ", scenes.Names.OrderBy(n => n, StringComparer.Ordinal))}");
        ReadNumbers(result, options, o, errors);
        CheckCombinations(o, errors);
        return errors.Count > 0 ? Bad(errors) : new Outcome(o, 0, "", "");
    }

    /// <summary>The options the host knows, with their help texts.</summary>
    private sealed class Options
    {
        /// <summary>
        /// When the option is not typed, the factory's value comes with a result marked Implicit.
        /// CheckReplay relies on that mark to tell a default scene from a requested one.
        /// </summary>
        public readonly Option<string> Scene = new("--scene") { Description = "Scene to open", HelpName = "NAME", DefaultValueFactory = _ => HostOptions.DefaultScene };
        public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for saved progress and the log (default: the user's data folder)", HelpName = "DIR" };
        public readonly Option<string?> Assets = new("--assets") { Description = "Read-only assets folder (default: next to the executable)", HelpName = "DIR" };
        /// <summary>
        /// Kept as text, like --frames and --size, so that a malformed number reaches ReadNumbers
        /// and gets the message written there instead of the library's conversion error.
        /// </summary>
        public readonly Option<string?> Seed = new("--seed") { Description = "Seed for the game's random numbers, for a reproducible run", HelpName = "N" };
        public readonly Option<bool> Headless = new("--headless") { Description = "No window and no sound device; frames of 1/60 s as fast as they go" };
        public readonly Option<string?> Frames = new("--frames") { Description = "Quit after N frames", HelpName = "N" };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "On quit, save the last drawn frame as a PNG", HelpName = "FILE" };
        public readonly Option<string?> Size = new("--size") { Description = "Window size in pixels, e.g. 576x1024", HelpName = "WxH" };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start full screen (F11 toggles)" };
        public readonly Option<string?> Log = new("--log") { Description = "Write the log here instead of carrera.log in the data folder", HelpName = "FILE" };
        public readonly Option<bool> Mute = new("--mute") { Description = "No sound" };
        public readonly Option<bool> Bench = new("--bench") { Description = "Render benchmark: this host's frame against a bare Raylib-cs loop drawing the same meshes" };
        public readonly Option<bool> NoBloom = new("--no-bloom") { Description = "Draw without the glow round lamps and lit materials, whatever the settings say (for measuring)" };
        /// <summary>
        /// The zero-or-one arity lets a bare --autoplay through with a null value, which
        /// ReadAutoplay turns into the default difficulty.
        /// </summary>
        public readonly Option<string?> Autoplay = new("--autoplay")
        {
            Description = "Let the bot play (facil, normal or dificil, or easy, normal, hard; normal when no value is given); in proof_6 it presses the zone keys and quits when the song is over",
            HelpName = "DIFFICULTY",
            Arity = ArgumentArity.ZeroOrOne,
        };
        public readonly Option<string?> Record = new("--record") { Description = "Record the run into FILE, to be played again with --replay", HelpName = "FILE" };
        public readonly Option<string?> Song = new("--song") { Description = "With --scene proof_6: play this song of the list; with --scene editor: edit its chart (its chart is made first if it has none)", HelpName = "NAME" };
        public readonly Option<string?> Replay = new("--replay") { Description = "Play a recorded run again (its seed and scene; a fresh data folder); exit 3 if it turns out different", HelpName = "FILE" };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Print every log line on the console too (by default it shows warnings, errors and what a player needs; the log file keeps everything)" };

        /// <summary>
        /// Declaring a field above is not enough: an option missing from the list below is not
        /// recognised on the command line. RootCommand adds the help and version options itself,
        /// which is why the loop can find a VersionOption that is not in the list.
        /// </summary>
        public Options()
        {
            Root = new RootCommand("Carrera: a 3D arcade lane runner.")
            {
                Scene, DataDir, Assets, Seed, Headless, Frames, Screenshot, Size, Fullscreen, Log, Mute, Bench, NoBloom, Autoplay, Record, Replay, Song, Verbose,
            };
            // The library's own --version quotes whichever program started the process; ours names the game's build.
            foreach (var option in Root.Options)
                if (option is VersionOption version) version.Action = new PrintVersion();
        }

        public RootCommand Root { get; }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, not to Console, so the line lands in the buffer
            // Parse set up and comes back as Outcome.Output.
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Line);
            return 0;
        }
    }

    /// <summary>The values that need no more than a look: names, folders, flags.</summary>
    private static HostOptions ReadValues(ParseResult result, Options options, List<string> errors) => new()
    {
        Scene = result.GetValue(options.Scene) ?? HostOptions.DefaultScene,
        DataDir = NonEmpty(result.GetValue(options.DataDir), "--data-dir", errors),
        AssetsDir = NonEmpty(result.GetValue(options.Assets), "--assets", errors),
        Headless = result.GetValue(options.Headless),
        Screenshot = NonEmpty(result.GetValue(options.Screenshot), "--screenshot", errors),
        Fullscreen = result.GetValue(options.Fullscreen),
        LogFile = NonEmpty(result.GetValue(options.Log), "--log", errors),
        Mute = result.GetValue(options.Mute),
        Bench = result.GetValue(options.Bench),
        NoBloom = result.GetValue(options.NoBloom),
        Record = NonEmpty(result.GetValue(options.Record), "--record", errors),
        Replay = NonEmpty(result.GetValue(options.Replay), "--replay", errors),
        Song = NonEmpty(result.GetValue(options.Song), "--song", errors),
        Verbose = result.GetValue(options.Verbose),
    };

    private static void CheckSong(HostOptions o, List<string> errors)
    {
        if (o.Song == null) return;
        // --bench lifts the scene rule because ChartFrameBench works from the song list of the
        // title scene; it checks for that list itself once the scene is running.
        if (o.Scene != Proof6Scene.SceneName && o.Scene != SceneNames.Editor && !o.Bench)
            errors.Add($"--song opens the music scene or the editor; use it with --scene {Proof6Scene.SceneName} or --scene {SceneNames.Editor}");
        if (o.Replay != null) errors.Add("--replay takes the song from the recording; leave out --song");
    }

    private static void ReadAutoplay(ParseResult result, Options options, HostOptions o, List<string> errors)
    {
        // The option is left alone, with o.Autoplay null, unless it was really typed. A missing
        // result and an implicit one both fail this pattern.
        if (result.GetResult(options.Autoplay) is not { Implicit: false }) return;
        var d = result.GetValue(options.Autoplay) ?? AutoPilot.DefaultDifficulty;
        // The names on the screens are taken too.
        var name = d switch { "easy" => "facil", "hard" => "dificil", _ => d };
        // The match is case-sensitive: "hard" is stored as "dificil", while "Hard" is refused. The
        // message quotes d, the word as typed, not the translated name.
        if (name is "facil" or "normal" or "dificil") o.Autoplay = name;
        else errors.Add($"--autoplay takes facil, normal or dificil (or easy, normal, hard), not \"{d}\"");
    }

    /// <summary>A replay brings its own seed, scene and input: nothing may stand in for them.</summary>
    private static void CheckReplay(ParseResult result, Options options, HostOptions o, List<string> errors)
    {
        if (o.Replay == null) return;
        if (o.Record != null) errors.Add("--replay and --record cannot be used together");
        if (o.Autoplay != null) errors.Add("--replay plays the recorded input; it cannot be used with --autoplay");
        // Asks the parse result because o.Seed is not filled in until ReadNumbers runs later.
        if (result.GetResult(options.Seed) is { Implicit: false }) errors.Add("--replay takes the seed from the recording; leave out --seed");
        // o.Scene holds a name even when none was typed, so only the Implicit mark can tell.
        // Typing the default scene's own name is refused too.
        if (result.GetResult(options.Scene) is { Implicit: false }) errors.Add("--replay takes the scene from the recording; leave out --scene");
        // File.Exists is false for a folder, so a directory path gets this message as well.
        if (!File.Exists(o.Replay)) errors.Add($"--replay: no such file \"{o.Replay}\"");
    }

    /// <summary>The seed, the frame count and the window size, each with its range.</summary>
    private static void ReadNumbers(ParseResult result, Options options, HostOptions o, List<string> errors)
    {
        var seedText = result.GetValue(options.Seed);
        if (seedText != null)
        {
            // NumberStyles.None takes digits only: "-1", "+5", "1,000" and " 7" all fail, and so
            // does 18446744073709551616, one past the largest ulong.
            if (ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var s)) o.Seed = s;
            else errors.Add($"--seed needs a whole number from 0 to {ulong.MaxValue}, not \"{seedText}\"");
        }

        var framesText = result.GetValue(options.Frames);
        if (framesText != null)
        {
            // "0" parses but fails the lower bound. Without the option, o.Frames keeps its initial
            // value.
            if (long.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) o.Frames = n;
            else errors.Add($"--frames needs a whole number of at least 1, not \"{framesText}\"");
        }

        var sizeText = result.GetValue(options.Size);
        if (sizeText != null)
        {
            // Width and height are stored together or not at all, so a half-valid size never
            // reaches the options.
            if (TryParseSize(sizeText, out int w, out int h)) { o.Width = w; o.Height = h; }
            else errors.Add($"--size needs WIDTHxHEIGHT in pixels, each from {MinSide} to {MaxSide} (e.g. 576x1024), not \"{sizeText}\"");
        }
    }

    /// <summary>Folders that must exist, and options that exclude each other.</summary>
    private static void CheckCombinations(HostOptions o, List<string> errors)
    {
        // A value containing "://" is not a folder path, so it skips the disk check, which would
        // otherwise refuse it.
        if (o.AssetsDir != null && !o.AssetsDir.Contains("://", StringComparison.Ordinal) && !Directory.Exists(o.AssetsDir))
            errors.Add($"--assets: no such folder \"{o.AssetsDir}\"");
        if (o.Headless && o.Screenshot != null) errors.Add("--screenshot needs a window; it cannot be used with --headless");
        if (o.Headless && o.Bench) errors.Add("--bench draws in a window; it cannot be used with --headless");
    }

    /// <summary>
    /// Both bounds are inclusive and are shared by TryParseSize and the --size message, so a change
    /// here keeps the two in step.
    /// </summary>
    public const int MinSide = 64;
    public const int MaxSide = 16384;

    /// <summary>
    /// The out values mean something only when the result is true: "32x1024" returns false yet
    /// leaves 32 and 1024 in them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Covers a missing separator (index -1), a missing width ("x1024") and a missing height
        // ("576x").
        if (x <= 0 || x == text.Length - 1) return false;
        // For "576x1024" the separator is at index 3, giving "576" and "1024". Only the first
        // separator splits, so "100x200x300" fails on its second part, "200x300".
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }

    /// <summary>
    /// Null means the option was not given and passes. A blank value is returned unchanged but
    /// leaves an error in the list, which makes Parse discard the options. Nothing is trimmed, so
    /// spaces around a path survive.
    /// </summary>
    private static string? NonEmpty(string? value, string option, List<string> errors)
    {
        if (value != null && value.Trim().Length == 0) errors.Add($"{option} needs a value that is not empty");
        return value;
    }

    /// <summary>
    /// Gives each error a line of its own with the program's prefix, then one closing hint. Two
    /// errors make three lines, all in Error, with Output left empty and no options to run.
    /// </summary>
    private static Outcome Bad(List<string> errors)
    {
        var text = new System.Text.StringBuilder();
        foreach (var e in errors) text.Append("carrera: ").Append(e).Append('\n');
        text.Append("Try --help for the options.\n");
        return new Outcome(null, BadArguments, "", text.ToString());
    }
}
