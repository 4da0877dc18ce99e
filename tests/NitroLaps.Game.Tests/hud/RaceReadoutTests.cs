/*
 * Checks the readouts that change during a race: speedometer, lap clock, nitrous display and the
 * time on the fail panel. Tests that need physics build a real car on flat ground through
 * BuildWithPlayerCar; the others drive the HUD alone with Start_Timer, Update_Laps and SendResult.
 * The clocks run only once game_starter.is_Race_Begin is set, so the tests set it before they step
 * time. Number formats are checked apart from the HUD through the static formatting methods.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>What the race shows while it runs: speed, lap times, nitrous, and the time of a lost race.</summary>
public class RaceReadoutTests : HudTest
{
    /// <summary>
    /// Set only by BuildWithPlayerCar; it stays null in tests that call BuildHud directly.
    /// </summary>
    private VehicleController _car = null!;

    /// <summary>The HUD over flat ground with the player's car on it, engines started.</summary>
    private void BuildWithPlayerCar()
    {
        BuildHud(extra: () =>
        {
            var ground = new GameObject("ground") { layer = Layers.Ground };
            // The box is one unit high, so a centre at y = -0.5 puts its top face at y = 0, the
            // height at which the car is placed. It reaches from z = -400 to 400, which keeps the
            // start at z = -300 on the ground.
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { size = new Vector3(800f, 1f, 800f) });
            var template = new Template("player car", root => CarFactory.Build(root, CarCatalog.Get(1)));
            var car = GameObject.Instantiate(template, new Vector3(0f, 0f, -300f), Quaternion.Identity);
            car.tag = "car";
            car.AddComponent(new CarStatus { _is_Player_Car = true });
            _car = car.GetComponent<VehicleController>()!;
        });
        game_starter.is_Race_Begin = true;
        Gui.enable_para_objs();
        Step();
    }

    /// <summary>
    /// The reading is rounded, not cut (99.5 gives 100, 99.4 gives 99), and drops the sign, so
    /// -12.4 reads 12.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(99.5f, "100")]
    [InlineData(99.4f, "99")]
    [InlineData(-12.4f, "12")] // rolling back
    public void The_speedometer_reads_whole_km_per_hour(float kmh, string shown) =>
        Assert.Equal(shown, Speedometer.Reading(kmh));

    [Fact]
    public void The_speedometer_follows_the_players_car()
    {
        BuildWithPlayerCar();
        StepSeconds(1f); // settled on its wheels
        Assert.True(int.Parse(Hud.Speedometer.speed_text!.text) <= 1, Hud.Speedometer.speed_text.text);
        Assert.True(Shown(Hud.Speedometer.gameObject));

        _car.gas_input = 1f;
        StepSeconds(3f);

        var shown = int.Parse(Hud.Speedometer.speed_text.text);
        Assert.True(shown > 20, $"reads {shown} km/h after three seconds of full gas");
        // The 3 km/h either way leave room for rounding and for a speed that is still changing
        // under full gas.
        Assert.InRange(shown, _car.speed_kmh - 3f, _car.speed_kmh + 3f);
        AssertNoComponentErrors();
    }

    /// <summary>
    /// Unlike the race timer, lap times cut instead of rounding and pad the seconds to two digits:
    /// 65.34 s is one minute and 5.34 s, shown as 1:05.3.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(7.25f, "0:07.2")]
    [InlineData(59.96f, "0:59.9")] // tenths are cut: never a ":60"
    [InlineData(65.34f, "1:05.3")]
    [InlineData(600f, "10:00.0")]
    public void Lap_times_read_minutes_seconds_and_tenths(float seconds, string shown) =>
        Assert.Equal(shown, LapTimes.Format(seconds));

    /// <summary>
    /// The first lap closes at 20 s. The repeated Update_Laps(1) does not raise the count, so the
    /// second lap runs on through 10 + 5 = 15 s and becomes the best. Update_Laps(2) closes it and
    /// restarts the clock, which reads 2 s at the end.
    /// </summary>
    [Fact]
    public void Lap_times_count_each_player_lap_from_the_engine_start_and_keep_the_best()
    {
        BuildHud(laps: 3);
        game_starter.is_Race_Begin = true;
        Gui.enable_para_objs();
        Gui.Start_Timer();
        Assert.Equal(LapTimes.NoLapYet, Hud.LapTimes.best_text!.text);

        StepSeconds(20f);
        Gui.Update_Laps(1);
        StepSeconds(10f);
        Gui.Update_Laps(1); // a rival's lap: the player's count did not move
        StepSeconds(5f);
        Assert.Equal("0:15.0", Hud.LapTimes.current_text!.text);
        Gui.Update_Laps(2);
        StepSeconds(2f);

        Assert.Equal(2, Hud.LapTimes.laps.Count);
        Assert.InRange(Hud.LapTimes.laps[0], 19.95f, 20.05f);
        Assert.InRange(Hud.LapTimes.laps[1], 14.95f, 15.05f);
        Assert.Equal("0:15.0", Hud.LapTimes.best_text.text);
        Assert.Equal("0:02.0", Hud.LapTimes.current_text.text);
    }

    /// <summary>
    /// The second of two laps is the last, so its end freezes the clock at 18 s; had it restarted,
    /// the extra second would make it read 0:01.0.
    /// </summary>
    [Fact]
    public void The_last_lap_keeps_its_time_on_the_lap_clock()
    {
        BuildHud(laps: 2);
        game_starter.is_Race_Begin = true;
        Gui.Start_Timer();
        StepSeconds(20f);
        Gui.Update_Laps(1);
        StepSeconds(18f);
        Gui.Update_Laps(2);
        StepSeconds(1f);

        Assert.Equal("0:18.0", Hud.LapTimes.current_text!.text);
        Assert.Equal("0:18.0", Hud.LapTimes.best_text!.text);
    }

    [Fact]
    public void The_lap_clock_stands_still_once_the_result_is_in()
    {
        BuildHud();
        game_starter.is_Race_Begin = true;
        Gui.Start_Timer();
        StepSeconds(4f);
        // A win is sent because it leaves game time running. After a loss time stands still, and
        // an unchanged clock would prove nothing.
        SendResult(true);
        var shown = Hud.LapTimes.current_text!.text;
        StepSeconds(3f);
        // A lap reported after the result must not be added to the list either.
        Gui.Update_Laps(1);
        Assert.Equal(shown, Hud.LapTimes.current_text.text);
        Assert.Empty(Hud.LapTimes.laps);
    }

    /// <summary>
    /// The label has two states: the ready text while nitrous is off, even when some has been used,
    /// and the share left while it burns. Glow and flames follow the same switch.
    /// </summary>
    [Fact]
    public void Burning_nitrous_shows_flames_a_glow_and_the_share_left_and_they_go_when_it_stops()
    {
        BuildWithPlayerCar();
        _car.gas_input = 1f;
        StepSeconds(1f);
        Assert.Equal(NitroDisplay.Ready, Hud.Nitro.label!.text);
        Assert.False(Shown(Hud.Nitro.glow));
        Assert.False(Shown(Hud.Nitro.flames));

        _car.nos_input = true;
        StepSeconds(1f);
        Assert.True(_car.nos_burning);
        Assert.True(Shown(Hud.Nitro.glow));
        Assert.True(Shown(Hud.Nitro.flames));
        // The flames hang on the car's own transform, so they move with it.
        Assert.Same(_car.transform, Hud.Nitro.flames!.transform.parent);
        var first = Hud.Nitro.label.text;
        Assert.Equal("NOS " + NitroDisplay.Percent(_car.nos_amount), first);
        StepSeconds(1f);
        Assert.NotEqual(first, Hud.Nitro.label.text); // it counts down as it burns

        _car.nos_input = false;
        StepSeconds(0.2f);
        Assert.Equal(NitroDisplay.Ready, Hud.Nitro.label.text);
        Assert.False(Shown(Hud.Nitro.glow));
        Assert.False(Shown(Hud.Nitro.flames));
        AssertNoComponentErrors();
    }

    /// <summary>
    /// 65.3 s reads 1:5 because the race time rounds to whole seconds and has no leading zero. The
    /// steps after the loss add nothing to it.
    /// </summary>
    [Fact]
    public void The_fail_panel_shows_the_race_time()
    {
        BuildHud();
        game_starter.is_Race_Begin = true;
        Gui.Start_Timer();
        StepSeconds(65.3f);

        SendResult(false);
        StepSeconds(2f);

        Assert.True(Shown(Hud.FailPanel));
        Assert.True(Shown(Hud.FailTime.gameObject));
        Assert.Equal("1:5", Hud.FailTime.text);
    }
}
