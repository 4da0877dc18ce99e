/*
 * Checks the race timer, the finishing position words, the lap counter, the controls that appear
 * at the engine start and the ticks of the control layout. Each test other than the format one
 * builds a HUD through the HudTest base, calls the InGameGUI method under test and reads the
 * labels or the visibility of its objects. The timer counts only when Start_Timer has been called
 * and game_starter.is_Race_Begin is set.
 */
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Tests.Hud;

public class RaceTimerTests : HudTest
{
    /// <summary>
    /// Seconds are rounded first and then split: 763.1 s is 12 x 60 + 43.1 and gives 12:43, while
    /// 59.5 s rounds to 60 and gives 1:0. Minutes do not turn into hours, so 3599.8 s reads 60:0.
    /// </summary>
    [Theory]
    [InlineData(65.3f, "1:5")]
    // A remainder that rounds up to a full minute carries into the minutes.
    [InlineData(59.7f, "1:0")]
    [InlineData(59.5f, "1:0")]
    [InlineData(119.6f, "2:0")]
    [InlineData(3599.8f, "60:0")]
    [InlineData(60.4f, "1:0")]
    [InlineData(3f, "0:3")]
    [InlineData(0f, "0:0")]
    [InlineData(7.2f, "0:7")]
    [InlineData(59.4f, "0:59")]
    [InlineData(763.1f, "12:43")]
    public void Race_time_reads_minutes_and_rounded_seconds_without_leading_zeros(float elapsed, string shown) =>
        Assert.Equal(shown, InGameGUI.FormatRaceTime(elapsed));

    [Fact]
    public void Before_the_engines_start_the_timer_reads_0_0_and_counts_from_the_engine_start()
    {
        BuildHud();
        // Started before the race begins, so the first 5 s must not count: after 3.2 s more the
        // labels read 0:3 and not 0:8.
        Gui.Start_Timer();
        StepSeconds(5f);
        Assert.Equal("0:0", Gui.timerText!.text);

        game_starter.is_Race_Begin = true;
        StepSeconds(3.2f);
        Assert.Equal("0:3", Gui.timerText.text);
        Assert.Equal("0:3", Gui.timeTaken!.text);
    }

    /// <summary>
    /// Without the stop, 2.1 + 4 s would read 0:6.
    /// </summary>
    [Fact]
    public void A_stopped_timer_keeps_its_last_reading()
    {
        BuildHud();
        game_starter.is_Race_Begin = true;
        Gui.Start_Timer();
        StepSeconds(2.1f);
        Gui.stop_Timer();
        StepSeconds(4f);
        Assert.Equal("0:2", Gui.timerText!.text);
    }

    /// <summary>
    /// The position counts from 0 here, so 0 is first place; the printed race result counts from 1.
    /// </summary>
    [Theory]
    [InlineData(0, "1ST")]
    [InlineData(1, "2ND")]
    [InlineData(2, "3RD")]
    [InlineData(3, "4TH")]
    public void The_finishing_position_word_goes_to_both_end_panels(int position, string word)
    {
        BuildHud();
        Gui.Set_Position_In_Victory(position);
        Assert.Equal(word, Gui.victory_Position!.text);
        Assert.Equal(word, Gui.fail_Position!.text);
    }

    /// <summary>
    /// Position 2 is set first, so both panels hold a known word. A value outside 0 to 3, negative
    /// ones included, must leave it there.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_position_past_fourth_leaves_the_previous_words(int position)
    {
        BuildHud();
        Gui.Set_Position_In_Victory(2);
        Gui.Set_Position_In_Victory(position);
        Assert.Equal("3RD", Gui.victory_Position!.text);
        Assert.Equal("3RD", Gui.fail_Position!.text);
    }

    [Fact]
    public void The_lap_counter_shows_the_players_lap_and_the_levels_lap_count()
    {
        BuildHud(laps: 4);
        Assert.Equal("0", Gui.current_Lap!.text);
        Assert.Equal("4", Gui.total_Laps!.text);
        Gui.Update_Laps(2);
        Assert.Equal("2", Gui.current_Lap.text);
    }

    [Fact]
    public void Race_only_controls_stay_hidden_until_the_engines_start()
    {
        BuildHud();
        Assert.False(Shown(Gui.RefreshBtn));
        Assert.False(Shown(Gui.NOS_Button!.gameObject));
        Gui.enable_para_objs();
        Assert.True(Shown(Gui.RefreshBtn));
        Assert.True(Shown(Gui.NOS_Button.gameObject));
    }

    /// <summary>
    /// A stored value with no matching tick, such as 7 or -1, leaves all of them off; shownTick is
    /// then -1, which no index equals.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(7, -1)]
    [InlineData(-1, -1)]
    public void The_tick_of_the_stored_control_layout_is_the_only_one_shown(int stored, int shownTick)
    {
        BuildHud();
        // Switched on beforehand to prove that the update also clears an old tick.
        Gui.control_ticks[1].SetActive(true);
        Store.SetInt("control_type", stored);
        // The method is called by its name as a string, so renaming it means changing this text
        // too.
        Hud.Hud.SendMessage("enable_Controls_Tick");
        for (var i = 0; i < Gui.control_ticks.Count; i++)
            Assert.Equal(i == shownTick, Gui.control_ticks[i].activeSelf);
    }
}
