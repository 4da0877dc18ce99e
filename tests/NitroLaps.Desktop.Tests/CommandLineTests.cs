/*
 * Pins down the contract of the desktop command line: which options are accepted, their defaults
 * and ranges, and what a user sees when one is wrong. Most tests parse in process and inspect the
 * result, whose options are read only after a successful parse. The later ones start the real game
 * process, because exit status, stderr and an untouched data folder can only be seen from outside.
 * Both routes share one convention: status 2 means a usage error, and the message names the
 * offending option or value.
 */
using System.Globalization;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;
namespace NitroLaps.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Help text is discarded here; the help test calls the parser directly with a writer it can
    /// read.
    /// </summary>
    private static ParsedCommandLine Parse(params string[] args) => CommandLine.Parse(args, TextWriter.Null);

    [Fact]
    public void No_options_runs_in_a_window_with_defaults()
    {
        var parsed = Parse();

        Assert.True(parsed.ShouldRun);
        var o = parsed.Options!;
        // Null stands for "not given", which keeps an absent level or quit time distinct from an
        // explicit 0.
        Assert.False(o.Headless);
        Assert.Null(o.DataDir);
        Assert.Null(o.Scene);
        Assert.Null(o.Level);
        Assert.Null(o.QuitAfter);
        Assert.Empty(o.Press);
        Assert.False(o.DumpSettings);
        Assert.Null(o.Screenshot);
        Assert.False(o.Development);
        Assert.False(o.Offline);
        Assert.Null(o.Ads);
    }

    [Fact]
    public void Every_option_is_read()
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");
        var config = folder.File("game.json");
        // The file has to exist, since a missing configuration path is itself a usage error.
        File.WriteAllText(config, "{}");

        // No --headless in this line, because it is refused together with --screenshot. --press
        // appears twice to show that it collects values, while the other options with a value may
        // be given only once.
        var parsed = Parse("--data-dir", "/tmp/nl", "--scene", "race", "--level", "3", "--car", "2", "--autopilot",
            "--exit-after-race", "--quit-after", "2.5", "--press", "Accept", "--press", "PLAY", "--dump-settings",
            "--screenshot", "shot.png", "--screenshot-at", "1.25", "--bench", "--development", "--offline", "--config", config, "--seed", "42", "--ads", "test");

        // The joined errors become the failure message, so a refused option shows up by name.
        Assert.True(parsed.ShouldRun, string.Join("; ", parsed.Errors));
        var o = parsed.Options!;
        Assert.Equal("/tmp/nl", o.DataDir);
        Assert.Equal("race", o.Scene);
        Assert.Equal(3, o.Level);
        Assert.Equal(2, o.Car);
        Assert.True(o.Autopilot);
        Assert.True(o.ExitAfterRace);
        Assert.Equal(2.5f, o.QuitAfter);
        Assert.Equal(["Accept", "PLAY"], o.Press);
        Assert.True(o.DumpSettings);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(1.25f, o.ScreenshotAt);
        Assert.True(o.Bench);
        Assert.True(o.Development);
        Assert.True(o.Offline);
        // The path is expected in absolute form, both here and in the launch options.
        Assert.Equal(Path.GetFullPath(config), o.Config);
        Assert.Equal(42, o.Seed);
        Assert.Equal(42, o.EffectiveSeed);

        // Parsing and handing over to the game are separate steps, so a value can be read
        // correctly and still be lost here. These checks cover that second step.
        var launch = o.ToLaunchOptions();
        Assert.Equal("race", launch.Scene);
        Assert.Equal(3, launch.Level);
        Assert.Equal(2, launch.Car);
        Assert.True(launch.Autopilot);
        Assert.True(launch.ExitAfterRace);
        Assert.Equal(Path.GetFullPath(config), launch.ConfigFile);
        Assert.Equal(NitroLaps.Game.Platform.AdNetworkMode.test, launch.Ads);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_a_window_opens_a_race_behind_its_loading_screen(bool headless, bool behindLoadingScreen)
    {
        // Headless races are built before their first frame, so their results compare run to run as they always have.
        var parsed = headless ? Parse("--headless", "--scene", "1") : Parse("--scene", "1");

        Assert.Equal(behindLoadingScreen, parsed.Options!.ToLaunchOptions().LoadingScreenFirst);
    }

    [Fact]
    public void Presses_keep_their_order_and_repeats()
    {
        // Accept occurs twice with Next between them, so dropping duplicates or sorting the
        // presses would fail the comparison.
        var parsed = Parse("--headless", "--press", "Accept", "--press", "Next", "--press", "Accept");

        Assert.Equal(["Accept", "Next", "Accept"], parsed.Options!.Press);
    }

    [Fact]
    public void Screenshot_time_defaults_to_the_first_frame()
    {
        var parsed = Parse("--screenshot", "a.png");

        Assert.Equal(0f, parsed.Options!.ScreenshotAt);
    }

    /// <summary>
    /// The null row means no fixed seed: a windowed run without --seed. The row with --seed 0 shows
    /// that zero counts as a given seed and is not replaced by the headless default. 2147483647 is
    /// the largest seed accepted.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--headless" }, DesktopOptions.DefaultHeadlessSeed)]
    [InlineData(new[] { "--headless", "--seed", "0" }, 0)]
    [InlineData(new[] { "--seed", "2147483647" }, int.MaxValue)]
    public void Headless_runs_repeat_on_a_fixed_seed_and_a_window_varies_unless_told(string[] args, int? seed)
    {
        Assert.Equal(seed, Parse(args).Options!.EffectiveSeed);
    }

    /// <summary>
    /// Each row pairs the arguments with text that at least one error must contain. Rows expecting
    /// a range, such as "0 to 9999", also prove that the message tells the user what is allowed.
    /// The 20-digit level does not fit an int, yet must get the same range message as 10000. When
    /// adding an option that takes a value, add rows here for a missing value, a bad value and a
    /// repeat.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--no-such-option"], "--no-such-option" },
        { ["--headless", "extra"], "extra" },
        { ["--quit-after", "soon"], "--quit-after" },
        { ["--quit-after", "-1"], "negative" },
        { ["--quit-after", "NaN"], "--quit-after" },
        { ["--quit-after"], "--quit-after" },
        { ["--screenshot-at", "-0.5", "--screenshot", "a.png"], "negative" },
        { ["--level", "two"], "--level" },
        { ["--level", "-3"], "--level" },
        { ["--car", "1.5"], "--car" },
        { ["--config", "/definitely/not/here.json"], "/definitely/not/here.json" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot" },
        { ["--screenshot-at", "2"], "--screenshot" },
        { ["--scene", ""], "--scene" },
        { ["--data-dir", " "], "--data-dir" },
        { ["--press"], "--press" },
        // Options that take a value are taken once; which of two would win is never guessed.
        { ["--data-dir", "/tmp/a", "--data-dir", "/tmp/b"], "--data-dir was given more than once" },
        { ["--scene", "startup", "--scene", "1"], "--scene was given more than once" },
        { ["--screenshot", "a.png", "--screenshot", "b.png"], "--screenshot was given more than once" },
        { ["--screenshot", "a.png", "--screenshot-at", "1", "--screenshot-at", "2"], "--screenshot-at was given more than once" },
        { ["--quit-after", "1", "--quit-after", "2"], "--quit-after was given more than once" },
        { ["--level", "1", "--level", "2"], "--level was given more than once" },
        { ["--car", "1", "--car", "2"], "--car was given more than once" },
        { ["--config", "a.json", "--config", "b.json"], "--config was given more than once" },
        { ["--record-audio", "a.wav", "--record-audio", "b.wav"], "--record-audio was given more than once" },
        { ["--record-audio", " "], "--record-audio needs a file name" },
        // A name option without its value is told so, not a crash of the parser.
        { ["--record-audio"], "--record-audio" },
        { ["--screenshot"], "--screenshot" },
        { ["--scene"], "--scene" },
        { ["--data-dir"], "--data-dir" },
        { ["--seed", "1", "--seed", "1"], "--seed was given more than once" },
        { ["--ads", "none", "--ads", "test"], "--ads was given more than once" },
        { ["--ads", "real"], "--ads" },
        { ["--seed", "lucky"], "--seed" },
        { ["--seed", "-1"], "0 to 2147483647" },
        { ["--seed", "2147483648"], "0 to 2147483647" },
        // The car list is 1 to its last car; entry 0 is not a car.
        { ["--car", (CarCatalog.Count + 1).ToString(CultureInfo.InvariantCulture)], $"1 to {CarCatalog.Count}" },
        { ["--car", "0"], $"1 to {CarCatalog.Count}" },
        // Beyond the last level a number still races, but only up to 9999: 200 coins a level must stay a coin count.
        { ["--level", "10000"], "0 to 9999" },
        { ["--level", "2147483647"], "0 to 9999" },
        { ["--level", "99999999999999999999"], "0 to 9999" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_are_usage_errors_with_a_message(string[] args, string mentioned)
    {
        var parsed = Parse(args);

        Assert.False(parsed.ShouldRun);
        // Exit code 2 sets a usage error apart from help, which does not run the game either but
        // gives 0.
        Assert.Equal(2, parsed.ExitCode);
        Assert.NotEmpty(parsed.Errors);
        // One matching error is enough, and case is ignored, so a message may be reworded as long
        // as it keeps the expected text.
        Assert.Contains(parsed.Errors, e => e.Contains(mentioned, StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--autopilot")]
    [InlineData("--exit-after-race")]
    [InlineData("--dump-settings")]
    [InlineData("--dump-analytics")]
    [InlineData("--bench")]
    [InlineData("--development")]
    [InlineData("--offline")]
    public void A_switch_given_twice_is_the_same_as_once(string option)
    {
        var twice = Parse(option, option);
        var once = Parse(option);

        Assert.True(twice.ShouldRun, string.Join("; ", twice.Errors));
        // The comparison covers the whole options record, so a newly added option is checked too.
        // Press is copied across because a collection inside a record is normally compared by
        // reference, and two separate parses could then differ without any difference in content.
        Assert.Equal(once.Options, twice.Options! with { Press = once.Options!.Press });
    }

    /// <summary>
    /// 0 and 9999 are the two ends of the accepted range; 10000 is refused among the bad command
    /// lines.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("9999", 9999)]
    [InlineData("37", 37)]
    public void Levels_beyond_the_last_one_are_taken_up_to_9999(string text, int level) =>
        Assert.Equal(level, Parse("--level", text).Options!.Level);

    [Fact]
    public void Help_is_printed_and_is_not_an_error()
    {
        var output = new StringWriter();

        // Help goes to the writer passed in. Two option names are sampled instead of the full
        // text, so the wording can change freely.
        var parsed = CommandLine.Parse(["--help"], output);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(0, parsed.ExitCode);
        Assert.Contains("--quit-after", output.ToString());
        Assert.Contains("--dump-settings", output.ToString());
    }

    [Fact]
    public void The_program_exits_with_status_2_and_explains_on_stderr()
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");

        // The faulty value comes last, after a valid data folder, so the run has a folder it could
        // have written to before failing.
        var run = GameProcess.Run(["--headless", "--data-dir", folder.Path, "--quit-after", "soon"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--quit-after", run.Stderr);
        // Stdout must stay empty, so that a script reading the game's output does not take an
        // error for a result.
        Assert.Equal("", run.Stdout);
        // A usage error stops before the data folder is touched.
        Assert.False(File.Exists(Path.Combine(folder.Path, "settings.db")));
    }

    [Fact]
    public void A_configuration_file_that_does_not_parse_is_a_usage_error()
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");
        var config = folder.File("broken.json");
        // The file exists but is not JSON, so the error has to come from reading its content, not
        // from looking for the path.
        File.WriteAllText(config, "{ this is not json");

        // The short --quit-after limits the run should the configuration be accepted by mistake:
        // the test then fails on the exit code.
        var run = GameProcess.Run(["--headless", "--data-dir", folder.File("data"), "--config", config, "--quit-after", "0.1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("broken.json", run.Stderr);
    }

    /// <summary>
    /// Each kind exists as a path, so checking for existence alone would let it through. Reading a
    /// pipe that has no writer blocks, and /dev/zero never reaches an end, so the refusal must come
    /// before any read.
    /// </summary>
    [Theory]
    [InlineData("directory", "is a directory")]
    [InlineData("named pipe", "not a regular file")]
    [InlineData("endless device", "not a regular file")]
    public void A_configuration_that_is_not_a_regular_file_is_a_usage_error_without_waiting(string kind, string reason)
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");
        var config = kind == "endless device" ? "/dev/zero" : folder.File("game.json");
        if (kind == "directory")
            Directory.CreateDirectory(config);
        if (kind == "named pipe")
        {
            // The pipe is made by the mkfifo command, which ties this case to Unix-like systems.
            // Waiting for it to exit ensures the pipe is there before the game starts.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [config]);
            mkfifo.WaitForExit();
        }

        var run = GameProcess.Run(["--headless", "--data-dir", folder.File("data"), "--config", config, "--quit-after", "0.1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(config, run.Stderr);
        // The reason is checked as well as the path, since a directory gets its own wording while
        // pipe and device share one.
        Assert.Contains(reason, run.Stderr);
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error_naming_it()
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");

        // The scene name is well formed but matches no scene, unlike the blank name among the bad
        // command lines. The error must repeat it, so that a typing mistake is easy to spot.
        var run = GameProcess.Run(["--headless", "--data-dir", folder.Path, "--scene", "no-such-scene", "--quit-after", "0.1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no-such-scene", run.Stderr);
    }
}
