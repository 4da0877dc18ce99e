using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game;

namespace NitroLaps.Testing;

/// <summary>
/// One run of the whole game on a fixed clock, over a data folder that may outlive it (so a second run sees
/// what the first stored).
/// </summary>
public sealed class GameRun : IDisposable
{
    public GameRun(string dataFolder, bool development = false, string? scene = null, DateTime? today = null, int seed = 99,
        LaunchOptions? options = null, bool offline = true)
    {
        Host = new HeadlessHost(new EngineOptions
        {
            Store = SettingsStore.Open(dataFolder),
            Seed = seed,
            Development = development,
            Offline = offline,
        });
        var when = today ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Engine.Application.UtcNow = () => when;
        GameBoot.Start(Engine, options ?? new LaunchOptions { Scene = scene });
    }

    public HeadlessHost Host { get; }
    public EngineHost Engine => Host.Engine;
    public SettingsStore Store => Engine.Store;
    public string ActiveScene => Engine.Scenes.Active.Name;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Presses the visible button with this caption and steps a frame; fails the test when there is none.</summary>
    public void Press(string label)
    {
        Ui.Press(Engine, label);
        Step();
    }

    /// <summary>Answers the first launch's consent question and waits for the main menu, as a new player gets there.</summary>
    public void AcceptConsentIntoMenu()
    {
        Step(2);
        Press("Accept");
        if (!Host.StepUntil(() => ActiveScene == NitroLaps.Game.Scenes.MainMenuScene.Name, 60 * 10))
            throw new TimeoutException("the menu never came");
        Step();
    }

    /// <summary>Presses and releases a key over two frames, as a player's tap.</summary>
    public void Tap(NitroLaps.Engine.Core.Key key)
    {
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
