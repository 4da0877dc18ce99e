/*
 * Runs one whole race of level 1 and checks that the printed result, the HUD and the settings
 * store agree. The test starts a game in an empty folder, loads the race scene, adds an autopilot
 * and a RaceResultReport that writes to a string, and then steps until the report asks the
 * application to quit. The autopilot may win or lose, so the expected values follow from the
 * reported result.
 */
using System.Text.Json;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>Whole races: the autopilot drives level 1 from a new install, and the reported result matches the store.</summary>
public sealed class RaceEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a run cannot find progress that
    /// another test stored.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void After_an_autopilot_race_the_store_holds_the_coins_and_levels_of_the_printed_result()
    {
        using var run = new GameRun(_data.Path);
        run.Step(5); // the startup scene creates the first-run data
        // Read after the startup scene has run, because the test checks the gain over this balance
        // and not a fixed total.
        var coinsBefore = run.Store.GetInt("total_coins");
        Assert.Equal(1, run.Store.GetInt("levels_unlocked"));

        GameManager.level_no = 1;
        run.Engine.Scenes.LoadNow(RaceScene.Name);
        new GameObject("autopilot").AddComponent(new Autopilot());
        var output = new StringWriter();
        var hud = GameObject.FindWithTag("ingamegui")!;
        hud.AddComponent(new RaceResultReport { output = output });
        run.Step();
        run.Press("START");

        var gui = hud.GetComponent<InGameGUI>()!;
        // The limit of 28,800 steps turns a race that hangs into a failed test with a message.
        Assert.True(run.Host.StepUntil(() => run.Engine.Application.QuitRequested, 60 * 60 * 8), "the race never reported a result");

        using var line = JsonDocument.Parse(output.ToString().Trim());
        var result = line.RootElement;
        Assert.Equal(1, result.GetProperty("level").GetInt32());
        Assert.Equal("Lap", result.GetProperty("level_type").GetString());
        Assert.Equal(LevelCatalog.BuiltIn().Get(1).Laps, result.GetProperty("laps").GetInt32());
        var won = result.GetProperty("result").GetString() == "won";
        Assert.Equal(won, gui.game_status);
        Assert.Equal(won, result.GetProperty("position").GetInt32() == 1);
        // A first clear of level 1 pays 1 x 200 coins and unlocks level 2; a loss pays nothing and
        // leaves one level unlocked.
        Assert.Equal(won ? 200 : 0, result.GetProperty("level_coins").GetInt32());
        Assert.Equal(coinsBefore + (won ? 200 : 0), run.Store.GetInt("total_coins"));
        Assert.Equal(run.Store.GetInt("total_coins"), result.GetProperty("total_coins").GetInt32());
        Assert.Equal(won ? 2 : 1, run.Store.GetInt("levels_unlocked"));
        Assert.Equal(run.Store.GetInt("levels_unlocked"), result.GetProperty("levels_unlocked").GetInt32());
        Assert.Matches(@"^\d+:\d+$", result.GetProperty("time").GetString());
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
