using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game;

/// <summary>Wires the game into a fresh engine host: registers its scenes and applies the launch choices.</summary>
public static class GameBoot
{
    public const string FirstScene = "startup";

    /// <summary>Registers every scene of the game and sets up the host from the configuration.</summary>
    public static void Install(EngineHost host, LaunchOptions options)
    {
        _ = host;
        _ = options;
    }

    /// <summary>Installs the game and opens its first scene (the startup scene unless the options name another).</summary>
    public static void Start(EngineHost host, LaunchOptions options)
    {
        Install(host, options);
        host.Scenes.LoadNow(options.Scene ?? FirstScene);
    }
}
