/*
 * Turns the argument list into either a DesktopOptions record to run with or an exit status. Parse
 * declares the options on a root command, adds a validator for rules that span several of them,
 * and lets System.CommandLine read the arguments. Errors are dealt with first, then the library's
 * own help and version actions, and only then are the values copied into the record. WholeNumber
 * and Seconds build the numeric options, whose parsers report a bad value as a parse error instead
 * of throwing. DesktopProgram.Run calls Parse first and goes no further when ShouldRun is false.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using NitroLaps.Game;
using NitroLaps.Game.Content;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Desktop;

/// <summary>Everything the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// Null means the option was not given, which keeps an explicit --level 0 distinct from no
    /// level at all.
    /// </summary>
    public int? Level { get; init; }
    public int? Car { get; init; }
    public bool Autopilot { get; init; }
    public bool ExitAfterRace { get; init; }
    public float? QuitAfter { get; init; }
    public IReadOnlyList<string> Press { get; init; } = [];
    public bool DumpSettings { get; init; }
    public bool DumpAnalytics { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Parse stores 0 when the option is absent, so a plain --screenshot is due from the start of
    /// the run's clock.
    /// </summary>
    public float ScreenshotAt { get; init; }
    public bool Bench { get; init; }
    public bool Development { get; init; }
    public bool Offline { get; init; }
    /// <summary>
    /// Holds the full path, not the text as typed. DesktopProgram.StartGame compares it with the
    /// file named in a ContentException to tell a bad --config from other broken content.
    /// </summary>
    public string? Config { get; init; }
    public string? RecordAudio { get; init; }
    public AdNetworkMode? Ads { get; init; }

    public int? Seed { get; init; }

    /// <summary>Headless runs race on a fixed seed unless told another, so the same command gives the same race.</summary>
    public const int DefaultHeadlessSeed = 7;

    /// <summary>The random seed to run with: the one given, the headless default, or none (a window run varies).</summary>
    public int? EffectiveSeed => Seed ?? (Headless ? DefaultHeadlessSeed : null);

    /// <summary>
    /// Builds a new object on each call; a run asks twice, once to prepare the first scene and once
    /// to start the game. Only window runs ask for the loading screen first.
    /// </summary>
    public LaunchOptions ToLaunchOptions() => new()
    {
        Scene = Scene,
        Level = Level,
        Car = Car,
        Autopilot = Autopilot,
        ExitAfterRace = ExitAfterRace,
        ConfigFile = Config,
        Ads = Ads,
        LoadingScreenFirst = !Headless,
    };
}

/// <summary>Result of reading the command line: options to run with, or an exit status (help shown, or a usage error).</summary>
internal sealed record ParsedCommandLine(DesktopOptions? Options, int ExitCode, IReadOnlyList<string> Errors)
{
    /// <summary>
    /// False for help and version as well as for errors; the caller tells them apart by whether
    /// Errors is empty, and returns ExitCode either way.
    /// </summary>
    public bool ShouldRun => Options is not null;
}

internal static class CommandLine
{
    /// <summary>
    /// Kept apart from DesktopProgram.Failure (1). StartGame returns it too, for an unknown --scene
    /// and for a configuration file it cannot use.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Highest --level: beyond the last level a number races as a random level, and 200 × it must stay a coin count.</summary>
    public const int MaxLevel = 9999;

    public static ParsedCommandLine Parse(IReadOnlyList<string> args, TextWriter output)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the player's data (settings store) and the log.", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a fixed 1/60 s clock, as fast as possible." };
        var scene = new Option<string>("--scene") { Description = "Open this scene first instead of the startup scene.", HelpName = "NAME" };
        var level = WholeNumber("--level", "Level to race when starting straight in the race scene (0 to 9999).", "", 0, () => MaxLevel);
        // The count is passed as a function so that building the options does not touch the car
        // list. With a list of 12, --car 15 is answered by "--car must be a car of the car list, 1
        // to 12, not 15."
        var car = WholeNumber("--car", "Car to race when starting straight in the race scene (a number of the car list).",
            "a car of the car list, ", 1, () => CarCatalog.Count);
        var autopilot = new Option<bool>("--autopilot") { Description = "The computer drives the player's car." };
        var exitAfterRace = new Option<bool>("--exit-after-race") { Description = "Print the race result as one JSON line and quit." };
        var quitAfter = Seconds("--quit-after", "Quit after this many seconds of the run's clock (wall time in the window, the fixed clock headless).");
        // One label per --press: --press A --press B gives A then B, while in --press A B the B is
        // not taken as a label. RunControl works through the list in this order.
        var press = new Option<string[]>("--press")
        {
            Description = "Press the first visible button showing this text as soon as there is one; repeatable, pressed in order.",
            HelpName = "LABEL",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        var dumpSettings = new Option<bool>("--dump-settings") { Description = "Print the whole settings store as one JSON object at exit." };
        var dumpAnalytics = new Option<bool>("--dump-analytics") { Description = "Print the analytics event log as JSON lines at exit." };
        var screenshot = new Option<string>("--screenshot") { Description = "Save a PNG of the window to this file (window only).", HelpName = "FILE" };
        var screenshotAt = Seconds("--screenshot-at", "When to take the screenshot, in seconds of the run's clock (default: the first frame).");
        var bench = new Option<bool>("--bench") { Description = "Print frame-time percentiles and peak memory as one JSON line at exit." };
        var development = new Option<bool>("--development") { Description = "A development build: testing mode, log lines on the console." };
        var offline = new Option<bool>("--offline") { Description = "Behave as if there were no internet connection." };
        var config = new Option<FileInfo>("--config") { Description = "Read the game's configuration from this file.", HelpName = "FILE" };
        // A missing file becomes a parse error here, so the run ends with a usage error before the
        // data folder is opened.
        config.AcceptExistingOnly();
        var seed = WholeNumber("--seed", $"Seed of the game's random choices (the AI's among them); headless runs use {DesktopOptions.DefaultHeadlessSeed} unless told.",
            "", 0, () => int.MaxValue);
        var recordAudio = new Option<string>("--record-audio")
        {
            Description = "Write what the run sounds like (the mixed output, also headless) to this WAV file.",
            HelpName = "FILE",
        };

        var ads = new Option<AdNetworkMode?>("--ads")
        {
            Description = "How the ad networks run: none (nothing loads) or test (labelled test ads); development builds default to test.",
            HelpName = "none|test",
        };

        // An option is recognised only if it is listed here. A new one also needs its line in the
        // DesktopOptions initialiser below and, if it takes a single value, a place in the once
        // array.
        var root = new RootCommand("Nitro Laps, a 3D car-racing game.")
        {
            dataDir, headless, scene, level, car, autopilot, exitAfterRace, quitAfter, press, dumpSettings, dumpAnalytics,
            screenshot, screenshotAt, bench, development, offline, config, recordAudio, seed, ads,
        };
        // Every option that takes a value is taken once (--press is a list); a switch given twice is the same as once.
        Option[] once = [dataDir, scene, level, car, quitAfter, screenshot, screenshotAt, config, recordAudio, seed, ads];
        // Runs inside root.Parse, so what it adds arrives in parsed.Errors beside the library's
        // own messages.
        root.Validators.Add(result =>
        {
            // IdentifierTokenCount counts how often the option's name was typed: --seed 1 --seed 2
            // gives 2. An option left out has no result and is skipped.
            var repeated = once.Where(o => result.GetResult(o) is { } r && r.IdentifierTokenCount > 1).ToList();
            foreach (var option in repeated)
                result.AddError($"{option.Name} was given more than once; give it once.");
            // The checks below assume each option was given at most once, so they are left out
            // when that does not hold.
            if (repeated.Count > 0)
                return;
            // Reads the switch's value rather than its presence, since the library also accepts
            // --headless false, which keeps the window.
            if (result.GetValue(headless) && result.GetResult(screenshot) is not null)
                result.AddError("--screenshot needs the window; it cannot be combined with --headless.");
            if (result.GetResult(screenshotAt) is not null && result.GetResult(screenshot) is null)
                result.AddError("--screenshot-at needs --screenshot FILE.");
            // A name option given without its value is already an error of the parser; reading it would throw.
            void NeedsText(Option<string> option, string what)
            {
                // Catches a value that is present but blank, such as --scene "", which the parser
                // accepts as text.
                if (result.GetResult(option) is { } r && r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                    result.AddError($"{option.Name} needs {what}.");
            }
            NeedsText(scene, "a scene name");
            NeedsText(dataDir, "a folder");
            NeedsText(screenshot, "a file name");
            NeedsText(recordAudio, "a file name");
        });

        var parsed = root.Parse(args);
        // Has to come before the action check: the library gives a failed parse an action of its
        // own, which would print the errors itself instead of leaving them to the caller. It also
        // keeps GetValue away from options that failed to parse.
        if (parsed.Errors.Count > 0)
        {
            var errors = new List<string>();
            foreach (var e in parsed.Errors)
                errors.Add(e.Message);
            return new ParsedCommandLine(null, UsageError, errors);
        }

        // Help and version are handled by the library's own actions.
        if (parsed.Action is not null)
        {
            // The root command has no action set, so an ordinary run never gets here. The text
            // goes to the caller's writer, and the empty error list keeps the usage hint from
            // being printed.
            var code = parsed.Invoke(new InvocationConfiguration { Output = output });
            return new ParsedCommandLine(null, code, []);
        }

        var options = new DesktopOptions
        {
            DataDir = parsed.GetValue(dataDir),
            Headless = parsed.GetValue(headless),
            Scene = parsed.GetValue(scene),
            Level = parsed.GetValue(level),
            Car = parsed.GetValue(car),
            Autopilot = parsed.GetValue(autopilot),
            ExitAfterRace = parsed.GetValue(exitAfterRace),
            QuitAfter = parsed.GetValue(quitAfter),
            Press = parsed.GetValue(press) ?? [],
            DumpSettings = parsed.GetValue(dumpSettings),
            DumpAnalytics = parsed.GetValue(dumpAnalytics),
            Screenshot = parsed.GetValue(screenshot),
            ScreenshotAt = parsed.GetValue(screenshotAt) ?? 0f,
            Bench = parsed.GetValue(bench),
            Development = parsed.GetValue(development),
            Offline = parsed.GetValue(offline),
            Config = parsed.GetValue(config)?.FullName,
            RecordAudio = parsed.GetValue(recordAudio),
            Seed = parsed.GetValue(seed),
            Ads = parsed.GetValue(ads),
        };
        return new ParsedCommandLine(options, 0, []);
    }

    /// <param name="max">Read only when the option is given (the car list is content, loaded on first use).</param>
    private static Option<int?> WholeNumber(string name, string description, string what, int min, Func<int> max)
    {
        return new Option<int?>(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                // Lets exactly one token through, so reading Tokens[0] is valid and a second value
                // is not silently dropped.
                if (r.Tokens.Count != 1)
                {
                    r.AddError($"{name} was given more than once; give it once.");
                    return null;
                }
                // Only a leading sign is allowed: "-1" parses and is then refused by the range
                // check, while "1.5", "1,000" and " 5" are refused as not whole numbers.
                var text = r.Tokens[0].Value;
                // Any length of digits, so a huge number is told it is out of range rather than not a number.
                if (!BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                {
                    r.AddError($"{name} needs a whole number, not '{text}'.");
                    return null;
                }
                int highest;
                try
                {
                    highest = max();
                }
                catch (ContentException e)
                {
                    // Run does not catch exceptions around Parse, so content that fails to load is
                    // turned into an ordinary parse error here.
                    r.AddError($"{name} cannot be checked: {e.Message}");
                    return null;
                }
                // Compared as BigInteger before any narrowing. Both bounds are ints, so a value
                // that passes fits the cast below.
                if (value < min || value > highest)
                {
                    r.AddError($"{name} must be {what}{min} to {highest}, not {text}.");
                    return null;
                }
                return (int)value;
            },
        };
    }

    /// <summary>
    /// The option is nullable so that absence differs from 0. Zero is accepted, and --quit-after 0
    /// makes RunControl.TimeIsUp true from the start.
    /// </summary>
    private static Option<float?> Seconds(string name, string description)
    {
        var option = new Option<float?>(name)
        {
            Description = description,
            HelpName = "SECONDS",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes "1.5" read the same on every machine; "1e3" is also
                // accepted. "NaN" and "Infinity" parse successfully, so they need the separate
                // finite check.
                if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
                    || !float.IsFinite(value))
                {
                    r.AddError($"{name} needs a number of seconds, not '{text}'.");
                    return null;
                }
                // Relies on the finite check above: NaN < 0 is false, so NaN would slip past this
                // test alone.
                if (value < 0f)
                {
                    r.AddError($"{name} cannot be negative ({text}).");
                    return null;
                }
                return value;
            },
        };
        return option;
    }
}
