/*
 * Drives cars with AIDriver through the real physics and judges them by where they go, how fast,
 * and how often they had to recover. Driven builds the ground, a car and its driver on a given
 * route; a test then steps frame by frame until a goal is met or a frame limit runs out. The tests
 * cover lapping, speed limits, passing a stopped car, getting out from behind walls, returning to
 * the line and being switched off. DistanceToLine measures how far a car is from a closed route.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Vehicle;

public class AIDriverTests : VehicleTest
{
    /// <summary>A closed oval: straights along Z at x = ±radius joined by half circles, a point every few metres.</summary>
    private static List<Vector3> Oval(float straight = 150f, float radius = 40f, float spacing = 4f)
    {
        // Each of the four sections stops short of its end point, which the next one supplies, so
        // no point is doubled where they join. With the defaults the straights give 38 points each
        // and the arcs 31, 138 in all.
        var points = new List<Vector3>();
        var half = straight * 0.5f;
        for (var z = -half; z < half; z += spacing)
            points.Add(new Vector3(radius, 0f, z));
        var arc = (int)(MathF.PI * radius / spacing);
        for (var i = 0; i < arc; i++)
        {
            var a = MathF.PI * i / arc;
            points.Add(new Vector3(MathF.Cos(a) * radius, 0f, half + MathF.Sin(a) * radius));
        }
        for (var z = half; z > -half; z -= spacing)
            points.Add(new Vector3(-radius, 0f, z));
        for (var i = 0; i < arc; i++)
        {
            // Starting half a turn on carries the line from the left straight round the near end
            // and back to the first point.
            var a = MathF.PI + MathF.PI * i / arc;
            points.Add(new Vector3(MathF.Cos(a) * radius, 0f, -half + MathF.Sin(a) * radius));
        }
        return points;
    }

    /// <summary>
    /// Puts a car on open ground with a driver that first heads for route[start]. Callers standing
    /// the car on route[0] pass 1, so that it does not aim at the point beneath it.
    /// </summary>
    private (VehicleController Car, AIDriver Driver) Driven(CarInfo tuning, IReadOnlyList<Vector3> route, Vector3 at, float yaw,
        int start, float maximumSpeed = 200f, bool loop = true)
    {
        VehicleController car = null!;
        AIDriver driver = null!;
        Build(_ =>
        {
            Ground(800f);
            car = Car(tuning, at, yaw);
            driver = car.gameObject.AddComponent(new AIDriver
            {
                route = route,
                start_waypoint = start,
                maximum_speed = maximumSpeed,
                loop = loop,
            });
        });
        return (car, driver);
    }

    public enum Holder { List, Array, ReadOnlyWrapper }

    [Theory]
    // The line is read straight from an array or a list, and through the interface from anything else.
    [InlineData(Holder.List)]
    [InlineData(Holder.Array)]
    [InlineData(Holder.ReadOnlyWrapper)]
    public void Laps_a_closed_oval_twice_within_its_speed_limit_without_getting_stuck(Holder holder)
    {
        var oval = Oval();
        IReadOnlyList<Vector3> route = holder switch
        {
            Holder.Array => oval.ToArray(),
            Holder.ReadOnlyWrapper => oval.AsReadOnly(),
            _ => oval,
        };
        const float limit = 90f;
        var (car, driver) = Driven(CarCatalog.Get(4), route, route[0], 0f, 1, limit);
        var laps = 0;
        var last = driver.current_waypoint;
        var fastest = 0f;
        var worstOffset = 0f;
        // 6000 frames, 100 seconds at 60 a second, is the most the two laps may take.
        for (var frame = 0; frame < 60 * 100 && laps < 2; frame++)
        {
            Step();
            var now = driver.current_waypoint;
            // A lap shows as the waypoint number dropping by more than half the route: going from
            // 137 to 0 on 138 points counts, and slipping back a point or two does not.
            if (now < last - route.Count / 2)
                laps++;
            last = now;
            fastest = Math.Max(fastest, car.speed_kmh);
            worstOffset = Math.Max(worstOffset, DistanceToLine(route, car.transform.position));
        }
        Assert.Equal(2, laps);
        // For the limit of 90 the top speed must lie between 72 and 94.5 km/h, so a driver that
        // merely crawls round fails as well.
        Assert.True(fastest < limit * 1.05f, $"reached {fastest} km/h with a {limit} km/h limit");
        Assert.True(fastest > limit * 0.8f, $"only reached {fastest} km/h");
        Assert.Equal(0, driver.RecoveryCount);
        Assert.True(worstOffset < 6f, $"strayed {worstOffset} m from the line");
        AssertNoComponentErrors();
    }

    private static List<Vector3> Straight(float length = 390f)
    {
        // 79 points from z = -20 to z = 370, and no bends, so nothing but the two limits should
        // hold the car back.
        var route = new List<Vector3>();
        for (var z = 0f; z <= length; z += 5f)
            route.Add(new Vector3(0f, 0f, z - 20f));
        return route;
    }

    [Theory]
    // The level's ceiling under a looser standings cap, and a standings cap under a looser ceiling.
    [InlineData(200f, 80f, 80f)]
    [InlineData(80f, 200f, 80f)]
    [InlineData(110f, 110f, 110f)]
    public void Keeps_to_the_lower_of_the_standings_cap_and_the_levels_ceiling(float maximum, float ceiling, float expected)
    {
        var route = Straight();
        var (car, driver) = Driven(CarCatalog.Get(2), route, route[0], 0f, 1, maximum, loop: false);
        driver.speed_ceiling_kmh = ceiling;
        var fastest = 0f;
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            Step();
            fastest = Math.Max(fastest, car.speed_kmh);
        }
        // An expected 80 allows 68 to 84 km/h: a little overshoot passes, but following the looser
        // limit of 200 would not.
        Assert.InRange(fastest, expected * 0.85f, expected * 1.05f);
    }

    [Theory]
    // Turned across the lane, a car reaches less far ahead than its length: a rival cutting in at the start,
    // its tail still beside this car's bumper, is in the way all the same.
    [InlineData(1.4f, 90f, true)]
    [InlineData(6f, 0f, true)]
    // Level with this car, in the next lane or beside it: not ahead.
    [InlineData(-2.2f, 0f, false)]
    public void Sees_a_car_in_its_way_even_before_its_tail_is_ahead(float gapToMiddle, float yaw, bool inTheWay)
    {
        VehicleController car = null!, other = null!;
        Build(_ =>
        {
            Ground();
            car = Car(CarCatalog.Get(3), Vector3.Zero);
            // The gap runs from this car's front bumper to the other car's middle, so -2.2 puts
            // that middle 2.2 m behind the bumper.
            other = Car(CarCatalog.Get(1), new Vector3(0f, 0f, car.geometry.Length * 0.5f + gapToMiddle), yaw);
        });
        Step();
        // The search starts at the middle of the nose, 0.7 m above the car's position, and reaches
        // 20 m forward.
        var front = car.transform.position + Vector3.UnitY * 0.7f + car.transform.forward * (car.geometry.Length * 0.5f);
        var ahead = AIDriver.CarAhead(car, front, car.transform.forward, 20f);
        // When nothing is found, ahead is null and the comparison gives false, which is the answer
        // the last row expects.
        Assert.Equal(inTheWay, ahead?.Other == other);
    }

    [Fact]
    public void Swerves_round_a_car_stopped_on_the_line()
    {
        var route = new List<Vector3>();
        for (var z = 0f; z <= 400f; z += 5f)
            route.Add(new Vector3(0f, 0f, z - 200f));
        var (car, driver) = Driven(CarCatalog.Get(3), route, route[0], 0f, 1, 90f, loop: false);
        VehicleController parked = null!;
        // The parked car stands 90 m down the line and 0.3 m to one side, so keeping to the route
        // would mean hitting it.
        parked = Car(CarCatalog.Get(1), new Vector3(0.3f, 0f, -110f));
        parked.handbrake_input = 1f;
        StepSeconds(1f);
        // Taken after a second of settling with the handbrake on, so that coming to rest is not
        // mistaken for being pushed.
        var parkedAt = parked.transform.position;

        var passed = false;
        for (var frame = 0; frame < 60 * 15 && !passed; frame++)
        {
            Step();
            // 8 m beyond the parked car's position counts as past, well clear of having drawn
            // level.
            passed = car.transform.position.Z > parkedAt.Z + 8f;
        }
        Assert.True(passed, $"stuck behind at z = {car.transform.position.Z}");
        Assert.True(Vector3.Distance(parkedAt, parked.transform.position) < 0.3f, "it pushed the parked car aside");
        Assert.Equal(0, driver.RecoveryCount);
    }

    [Fact]
    public void Backs_out_when_a_wall_stops_it()
    {
        var route = new List<Vector3>();
        for (var z = 0f; z <= 100f; z += 5f)
            route.Add(new Vector3(0f, 0f, z));
        var (car, driver) = Driven(CarCatalog.Get(1), route, Vector3.Zero, 0f, 1, loop: false);
        // The near face is at z = 11.5 and the wall is 30 m wide, so it shuts off the line ahead.
        Wall(new Vector3(0f, 1f, 12f), new Vector3(30f, 2f, 1f));

        var reversed = false;
        for (var frame = 0; frame < 60 * 8 && !reversed; frame++)
        {
            Step();
            // The speed along the car's own forward direction must be below -1 m/s, so a small
            // bounce off the wall is not taken for reversing.
            reversed = Vector3.Dot(BodyOf(car).velocity, car.transform.forward) < -1f;
        }
        Assert.True(reversed, "never backed away from the wall");
        Assert.True(driver.RecoveryCount >= 1);
        // The car is reversing at this moment with the brake fully down and no gas: the brake
        // pedal is what drives it backwards.
        Assert.Equal(1f, car.brake_input);
        Assert.Equal(0f, car.gas_input);
    }

    [Fact]
    public void A_car_that_cannot_back_out_is_put_back_on_the_line_further_on()
    {
        var route = new List<Vector3>();
        for (var z = 0f; z <= 100f; z += 5f)
            route.Add(new Vector3(0f, 0f, z));
        var (car, driver) = Driven(CarCatalog.Get(1), route, Vector3.Zero, 0f, 1, loop: false);
        // Boxed in: a wall across the line and walls behind and beside, so backing out never helps.
        Wall(new Vector3(0f, 1f, 12f), new Vector3(30f, 2f, 1f));
        // The inner faces leave a pen from z = -3.5 to 11.5 and 2.5 m to either side, with the car
        // starting inside at the origin.
        Wall(new Vector3(0f, 1f, -4f), new Vector3(30f, 2f, 1f));
        Wall(new Vector3(-3f, 1f, 4f), new Vector3(1f, 2f, 16f));
        Wall(new Vector3(3f, 1f, 4f), new Vector3(1f, 2f, 16f));

        var through = false;
        for (var frame = 0; frame < 60 * 45 && !through; frame++)
        {
            Step();
            // The front wall ends at z = 12.5, so 14 can be reached only by being put down beyond
            // it.
            through = car.transform.position.Z > 14f;
        }
        Assert.True(through, $"still boxed in at z = {car.transform.position.Z} after {driver.RecoveryCount} recoveries");
        Assert.True(driver.RespawnCount >= 1);
        // Being put back is the last resort, so more than three tries at backing out must come
        // first.
        Assert.True(driver.RecoveryCount > 3, "put back before backing out had been tried");
        StepSeconds(2f);
        Assert.True(MathF.Abs(car.transform.position.X) < 1f);
        Assert.True(car.speed_kmh > 10f, "it did not drive on from where it was put");
    }

    /// <summary>
    /// The size is the full width, height and depth, so a centre at height 1 with a height of 2
    /// stands the wall on the ground.
    /// </summary>
    private static void Wall(Vector3 centre, Vector3 size)
    {
        var wall = new GameObject("wall");
        wall.transform.position = centre;
        wall.AddComponent(new BoxCollider { size = size });
    }

    [Fact]
    public void Heads_back_to_the_line_from_off_the_road()
    {
        var route = Oval();
        // The right straight runs at x = 40, so the car starts 35 m outside it and points along
        // it, not towards it.
        var (car, driver) = Driven(CarCatalog.Get(2), route, new Vector3(75f, 0f, -20f), 0f, 1);
        StepSeconds(0.3f);
        Assert.True(driver.OffRoad);
        var back = false;
        for (var frame = 0; frame < 60 * 15 && !back; frame++)
        {
            Step();
            back = DistanceToLine(route, car.transform.position) < 3f;
        }
        Assert.True(back, $"still {DistanceToLine(route, car.transform.position)} m from the line");
    }

    [Fact]
    public void Disabled_it_lets_go_of_the_pedals()
    {
        var route = Oval();
        var (car, driver) = Driven(CarCatalog.Get(1), route, route[0], 0f, 1);
        StepSeconds(1f);
        Assert.True(car.gas_input > 0f);
        driver.enabled = false;
        // Checked without a step in between: the pedals must be let go at the moment of disabling,
        // or the car would keep its last input.
        Assert.Equal(0f, car.gas_input);
        Assert.Equal(0f, car.brake_input);
        Assert.False(car.nos_input);
        // Half a second more shows that the disabled driver does not press the gas again.
        StepSeconds(0.5f);
        Assert.Equal(0f, car.gas_input);
    }

    /// <summary>
    /// Finds the shortest distance from p to the route by projecting p on each segment and holding
    /// the result between its ends. From (75, 0, -20) the nearest spot on the oval is on the
    /// straight at x = 40, which gives 35. Neighbouring points must differ, as the projection
    /// divides by the segment's squared length.
    /// </summary>
    private static float DistanceToLine(IReadOnlyList<Vector3> route, Vector3 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < route.Count; i++)
        {
            var a = Flat(route[i]);
            // The remainder joins the last point to the first, so this suits closed routes; on an
            // open one the line back to the start would count as road.
            var b = Flat(route[(i + 1) % route.Count]);
            var d = b - a;
            var u = Math.Clamp(Vector3.Dot(Flat(p) - a, d) / d.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector3.Distance(Flat(p), a + d * u));
        }
        return best;
    }
}
