using NitroLaps.Engine.Hosting;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Content;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game;

/// <summary>Wires the game into a fresh engine host: registers its scenes and applies the launch choices.</summary>
public static class GameBoot
{
    public const string FirstScene = StartupScene.Name;

    /// <summary>Registers every scene of the game and sets up the host from the configuration.</summary>
    public static GameConfig Install(EngineHost host, LaunchOptions options)
    {
        var config = options.ConfigFile is { } file ? GameConfig.Load(file) : GameConfig.BuiltIn();
        host.Application.Identifier = config.package_id;
        host.Clock.TargetFrameRate = 60;
        // Every screen starts with a button in focus, so the keyboard and gamepad alone can play the game.
        host.UI.FocusFirstWhenNone = true;
        InstallAnalytics(host, config);
        InstallAdNetworks(host, config, options);
        host.Scenes.Register(StartupScene.Name, scene => StartupScene.Build(scene, config));
        host.Scenes.Register(MainMenuScene.Name, scene => MainMenuScene.Build(scene, config));
        host.Scenes.Register(RaceScene.Name, scene => RaceScene.Build(scene, options, config));
        host.Scenes.Register(RaceLoadingScene.Name, RaceLoadingScene.Build);
        return config;
    }

    /// <summary>
    /// A run with a settings store keeps its analytics events in a log beside it, uploaded to the collector when
    /// one is configured; a run without one (most tests) keeps none.
    /// </summary>
    private static void InstallAnalytics(EngineHost host, GameConfig config)
    {
        if (host.StoreOrNull is not { } store || Path.GetDirectoryName(store.DatabasePath) is not { Length: > 0 } folder)
            return;
        var log = AnalyticsEventLog.Open(folder, AnalyticsService.DefaultCapacity, NitroLaps.Engine.Core.Log.Warning);
        var collector = config.analytics.endpoint.Length > 0 ? new Uri(config.analytics.endpoint) : null;
        var application = host.Application;
        var service = new AnalyticsService(log, () => application.UtcNow(), NitroLaps.Engine.Core.Log.Warning, collector, host.Web);
        host.DisposeWithHost(service);
        Platforms.Analytics = service;
    }

    /// <summary>The ad networks of the run: the command line's choice, else the configuration's, else by build.</summary>
    private static void InstallAdNetworks(EngineHost host, GameConfig config, LaunchOptions options)
    {
        var mode = options.Ads ?? config.ads.mode ?? (host.Application.IsDevelopmentBuild ? AdNetworkMode.test : AdNetworkMode.none);
        if (mode != AdNetworkMode.test)
            return;
        var ads = config.ads;
        var studio = new TestAdStudio(new TestAdTuning(ads.test_load_delay, ads.test_fill_rate, ads.test_video_seconds));
        var b = new TestAdNetworkB(studio, [ads.unity.main_menu, ads.unity.level_start, ads.unity.game_end, ads.unity.reward_level_end, ads.unity.reward_not_enough_coins]);
        Platforms.AdNetworkA = new TestAdNetworkA(studio);
        Platforms.AdNetworkB = b;
    }

    /// <summary>
    /// Starts making what the first scenes need on worker threads, so the first frames do not wait for it: the
    /// music the first scene plays and, on the way in through the startup scene, the level, track and car
    /// catalogues the main menu builds its lists from (read once, shared and immutable). A host calls this as soon
    /// as it knows the launch options, before it opens its window; what is seen and heard is the same. The startup
    /// scene prepares the menu track itself while its loading bar runs.
    /// </summary>
    public static void PrepareFirstScene(LaunchOptions options)
    {
        if (options.Scene is null)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    _ = LevelCatalog.BuiltIn();
                    _ = CarCatalog.Cars;
                }
                catch (ContentException)
                {
                    // The menu's own reading meets the same fault and reports it.
                }
            });
        if (options.Scene == MainMenuScene.Name)
            MusicTracks.Prepare(menu: true, races: false);
        if (options.Scene != RaceScene.Name)
            return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                // Level 0 is raced as level 1; a number past the last is a random level, unknown until the race picks it.
                if (LevelCatalog.BuiltIn().TryGet(Math.Max(1, options.Level ?? 0), out var level))
                    MusicTracks.MakeRace(level.Environment);
            }
            catch (ContentException)
            {
                // The race's own loading meets the same fault and reports it.
            }
        });
    }

    /// <summary>Installs the game and opens its first scene (the startup scene unless the options name another).</summary>
    public static void Start(EngineHost host, LaunchOptions options)
    {
        Install(host, options);
        if (host.StoreOrNull is { } store)
            StoredValueCheck.Run(store, CarCatalog.Count);
        // Choices from the command line go where the menus put them.
        if (options.Level is { } level)
            GameManager.level_no = level;
        if (options.Car is { } car)
            game_data.Instance.ist_weapon_no = car;
        var first = options.Scene ?? FirstScene;
        if (!host.Scenes.IsRegistered(first))
            throw new ArgumentException($"There is no scene named '{first}'. Scenes: {string.Join(", ", host.Scenes.Registered)}.");
        // A race is a long build: a window shows its loading screen first and builds the race in the frames after.
        host.Scenes.LoadNow(first == RaceScene.Name && options.LoadingScreenFirst ? RaceLoadingScene.Name : first);
    }
}
