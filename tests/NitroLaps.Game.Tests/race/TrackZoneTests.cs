/*
 * Runs real levels through AutopilotRace and checks what their trigger volumes do to game speed,
 * gravity, the race result and a scripted truck. Apart from the full autopilot run, a test finds a
 * zone by name, moves a car into it with PutInto, steps the race so the zone can react, and then
 * reads the outcome. PutOnRoad takes the car out again, which a test needs before it can check an
 * exit or a second entry. Time.SpeedFactor is global, so it is read directly instead of through a
 * zone.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

/// <summary>
/// The zones the tracks' data place, each doing its job in a real level: the player car is put into a volume
/// (as if it had driven there) and the race is stepped on.
/// </summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class TrackZoneTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The property pattern also drops tagged objects that have no CarStatus. Last throws when no
    /// player car is found, so a broken level fails here and not in a later assertion.
    /// </summary>
    private static GameObject PlayerCar() =>
        GameObject.FindGameObjectsWithTag(Tags.car).Last(c => c.GetComponent<CarStatus>() is { _is_Player_Car: true });

    /// <summary>
    /// Matches by the start of the name, so zones that share a prefix are interchangeable here and
    /// the first one found is used. Throws when none matches.
    /// </summary>
    private static GameObject Zone(string name) =>
        GameObject.FindObjectsOfType<BoxCollider>().Select(b => b.gameObject).First(g => g.name.StartsWith(name, StringComparison.Ordinal));

    /// <summary>Puts a car in the middle of a volume, at rest.</summary>
    private static void PutInto(GameObject car, GameObject zone)
    {
        var box = zone.GetComponent<BoxCollider>()!;
        // The box centre is local to the zone, so it is turned by the zone's rotation before being
        // added; the zone's scale is not applied. The car's origin goes 0.6 m under that point: a
        // zone at height 2 with its centre 1 m up puts the car at 2.4.
        var at = zone.transform.position + Vector3.Transform(box.center, zone.transform.rotation) - new Vector3(0f, 0.6f, 0f);
        car.transform.SetPositionAndRotation(at, zone.transform.rotation);
        // The body carries a position of its own, so it is moved together with the transform to
        // keep the two in agreement.
        if (car.GetComponent<Rigidbody>() is { } body)
            body.position = at;
        car.GetComponent<VehicleController>()?.StopMotion();
    }

    /// <summary>
    /// Puts a car at rest on the zone's own forward axis, measured from the zone's position and not
    /// from its box centre, and 0.5 m up. A negative distance is behind the zone. The callers use
    /// it to leave a volume.
    /// </summary>
    private static void PutOnRoad(GameObject car, GameObject zone, float ahead)
    {
        var at = zone.transform.position + Vector3.Transform(new Vector3(0f, 0.5f, ahead), zone.transform.rotation);
        car.transform.SetPositionAndRotation(at, zone.transform.rotation);
        if (car.GetComponent<Rigidbody>() is { } body)
            body.position = at;
        car.GetComponent<VehicleController>()?.StopMotion();
    }

    [Theory]
    [InlineData(7)]
    [InlineData(14)]
    public void The_autopilot_flies_the_big_jumps_of_a_stunt_level_in_slow_motion_and_still_wins(int level)
    {
        using var run = AutopilotRace.Start(_data.Path, level);
        var hud = GameObject.FindWithTag(Tags.ingamegui)!.GetComponent<InGameGUI>()!;
        // Each speed the game ran at, in order, with the frames it lasted.
        var seen = new List<(float Factor, int Frames)>();
        // The condition doubles as a recorder: it notes the speed of the frame before telling
        // whether the race is over. The limit is 12000 frames, or 200 s at 60 frames a second.
        var done = run.Host.StepUntil(() =>
        {
            // A change of speed opens an entry with 0 frames and the line after counts the current
            // one, so the speeds 1, 1, 0.3 become (1, 2) and (0.3, 1).
            if (seen.Count == 0 || seen[^1].Factor != Time.SpeedFactor)
                seen.Add((Time.SpeedFactor, 0));
            seen[^1] = (seen[^1].Factor, seen[^1].Frames + 1);
            return hud.is_game_ended;
        }, 60 * 200);

        Assert.True(done, "the stunt level never ended");
        Assert.True(hud.game_status, "the autopilot fell off the stunt course");
        // Both slowed jumps, each back to normal speed before the finish slows the game to 0.2.
        var order = string.Join(" ", seen.Select(s => s.Factor));
        // Neighbouring entries differ by construction, so this text can only match a direct change
        // from normal speed to the slowed one and back.
        Assert.Contains("1 0.3 1", order);
        Assert.Contains("1 0.5 1", order);
        // Long enough to see: the burst over a real second, the flight for most of its 39 m at half speed.
        Assert.True(seen.Where(s => s.Factor == 0.3f).Sum(s => s.Frames) >= 70, string.Join(" ", seen));
        // Frames are summed over all stretches at this speed, so a flight split in two still
        // counts in full.
        Assert.True(seen.Where(s => s.Factor == 0.5f).Sum(s => s.Frames) >= 90, string.Join(" ", seen));
    }

    [Fact]
    public void The_burst_cue_past_a_stunt_lip_slows_the_game_to_0_3_and_normal_speed_returns()
    {
        using var run = AutopilotRace.Start(_data.Path, 7);
        PutInto(PlayerCar(), Zone("slow motion cue"));
        // Only 10 frames are allowed, so the cue has to act almost at once; the return below gets
        // 240.
        var slowed = run.Host.StepUntil(() => Time.SpeedFactor == 0.3f, 10);
        Assert.True(slowed, "the jump did not slow the game");
        Assert.True(run.Host.StepUntil(() => Time.SpeedFactor == 1f, 60 * 4), "normal speed never came back");
        Assert.False(SlowMotion.is_slowmo_in_process);
    }

    [Fact]
    public void The_flight_zone_of_a_stunt_jump_halves_the_speed_while_the_player_is_in_it()
    {
        using var run = AutopilotRace.Start(_data.Path, 7);
        var car = PlayerCar();
        var zone = Zone("slow flight");
        PutInto(car, zone);
        run.Step(3);
        Assert.Equal(0.5f, Time.SpeedFactor);
        // Leaving the volume is what must restore the speed; the car is set down at rest beyond
        // it.
        PutOnRoad(car, zone, PastTheFlight);
        run.Step(3);
        Assert.Equal(1f, Time.SpeedFactor);
    }

    /// <summary>
    /// Metres ahead of the zone's position, chosen to lie beyond a flight of about 39 m.
    /// </summary>
    private const float PastTheFlight = 60f;

    [Fact]
    public void A_ramp_turns_the_player_cars_gravity_off_until_it_leaves_the_ramp()
    {
        using var run = AutopilotRace.Start(_data.Path, 7);
        var car = PlayerCar();
        var body = car.GetComponent<Rigidbody>()!;
        var ramp = Zone("ramp");
        // Must come before the velocity is set, because PutInto stops the car. The 25 m/s given
        // next is 90 km/h, well over the ramp's limit of 50.
        PutInto(car, ramp);
        // Up the ramp at speed: below 50 km/h the ramp gives the gravity back at once.
        body.velocity = Vector3.Transform(new Vector3(0f, 0f, 25f), ramp.transform.rotation);
        run.Step(1);
        Assert.False(body.useGravity);
        // 30 m back along the ramp's axis, clear of its volume.
        PutOnRoad(car, ramp, -30f);
        run.Step(3);
        Assert.True(body.useGravity);
    }

    [Theory]
    [InlineData(7, "fail below", "below the stunt course")]
    [InlineData(5, "fail at sea", "in the sea of the coast")]
    public void A_fall_into_a_fail_volume_ends_the_race_as_lost_and_stops_the_engine(int level, string volume, string where)
    {
        using var run = AutopilotRace.Start(_data.Path, level);
        var car = PlayerCar();
        var controller = car.GetComponent<VehicleController>()!;
        PutInto(car, Zone(volume));
        var hud = GameObject.FindWithTag(Tags.ingamegui)!.GetComponent<InGameGUI>()!;
        // The race may take up to 300 frames to end, since the end need not come in the frame of
        // the fall.
        Assert.True(run.Host.StepUntil(() => hud.is_game_ended, 60 * 5), $"a fall {where} did not end the race");
        Assert.False(hud.game_status);
        Assert.False(controller.engine_running);
    }

    [Fact]
    public void A_rival_in_the_sea_ends_nothing()
    {
        using var run = AutopilotRace.Start(_data.Path, 5);
        var rival = GameObject.FindGameObjectsWithTag(Tags.car).First(c => c.GetComponent<CarStatus>() is { _is_AI_Car: true });
        PutInto(rival, Zone("fail at sea"));
        // A full second gives a wrongly triggered end time to show before the check.
        run.StepSeconds(1f);
        Assert.False(GameObject.FindWithTag(Tags.ingamegui)!.GetComponent<GameManager>()!.is_game_ended());
    }

    [Fact]
    public void A_speed_zone_runs_the_game_at_1_8_from_its_entry_gate_to_its_exit_gate()
    {
        using var run = AutopilotRace.Start(_data.Path, 1);
        var car = PlayerCar();
        // The gates are told apart by the tag at the end of their names: time2 starts the fast
        // stretch and time1 ends it.
        PutInto(car, Zone("speed gate " + Tags.time2));
        run.Step(3);
        Assert.Equal(1.8f, Time.SpeedFactor);
        PutInto(car, Zone("speed gate " + Tags.time1));
        run.Step(3);
        Assert.Equal(1f, Time.SpeedFactor);
    }

    [Fact]
    public void The_scripted_truck_appears_when_the_player_passes_and_starts_again_from_its_place_on_the_next_pass()
    {
        using var run = AutopilotRace.Start(_data.Path, 1);
        // The truck starts inactive, so a plain search would miss it. Single also demands that the
        // level has exactly one.
        var truck = GameObject.FindObjectsOfType<Custom_AI_Car>(includeInactive: true).Single();
        Assert.False(truck.gameObject.activeInHierarchy);
        var car = PlayerCar();
        var cue = Zone("truck cue");

        PutInto(car, cue);
        run.Step(3);
        Assert.True(truck.gameObject.activeInHierarchy);
        var start = truck.GetComponent<reset_position>()!.my_orignal_position;
        run.StepSeconds(2f);
        var driven = Vector3.Distance(truck.transform.position, start);
        // Straight-line distance after 2 s, allowed to be 80 to 105 percent of speed times time: a
        // truck with speed 10 must be 16 to 21 m away.
        Assert.InRange(driven, 0.8f * 2f * truck.speed, 1.05f * 2f * truck.speed);

        // The car has to leave the cue first, or putting it back would not count as a new entry.
        PutOnRoad(car, cue, 20f);
        run.Step(3);
        PutInto(car, cue);
        run.Step(1);
        // Allows two frames of travel, as the truck may already be moving again: 0.33 m at speed
        // 10.
        Assert.True(Vector3.Distance(truck.transform.position, start) < truck.speed / 60f * 2f, "the truck was not put back at its start");

        // A pass in the frame the truck pauses at a point (the hiding ends that pause) still sets it going.
        run.StepSeconds(1f);
        // Forces the paused state by hand, so the test need not hit the exact frame in which the
        // truck reaches a point.
        truck.can_run = false;
        PutOnRoad(car, cue, 20f);
        run.Step(3);
        PutInto(car, cue);
        run.Step(1);
        var from = truck.transform.position;
        run.StepSeconds(0.5f);
        // Half a second at full speed covers 0.5 times the speed, so this asks for at least 80
        // percent of it.
        Assert.True(Vector3.Distance(truck.transform.position, from) > 0.4f * truck.speed, "the truck stood still after the pass");
        // Catches errors raised inside components during the steps, which the position checks
        // could miss.
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
