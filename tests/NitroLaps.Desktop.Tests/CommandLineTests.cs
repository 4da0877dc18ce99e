using NitroLaps.Testing;
namespace NitroLaps.Desktop.Tests;

public sealed class CommandLineTests
{
    private static ParsedCommandLine Parse(params string[] args) => CommandLine.Parse(args, TextWriter.Null);

    [Fact]
    public void No_options_runs_in_a_window_with_defaults()
    {
        var parsed = Parse();

        Assert.True(parsed.ShouldRun);
        var o = parsed.Options!;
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
    }

    [Fact]
    public void Every_option_is_read()
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");
        var config = folder.File("game.json");
        File.WriteAllText(config, "{}");

        var parsed = Parse("--data-dir", "/tmp/nl", "--scene", "race", "--level", "3", "--car", "0", "--autopilot",
            "--exit-after-race", "--quit-after", "2.5", "--press", "Accept", "--press", "PLAY", "--dump-settings",
            "--screenshot", "shot.png", "--screenshot-at", "1.25", "--bench", "--development", "--offline", "--config", config);

        Assert.True(parsed.ShouldRun, string.Join("; ", parsed.Errors));
        var o = parsed.Options!;
        Assert.Equal("/tmp/nl", o.DataDir);
        Assert.Equal("race", o.Scene);
        Assert.Equal(3, o.Level);
        Assert.Equal(0, o.Car);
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
        Assert.Equal(Path.GetFullPath(config), o.Config);

        var launch = o.ToLaunchOptions();
        Assert.Equal("race", launch.Scene);
        Assert.Equal(3, launch.Level);
        Assert.Equal(0, launch.Car);
        Assert.True(launch.Autopilot);
        Assert.True(launch.ExitAfterRace);
        Assert.Equal(Path.GetFullPath(config), launch.ConfigFile);
    }

    [Fact]
    public void Presses_keep_their_order_and_repeats()
    {
        var parsed = Parse("--headless", "--press", "Accept", "--press", "Next", "--press", "Accept");

        Assert.Equal(["Accept", "Next", "Accept"], parsed.Options!.Press);
    }

    [Fact]
    public void Screenshot_time_defaults_to_the_first_frame()
    {
        var parsed = Parse("--screenshot", "a.png");

        Assert.Equal(0f, parsed.Options!.ScreenshotAt);
    }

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
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_are_usage_errors_with_a_message(string[] args, string mentioned)
    {
        var parsed = Parse(args);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(2, parsed.ExitCode);
        Assert.NotEmpty(parsed.Errors);
        Assert.Contains(parsed.Errors, e => e.Contains(mentioned, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Help_is_printed_and_is_not_an_error()
    {
        var output = new StringWriter();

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

        var run = GameProcess.Run(["--headless", "--data-dir", folder.Path, "--quit-after", "soon"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--quit-after", run.Stderr);
        Assert.Equal("", run.Stdout);
        // A usage error stops before the data folder is touched.
        Assert.False(File.Exists(Path.Combine(folder.Path, "settings.db")));
    }

    [Fact]
    public void A_configuration_file_that_does_not_parse_is_a_usage_error()
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");
        var config = folder.File("broken.json");
        File.WriteAllText(config, "{ this is not json");

        var run = GameProcess.Run(["--headless", "--data-dir", folder.File("data"), "--config", config, "--quit-after", "0.1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("broken.json", run.Stderr);
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error_naming_it()
    {
        using var folder = new TempFolder("nitrolaps-desktop-tests");

        var run = GameProcess.Run(["--headless", "--data-dir", folder.Path, "--scene", "no-such-scene", "--quit-after", "0.1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no-such-scene", run.Stderr);
    }
}
