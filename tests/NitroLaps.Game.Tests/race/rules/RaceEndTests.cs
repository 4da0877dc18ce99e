/*
 * Follows a race result from its cause, either a direct call on the arbiter or a car entering a
 * tagged volume, to the voice, the game speed and the HUD. The voice plays at once, while the HUD
 * gets the result only after 0.4 seconds of game time, and several tests check the state on both
 * sides of that delay. BuildRace sets up the level, the player's car and any extra volumes, then
 * steps once, which is when the arbiter runs its first frame. Anything that frame should act on
 * must therefore be set before BuildRace is called.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>The race-end arbiter and the finish and fail volumes that call it.</summary>
public class RaceEndTests : RulesFixture
{
    private GameObject _player = null!;

    /// <summary>
    /// Extra volumes and cars go in through more, so they exist before the first step. Without
    /// withVoice no voice player is built, and a test must not read its sounds.
    /// </summary>
    private void BuildRace(bool withVoice = true, LevelType type = LevelType.Race, Action? more = null)
    {
        Build(_ =>
        {
            Ground();
            BuildHud();
            if (withVoice)
                BuildVoice();
            BuildLevel(type);
            _player = RealCar("player", new Vector3(0, 0.6f, 0), extra: car =>
                car.AddComponent(new CarStatus { _is_Player_Car = true, name = "You" }));
            more?.Invoke();
        });
        Step();
    }

    private CarStatus Player => _player.GetComponent<CarStatus>()!;

    [Fact]
    public void The_first_end_is_handed_to_the_HUD_after_0_4_seconds_of_game_time_and_later_ends_change_nothing()
    {
        BuildRace();
        Arbiter.player_won();
        // The waits of 0.3 s and then 0.2 s check the HUD before and after the 0.4 s mark.
        StepSeconds(0.3f);
        Assert.Empty(Hud.Results);
        StepSeconds(0.2f);
        Assert.Equal(new[] { true }, Hud.Results);

        // These calls come after the hand-over, when the result is final: no second result and no
        // second sound may follow.
        Arbiter.game_lost_called();
        Arbiter.player_dead();
        StepSeconds(1f);
        Assert.Equal(new[] { true }, Hud.Results);
        Assert.Equal(new[] { "play_mission_accomplished" }, Voice!.Sounds);
        Assert.True(Arbiter.is_game_ended());
    }

    [Fact]
    public void A_lose_volume_within_the_hand_over_delay_turns_the_result_into_a_loss()
    {
        BuildRace(more: () => Volume("lose", new Vector3(0, 0, 60)));
        Arbiter.player_won();
        // The lose volume has to be reached before the 0.4 s run out, so only 0.1 s passes before
        // the drive.
        StepSeconds(0.1f);
        DriveInto(_player, GameObject.FindWithTag("lose")!);
        StepSeconds(0.5f);

        Assert.Equal(new[] { false }, Hud.Results);
        // The voice has already spoken for the win and is not called again, so sound and HUD
        // result differ here on purpose.
        Assert.Equal(new[] { "play_mission_accomplished" }, Voice!.Sounds);
    }

    [Theory]
    [InlineData(true, "play_mission_accomplished")]
    [InlineData(false, "play_generic_mission_fail")]
    public void The_voice_hears_the_result_at_once(bool won, string sound)
    {
        BuildRace();
        if (won)
            Arbiter.player_won();
        else
            Arbiter.player_dead();
        Assert.Equal(new[] { sound }, Voice!.Sounds);
    }

    [Fact]
    public void Without_a_voice_player_the_result_still_reaches_the_HUD()
    {
        BuildRace(withVoice: false);
        Arbiter.game_lost_called();
        StepSeconds(0.5f);
        Assert.Equal(new[] { false }, Hud.Results);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_arbiter_clears_the_mission_counters_at_its_first_frame()
    {
        // The counters are static and are filled before BuildRace, because its single step is the
        // frame that clears them.
        GameManager.humvee_destroyed = 3;
        GameManager.heli_destroyed = 2;
        GameManager.soldier_killed = 9;
        GameManager.waves_completed = true;
        GameManager.level_no = 4;
        BuildRace();
        Assert.Equal(0, GameManager.humvee_destroyed + GameManager.heli_destroyed + GameManager.soldier_killed);
        Assert.False(GameManager.waves_completed);
        // The level number sits in the same static class but must survive, since it selects the
        // level being played.
        Assert.Equal(4, GameManager.level_no);
    }

    /// <summary>
    /// Ranks count from zero: 0 is shown as "1ST" and wins, 2 is shown as "3RD" and loses. The
    /// stunt row also passes 2, to prove that the rank is ignored there.
    /// </summary>
    [Theory]
    [InlineData(LevelType.Race, 1, false, "2ND", "play_generic_mission_fail")]
    [InlineData(LevelType.Race, 0, true, "1ST", "play_mission_accomplished")]
    [InlineData(LevelType.Drag, 2, false, "3RD", "play_generic_mission_fail")]
    // A stunt finish is always a win, and no rank reaches the HUD.
    [InlineData(LevelType.Stunt, 2, true, "", "play_mission_accomplished")]
    public void Crossing_the_finish_slows_the_game_and_the_rank_decides(LevelType type, int rank, bool won, string shownRank, string sound)
    {
        BuildRace(type: type, more: () => Volume("win", new Vector3(0, 0, 60)));
        // The rank is written by hand just before the crossing, as the finish volume judges by the
        // value it finds at that moment.
        Player.car_Position = rank;
        DriveInto(_player, GameObject.FindWithTag("win")!);

        Assert.Equal(0.2f, NitroLaps.Engine.Core.Time.SpeedFactor);
        Assert.Equal(shownRank, VictoryLabel.text);
        Assert.Equal(new[] { sound }, Voice!.Sounds);
        // At the slowed pace the 0.4 s hand-over takes 2 s of real time.
        StepSeconds(1.8f);
        // 1.8 s of real time is 0.36 s of game time at a factor of 0.2, still short of 0.4; the
        // next 0.4 s brings it to 0.44.
        Assert.Empty(Hud.Results);
        StepSeconds(0.4f);
        Assert.Equal(new[] { won }, Hud.Results);
    }

    [Fact]
    public void An_AI_car_in_a_finish_volume_ends_nothing()
    {
        GameObject? ai = null;
        BuildRace(more: () =>
        {
            // The finish stands at x = 30, in line with the AI car and clear of the player at x =
            // 0, so only the AI car can set it off.
            Volume("win", new Vector3(30, 0, 60));
            ai = RealCar("ai", new Vector3(30, 0.6f, 0), extra: car => car.AddComponent(new CarStatus { _is_AI_Car = true, car_Id = 1 }));
        });
        DriveInto(ai!, GameObject.FindWithTag("win")!);
        StepSeconds(0.5f);

        Assert.False(Arbiter.is_game_ended());
        Assert.Equal(1f, NitroLaps.Engine.Core.Time.SpeedFactor);
    }

    [Fact]
    public void A_nitrous_pickup_fills_the_tank_and_disappears()
    {
        BuildRace(more: () => Volume("Nos_Obj", new Vector3(0, 0, 60)));
        _player.GetComponent<VehicleController>()!.nos_amount = 12f;
        var pickup = GameObject.FindWithTag("Nos_Obj")!;
        DriveInto(_player, pickup);

        Assert.Equal(100f, _player.GetComponent<VehicleController>()!.nos_amount);
        Assert.False(pickup.Alive);
    }

    /// <summary>
    /// Each tag stops the engine, but only "win" and "lose" end the race; for the other two the HUD
    /// must stay without a result.
    /// </summary>
    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Nos_Obj", false)]
    [InlineData("win", true)]
    [InlineData("lose", true)]
    public void A_car_that_ends_its_own_race_stops_its_engine_at_any_trigger(string tag, bool ends)
    {
        BuildRace(more: () => Volume(tag, new Vector3(0, 0, 60)));
        _player.AddComponent(new Car_Level_Fail_Complete());
        // Gives the newly added component a frame to start before the car meets the volume.
        Step();
        var controller = _player.GetComponent<VehicleController>()!;
        Assert.True(controller.engine_running);
        // The volume is looked up by name, because "Untagged" would not single it out among the
        // scene's objects.
        DriveInto(_player, GameObject.Find("volume " + tag)!);

        Assert.False(controller.engine_running);
        Assert.Equal(ends, Arbiter.is_game_ended());
        // A win may slow the game to a fifth, which stretches the 0.4 s hand-over to 2 s, so 2.5 s
        // covers every row.
        StepSeconds(2.5f);
        Assert.Equal(ends ? new[] { tag == "win" } : Array.Empty<bool>(), Hud.Results);
    }

    [Fact]
    public void A_win_by_a_car_that_ends_its_own_race_lights_the_fireworks()
    {
        GameObject? fireworks = null;
        BuildRace(more: () =>
        {
            Volume("win", new Vector3(0, 0, 60));
            var env = new GameObject("env") { tag = "env" };
            fireworks = new GameObject("fireworks");
            // The fireworks start switched off, so finding them active at the end proves that the
            // win lit them.
            fireworks.SetActive(false);
            env.AddComponent(new Level_Start_Position { Fireworks = fireworks });
        });
        _player.AddComponent(new Car_Level_Fail_Complete());
        Step();
        DriveInto(_player, GameObject.FindWithTag("win")!);
        Assert.True(fireworks!.activeSelf);
    }
}
