using NitroLaps.Engine.Core;
using NitroLaps.Game.Content;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Analytics;

/// <summary>A session through the real scenes leaves its events in the event log beside the settings store.</summary>
public sealed class AnalyticsSessionTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_first_race_start_of_a_new_player_is_in_the_log_after_the_run()
    {
        using (var run = new GameRun(_data.Path))
        {
            run.AcceptConsentIntoMenu();
            run.Press("PLAY");
            run.Press("NEXT");
            run.Press("1");
            Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10), "the race never loaded");
            run.Step(5);
            Assert.Empty(run.Engine.ComponentErrors);
        }

        using var log = AnalyticsEventLog.Open(_data.Path, 100, _ => { });
        var e = Assert.Single(log.Oldest());
        // The events are named after the account of this build in the configuration.
        var promo = GameConfig.BuiltIn().promo;
        Assert.Equal(promo.accounts.Single(a => a.code == promo.account).name + "_Level_Start", e.Name);
        Assert.Equal(new Dictionary<string, int> { ["level_number"] = 1 }, e.Parameters);
        using var store = NitroLaps.Engine.Store.SettingsStore.Open(_data.Path);
        Assert.Equal(2, store.GetInt("level_start_count"));
    }
}
