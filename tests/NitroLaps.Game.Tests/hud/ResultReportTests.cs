/*
 * Checks the RaceResultReport component, which prints a finished race as one JSON line and asks
 * the application to quit, along with two neighbours: Mission_Success and level_complete_check.
 * The report is optional, and without it a result leaves the application running.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Hud;

namespace NitroLaps.Game.Tests.Hud;

public class ResultReportTests : HudTest
{
    [Fact]
    public void A_handled_win_is_printed_as_one_json_line_and_the_run_quits()
    {
        Store.SetInt("total_coins", 10);
        Store.SetInt("levels_unlocked", 3);
        var output = new StringWriter();
        BuildHud(3, laps: 2);
        var report = Hud.Hud.AddComponent(new RaceResultReport { output = output });
        Step();
        // Written by hand so that the expected time is known: the report takes its time from this
        // label.
        Gui.timeTaken!.text = "1:7";

        SendResult(true);
        // The loss comes after the win has been handled and must not print a second line.
        SendResult(false);

        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Compared as text, so the order of the properties counts too. A first clear of level 3
        // pays 3 x 200 = 600, which takes the balance from 10 to 610 and the unlocked levels from
        // 3 to 4.
        Assert.Equal(
            """{"level":3,"level_type":"Lap","result":"won","position":1,"laps":2,"time":"1:7","level_coins":600,"total_coins":610,"levels_unlocked":4}""",
            line.Trim());
        Assert.True(Engine.Application.QuitRequested);
        Assert.True(report.reported);
    }

    [Fact]
    public void Without_the_option_a_result_neither_prints_nor_quits()
    {
        BuildHud(1);
        SendResult(false);
        Assert.False(Engine.Application.QuitRequested);
    }

    [Fact]
    public void Mission_success_ends_the_race_as_won_through_the_arbiter()
    {
        Store.SetInt("levels_unlocked", 1);
        BuildHud(1);
        Gui.Mission_Success();
        // The win is checked after 0.6 s of stepping, not straight after the call.
        StepSeconds(0.6f);
        Assert.True(Gui.is_game_ended);
        Assert.True(Gui.game_status);
        Assert.Equal(200, Store.GetInt("total_coins"));
    }

    /// <summary>
    /// The limit lies between 5 and 6. The count is stored before the HUD is built, and the
    /// component then hides its own object if needed.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_level_complete_check_shows_its_object_only_past_five_unlocked_levels(int unlocked, bool shown)
    {
        Store.SetInt("levels_unlocked", unlocked);
        GameObject gated = null!;
        BuildHud(extra: () => (gated = new GameObject("gated")).AddComponent(new level_complete_check()));
        Assert.Equal(shown, gated.activeSelf);
    }
}
