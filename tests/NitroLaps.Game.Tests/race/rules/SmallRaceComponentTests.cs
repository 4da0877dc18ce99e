/*
 * Checks small race components one at a time: the ramp sensor with its zones, the countdown, and
 * the component that puts an object back in place. The zone tests build a weightless car far from
 * the zones, then Move teleports it in and out and steps the scene. Gravity on the body and the
 * static Time.SpeedFactor show what a zone did, so each test sets them to a telling value first.
 * The countdown and restorer tests build their own scenes and need no car.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>Ramp and speed zones, the race time limit and the position restorer.</summary>
public class SmallRaceComponentTests : RulesFixture
{
    private GameObject _car = null!;
    private checkRamp _ramp = null!;

    // A car floating in space (no ground), so only the zones act on it; its ramp sensor is a child collider.
    private void BuildZones(bool isPlayer, params string[] zones)
    {
        Build(_ =>
        {
            BuildHud();
            // Zones stand 100 apart along Z and are 40 wide. The first covers 80 to 120, and the
            // car's start at height 50 and Z -200 is outside them.
            for (var i = 0; i < zones.Length; i++)
                Volume(zones[i], new Vector3(0, 0, 100 * (i + 1)), size: 40f);
            _car = RealCar("car", new Vector3(0, 50, -200), extra: car =>
            {
                var sensor = new GameObject("ramp sensor");
                sensor.transform.SetParent(car.transform, false);
                sensor.AddComponent(new BoxCollider { size = new Vector3(0.2f, 0.2f, 0.2f), center = new Vector3(0, 0.8f, 0) });
                _ramp = sensor.AddComponent(new checkRamp { isPlayer = isPlayer });
            });
            // With gravity off the car does not fall while no zone acts on it. Tests that watch
            // gravity switch it on themselves.
            _car.GetComponent<Rigidbody>()!.useGravity = false;
        });
        Step();
    }

    private Rigidbody Body => _car.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Speed is set together with the place because the ramp's effect depends on how fast the car
    /// is going.
    /// </summary>
    private void Move(Vector3 to, float speed)
    {
        Body.position = to;
        _car.transform.position = to;
        Body.velocity = new Vector3(0, 0, speed);
        Step(2);
    }

    [Fact]
    public void A_ramp_switches_gravity_off_while_fast_and_leaving_it_restores_gravity_and_pace()
    {
        BuildZones(true, "ramp");
        Body.useGravity = true;
        // Starting from 0.5 makes the later return to 1 visible; a pace already at 1 would prove
        // nothing.
        Time.SpeedFactor = 0.5f;
        Move(new Vector3(0, 0, 100), 30f);
        Assert.False(Body.useGravity);
        Assert.True(_ramp.do_Boost && _ramp.onRamp);

        // Z 400 is well past the ramp zone, which ends at 120, so this move counts as leaving it.
        Move(new Vector3(0, 0, 400), 30f);
        Assert.True(Body.useGravity);
        Assert.False(_ramp.do_Boost || _ramp.onRamp);
        Assert.Equal(1f, Time.SpeedFactor);
    }

    [Fact]
    public void Gravity_comes_back_once_the_car_is_slower_than_50_kmh()
    {
        BuildZones(true);
        Body.useGravity = false;
        // The boost state is set by hand and no zone is built, so only the car's speed can end it.
        _ramp.do_Boost = true;
        // 15 m/s is 54 km/h, just above the limit, while the 13 m/s used below is 46.8 km/h, just
        // under it.
        Body.velocity = new Vector3(0, 0, 15f);
        Step();
        Assert.False(Body.useGravity);
        Body.velocity = new Vector3(0, 0, 13f);
        Step();
        Assert.True(Body.useGravity);
        Assert.False(_ramp.do_Boost);
    }

    /// <summary>
    /// The pace starts at 0.5, so the rows expecting 0.5 say that the zone left it alone.
    /// </summary>
    [Theory]
    [InlineData(true, "time2", 1.8f)]
    [InlineData(true, "time1", 1f)]
    [InlineData(false, "time2", 0.5f)]
    [InlineData(false, "ramp", 0.5f)]
    public void Speed_zones_set_the_pace_for_the_player_only(bool isPlayer, string zone, float pace)
    {
        BuildZones(isPlayer, zone);
        Body.useGravity = true;
        Time.SpeedFactor = 0.5f;
        Move(new Vector3(0, 0, 100), 30f);
        Assert.Equal(pace, Time.SpeedFactor);
        // Gravity would go off only for a player on a ramp. No row has that pair, so it must stay
        // on in all of them.
        Assert.Equal(!(isPlayer && zone == "ramp"), Body.useGravity);
    }

    [Fact]
    public void The_time_limit_ticks_once_per_second_of_race_and_waits_for_the_start()
    {
        time_controller limit = null!;
        Build(_ =>
        {
            BuildHud();
            limit = new GameObject("limit").AddComponent(new time_controller { total_time = 30f });
        });
        Step();
        StepSeconds(2f);
        // The next mark starts one second below the total and does not move before the race
        // begins.
        Assert.Equal(29f, limit.time_change_at);
        Assert.Equal(30f, limit.total_time);

        game_starter.is_Race_Begin = true;
        // The clock ran from the first frame: the two seconds before the start are caught up one per frame.
        Step(2);
        // Each of the two frames passes one overdue mark: 29 to 28, then 28 to 27.
        Assert.Equal(27f, limit.time_change_at);
        StepSeconds(3.5f);
        // About 5.5 seconds have run since the first frame, so roughly 24.5 remain and the next
        // mark is 24.
        Assert.Equal(24f, limit.time_change_at);
        Assert.InRange(limit.total_time, 24f, 25f);

        limit.add_time(10f);
        Assert.InRange(limit.total_time, 34f, 35f);
        // Adding time also moves the next mark to one second below the new total, so the ticking
        // carries on from there.
        Assert.Equal(limit.total_time - 1f, limit.time_change_at);
        StepSeconds(40f);
        // The remaining time is not held at zero: about 34.5 less 40 ends below it, and no
        // component reports an error.
        Assert.True(limit.total_time < 0f);
        AssertNoComponentErrors();
    }

    [Fact]
    public void A_restored_object_returns_to_its_first_place_and_takes_its_local_rotation_as_world_rotation()
    {
        GameObject child = null!;
        var local = EulerMath.FromEuler(0f, 30f, 0f);
        Build(_ =>
        {
            var parent = new GameObject("parent");
            parent.transform.rotation = EulerMath.FromEuler(0f, 90f, 0f);
            child = new GameObject("child");
            child.transform.SetParent(parent.transform, false);
            child.transform.localPosition = new Vector3(1, 2, 3);
            child.transform.localRotation = local;
            child.AddComponent(new reset_position());
        });
        Step();
        var first = child.transform.position;
        // A parent at 90 and a local yaw of 30 would give a world yaw of 120. It reads 30 because
        // the local rotation is applied as a world one.
        Assert.Equal(30f, child.transform.eulerAngles.Y, 2);

        child.SetActive(false);
        child.transform.position = new Vector3(50, 0, 50);
        child.transform.rotation = EulerMath.FromEuler(0f, 200f, 0f);
        // No step follows, so the object must be put back during activation itself.
        child.SetActive(true);

        Assert.True(Vector3.Distance(first, child.transform.position) < 1e-4f);
        Assert.Equal(30f, child.transform.eulerAngles.Y, 2);
    }
}
