namespace NitroLaps.Game;

/// <summary>Choices a run starts with, from the command line (all optional).</summary>
public sealed record LaunchOptions
{
    /// <summary>Scene to open first instead of the startup scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Level to race when starting straight in the race scene.</summary>
    public int? Level { get; init; }

    /// <summary>Car to race when starting straight in the race scene.</summary>
    public int? Car { get; init; }

    /// <summary>
    /// A race opened first is loaded behind the loading screen, so a window's first frame does not wait for its
    /// build. Off, the race is built before the first frame and its frames count from there (headless runs, whose
    /// results are compared run to run).
    /// </summary>
    public bool LoadingScreenFirst { get; init; }

    /// <summary>The computer drives the player's car.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Print the race result as one JSON line and quit once it has been handled.</summary>
    public bool ExitAfterRace { get; init; }

    /// <summary>How the ad networks run, overriding the configuration's "mode".</summary>
    public NitroLaps.Game.Platform.AdNetworkMode? Ads { get; init; }

    /// <summary>Configuration file overriding the built-in one.</summary>
    public string? ConfigFile { get; init; }
}
