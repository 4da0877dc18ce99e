using NitroLaps.Engine.Core;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The whole loop through the real menus: startup → main menu → car → level → race → results → next.</summary>
public sealed class MenuEndToEndTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_new_player_races_level_1_from_the_menus_and_comes_back_to_level_2_open()
    {
        using var run = new GameRun(_data.Path, options: new LaunchOptions { Autopilot = true });
        run.AcceptConsentIntoMenu();
        // The menu adds its own first-run keys to the startup scene's, and keeps the startup's rating answer.
        foreach (var (key, _) in NitroLaps.Game.Startup.PlayerData.MainMenuFirstRun)
            Assert.True(run.Store.HasKey(key), key);
        Assert.Equal(-1, run.Store.GetInt("yes_no_rate_us"));
        Assert.Equal(1, run.Store.GetInt("language_selected"));
        run.Press("PLAY");
        run.Press("NEXT");
        run.Press("1");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10), "the race never loaded");
        Assert.Equal(1, run.Store.GetInt("weapon_sel_1"));

        // The menus are under test here, not the driving: the computer cars hold back so the autopilot wins.
        new GameObject("slow rivals").AddComponent(new HoldRivalsBack());
        var gui = GameObject.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        Assert.True(run.Host.StepUntil(() => gui.level_success_panel is { activeInHierarchy: true }, 60 * 60 * 6), "the race was not won");
        Assert.Equal(2, run.Store.GetInt("levels_unlocked"));
        Assert.Equal(10 + 200, run.Store.GetInt("total_coins"));

        run.Press("NEXT");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == MainMenuScene.Name, 60 * 10), "next did not return to the menu");
        run.Step(2);
        var levels = GameObject.FindObjectOfType<level_selection_locking>()!;
        Assert.True(levels.gameObject.activeInHierarchy, "the menu did not open on level selection");
        Assert.True(levels.unlocked_levels[2]!.activeInHierarchy);
        Assert.False(levels.locked_levels[2]!.activeInHierarchy);
        Assert.True(levels.locked_levels[3]!.activeInHierarchy);
        Assert.Empty(run.Engine.ComponentErrors);

        // And level 2 can be started from there.
        run.Press("2");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10));
        Assert.Equal(2, NitroLaps.Game.Race.GameManager.level_no);
    }

    private sealed class HoldRivalsBack : Behaviour
    {
        protected override void LateUpdate()
        {
            foreach (var driver in GameObject.FindObjectsOfType<AIDriver>())
            {
                if (driver.GetComponent<NitroLaps.Game.Race.CarStatus>() is { _is_Player_Car: false })
                    driver.maximum_speed = 40f;
            }
        }
    }
}
