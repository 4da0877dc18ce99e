namespace NitroLaps.Engine.Store;

/// <summary>Where the game keeps the player's settings and other saved data.</summary>
public static class DataFolder
{
    public const string AppFolderName = "nitrolaps";

    /// <summary>
    /// The <c>--data-dir</c> value when given (made absolute), else <c>$XDG_DATA_HOME/nitrolaps</c> when that
    /// variable holds an absolute path, else <c>~/.local/share/nitrolaps</c>.
    /// </summary>
    public static string Resolve(string? commandLineDirectory) =>
        Resolve(commandLineDirectory, Environment.GetEnvironmentVariable);

    /// <summary>Same as <see cref="Resolve(string?)"/> with the environment supplied, so tests need not touch the real one.</summary>
    internal static string Resolve(string? commandLineDirectory, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDirectory))
            return Path.GetFullPath(commandLineDirectory);

        // The XDG base directory rules say a relative value is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.GetFullPath(Path.Combine(xdg, AppFolderName));

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            throw new DataFolderException(
                "~/.local/share/" + AppFolderName,
                "Cannot find the home folder to keep settings in; start the game with --data-dir <folder>.");

        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolderName));
    }
}
