/*
 * Runs cars through the physics and prints telemetry for a person to read; apart from RealTrack's
 * final check for component errors, nothing is asserted about the figures. Each test builds its
 * scene inside Build, either flat ground or a catalogue track, then sets the car's inputs by hand
 * or adds an AIDriver. It then steps the simulation, sampling the cars between steps and writing
 * to the xUnit output. Steps are counted as sixtieths of a second, so 60 * 30 steps stand for 30
 * seconds. The scene and stepping helpers come from the VehicleTest base.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Platform;
using Xunit.Abstractions;

namespace NitroLaps.Game.Tests.Platform;

/// <summary>
/// Added to a car to collect its collisions while the simulation runs; the test prints the lines
/// afterwards, as the component has no access to the test output.
/// </summary>
public class HitLog : Behaviour
{
    public List<string> Lines = new();
    /// <summary>
    /// Only the first contact is recorded. Its point is converted to the car's own space, so the
    /// line shows which part of the car was struck wherever the car was on the track.
    /// </summary>
    protected override void OnCollisionEnter(NitroLaps.Engine.Physics.Collision c) =>
        Lines.Add($"t={Time.GameTime:F2} hit {c.gameObject.name} rel={c.relativeVelocity.Length():F1} n={c.GetContact(0).normal} at={transform.InverseTransformPoint(c.GetContact(0).point)}");
}

public class ScratchDiag : VehicleTest
{
    private readonly ITestOutputHelper _out;
    public ScratchDiag(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Telemetry()
    {
        var cars = new List<VehicleController>();
        Build(_ =>
        {
            // The cars stand side by side 12 units apart, the first at x = -30 and the sixth at x
            // = 30, so they can run at the same time in separate lanes.
            Ground(3000f);
            for (var n = 1; n <= CarCatalog.Count; n++)
                cars.Add(Car(CarCatalog.Get(n), new Vector3((n - 1) * 12f - 30f, 0f, -1400f)));
        });
        // Lets the suspension settle before the resting height and angles are printed and the
        // throttle opens.
        StepSeconds(1f);
        foreach (var c in cars) _out.WriteLine($"rest y={c.transform.position.Y:F3} roll={c.transform.eulerAngles.Z:F2} pitch={c.transform.eulerAngles.X:F2}");
        foreach (var c in cars) c.gas_input = 1;
        // Zero means "not reached yet". The step count starts at 1, so a recorded time is never
        // zero and later steps cannot overwrite it; a car that never gets to 100 km/h prints 0.0.
        var t100 = new float[cars.Count];
        for (var f = 1; f <= 60 * 30; f++)
        {
            Step();
            for (var i = 0; i < cars.Count; i++)
                if (t100[i] == 0 && cars[i].speed_kmh >= 100) t100[i] = f / 60f;
            // Every 240 steps is one line per four seconds.
            if (f % 240 == 0)
                _out.WriteLine($"t={f / 60f:F0}s " + string.Join(" ", cars.Select(c => c.speed_kmh.ToString("F0"))));
        }
        _out.WriteLine("0-100: " + string.Join(" ", t100.Select(t => t.ToString("F1"))));
        // braking from speed
        foreach (var c in cars) { c.gas_input = 0; c.brake_input = 1; }
        // Positions at the moment the brakes go on; the distance printed below is the net change
        // in z over the next eight seconds.
        var z0 = cars.Select(c => c.transform.position.Z).ToArray();
        StepSeconds(8f);
        _out.WriteLine("stop dist: " + string.Join(" ", cars.Select((c, i) => (c.transform.position.Z - z0[i]).ToString("F0") + $"({c.speed_kmh:F1})")));
        // reverse
        StepSeconds(3f);
        // The inputs have not changed since braking began, so this is the speed after the brake
        // has been held for eleven seconds in all.
        _out.WriteLine("reverse: " + string.Join(" ", cars.Select(c => c.speed_kmh.ToString("F1"))));
    }

    [Fact]
    public void Rest()
    {
        VehicleController car = null!;
        Build(_ => { Ground(800f); car = Car(CarCatalog.Get(1), Vector3.Zero); });
        // Eight samples a quarter of a second apart, starting straight after the build, so the
        // first ones show the car still settling.
        for (var i = 0; i < 8; i++)
        {
            StepSeconds(0.25f);
            // The ray starts 2 units above the car's position, so a printed distance of 2.05 puts
            // that position 0.05 above the ground.
            var hit = NitroLaps.Engine.Physics.Physics3D.Raycast(car.transform.position + Vector3.UnitY * 2, -Vector3.UnitY, out var h, 10f, ~0, BodyOf(car));
            _out.WriteLine($"y={car.transform.position.Y:F4} vy={BodyOf(car).velocity.Y:F4} ground hit={h.distance:F4} com={BodyOf(car).worldCenterOfMass.Y:F4} mass={BodyOf(car).mass}");
        }
    }

    [Fact]
    public void HighCom()
    {
        VehicleController car = null!;
        Build(_ => { Ground(800f); car = Car(CarCatalog.Get(6), Vector3.Zero); });
        StepSeconds(0.5f);
        car.gas_input = 1;
        for (var i = 0; i < 16; i++)
        {
            StepSeconds(0.25f);
            // The g field has one digit per wheel, 1 for touching the ground: 0011 means the first
            // two wheels are in the air. Other tests print it the same way.
            _out.WriteLine($"v={car.speed_kmh:F0} pitch={Signed(car.transform.eulerAngles.X):F1} y={car.transform.position.Y:F3} g={string.Join("", car.wheels_grounded.Select(g => g ? 1 : 0))} wy={BodyOf(car).angularVelocity.X:F2}");
        }
    }

    /// <summary>
    /// Lets AI drivers race on a catalogue track until each has two laps or 240 seconds have
    /// passed, then prints one summary line per car.
    /// </summary>
    [Theory]
    [InlineData("meadow_oval", 1)]
    [InlineData("farmland_hills", 1)]
    [InlineData("canyon_loop", 1)]
    [InlineData("mesa_jumps", 1)]
    [InlineData("coast_sweep", 1)]
    [InlineData("bay_eight", 1)]
    [InlineData("alpine_pass", 1)]
    [InlineData("snowy_jumps", 1)]
    [InlineData("meadow_oval", 6)]
    [InlineData("alpine_pass", 6)]
    public void RealTrack(string id, int cars)
    {
        var spec = NitroLaps.Game.Race.Track.TrackCatalog.BuiltIn().Get(id);
        NitroLaps.Game.Race.Track.BuiltTrack track = null!;
        var drivers = new List<(VehicleController Car, AIDriver Ai)>();
        Build(_ =>
        {
            var parent = new GameObject("level");
            track = NitroLaps.Game.Race.Track.TrackBuilder.Build(parent, spec);
            for (var i = 0; i < cars; i++)
            {
                var (pos, rot) = track.Grid[i];
                // Car models follow the grid slot, from 1 for slot 0 to 6 for slot 5, and would
                // start again at 1 for a seventh car.
                var car = GameObject.Instantiate(new Template("car", root => CarFactory.Build(root, CarCatalog.Get(1 + i % 6))), pos, rot).GetComponent<VehicleController>()!;
                car.gameObject.AddComponent(new NitroLaps.Game.Race.CarStatus());
                // The driver wraps round the route only on a closed track. Its first waypoint is
                // picked from the grid position and heading, so that it starts on a point in front
                // of the car.
                var ai = car.gameObject.AddComponent(new AIDriver { route = track.AiRoute, loop = track.Closed, limit_speed = false,
                    start_waypoint = NitroLaps.Game.Race.Autopilot.NearestAhead(track.AiRoute, pos, Vector3.Transform(Vector3.UnitZ, rot)) });
                drivers.Add((car, ai));
            }
        });
        var n = track.AiRoute.Count;
        // Taken after the build, when the drivers already have their start waypoint, so the first
        // comparison in the loop does not mistake the starting index for a wrap.
        var laps = new int[cars]; var last = drivers.Select(d => d.Ai.current_waypoint).ToArray();
        var resets = new int[cars]; var fastest = new float[cars];
        var lapAt = new float[cars];
        int frame;
        for (frame = 0; frame < 60 * 240; frame++)
        {
            Step();
            for (var i = 0; i < cars; i++)
            {
                var now = drivers[i].Ai.current_waypoint;
                // A lap is a fall of more than half the route in one step. With 200 points, going
                // from 198 to 1 counts because 1 is below 98, while slipping back from 50 to 45
                // does not. The first such time is kept, and stays 0 if there is none.
                if (now < last[i] - n / 2) { laps[i]++; if (laps[i] == 1) lapAt[i] = frame / 60f; }
                last[i] = now;
                // Counts steps spent resetting, not separate resets: one reset lasting a second
                // adds about 60.
                if (drivers[i].Car.is_resetting) resets[i]++;
                fastest[i] = Math.Max(fastest[i], drivers[i].Car.speed_kmh);
            }
            // Ends early once all cars have two laps; a route on which the waypoint never wraps
            // runs for the full time.
            if (laps.All(l => l >= 2)) break;
        }
        _out.WriteLine($"{id} length {track.Length:F0} m, route {n} pts, {frame / 60f:F0} s");
        for (var i = 0; i < cars; i++)
            _out.WriteLine($"  car {1 + i % 6}: laps {laps[i]} first lap {lapAt[i]:F1}s wp {drivers[i].Ai.current_waypoint} recoveries {drivers[i].Ai.RecoveryCount} reset-frames {resets[i]} max {fastest[i]:F0} km/h offroad {drivers[i].Ai.OffRoad}");
        AssertNoComponentErrors();
    }

    /// <summary>
    /// Follows one AI-driven car for 90 seconds, with detailed output for a short stretch and a
    /// list of everything it hit.
    /// </summary>
    [Theory]
    [InlineData("snowy_jumps")]
    [InlineData("mesa_jumps")]
    public void Stuck(string id)
    {
        var spec = NitroLaps.Game.Race.Track.TrackCatalog.BuiltIn().Get(id);
        NitroLaps.Game.Race.Track.BuiltTrack track = null!;
        VehicleController car = null!; AIDriver ai = null!; HitLog hits = null!;
        Build(_ =>
        {
            track = NitroLaps.Game.Race.Track.TrackBuilder.Build(new GameObject("level"), spec);
            var (pos, rot) = track.Grid[0];
            car = GameObject.Instantiate(new Template("car", root => CarFactory.Build(root, CarCatalog.Get(1))), pos, rot).GetComponent<VehicleController>()!;
            car.gameObject.AddComponent(new NitroLaps.Game.Race.CarStatus());
            hits = car.gameObject.AddComponent(new HitLog());
            ai = car.gameObject.AddComponent(new AIDriver { route = track.AiRoute, loop = false, limit_speed = false,
                start_waypoint = NitroLaps.Game.Race.Autopilot.NearestAhead(track.AiRoute, pos, Vector3.Transform(Vector3.UnitZ, rot)) });
        });
        var rec = 0;
        for (var f = 0; f < 60 * 90; f++)
        {
            Step();
            var e = car.transform.eulerAngles;
            // Prints only between 14 and 18 seconds, every third step, which gives 20 lines per
            // second of simulation.
            if (f > 60 * 14 && f < 60 * 18 && f % 3 == 0)
                _out.WriteLine($"t={Time.GameTime:F2} wp={ai.current_waypoint} v={car.speed_kmh:F0} y={car.transform.position.Y:F2} pitch={Signed(e.X):F0} roll={Signed(e.Z):F0} g={string.Join("", car.wheels_grounded.Select(g => g ? 1 : 0))} st={car.steer_input:F2} gas={car.gas_input:F2} nos={car.nos_input}");
        }
        // Hit lines carry the same game time as the telemetry above, so the two can be matched up.
        foreach (var l in hits.Lines) _out.WriteLine(l);
        for (var f = 0; f < 0; f++)
        {
            Step();
            if (f % 30 == 0 || ai.RecoveryCount != rec)
            {
                rec = ai.RecoveryCount;
                var p = car.transform.position; var e = car.transform.eulerAngles;
                var w = ai.current_waypoint; var rp = track.AiRoute[w];
                if ((f % 120 == 0 && f < 60 * 30) || ai.RecoveryCount > 0 && ai.RecoveryCount < 4 || car.is_resetting)
                _out.WriteLine($"t={f / 60f:F1} wp={w} p=({p.X:F1},{p.Y:F1},{p.Z:F1}) route=({rp.X:F1},{rp.Y:F1},{rp.Z:F1}) v={car.speed_kmh:F0} gas={car.gas_input:F2} br={car.brake_input:F2} st={car.steer_input:F2} pitch={Signed(e.X):F0} roll={Signed(e.Z):F0} g={string.Join("", car.wheels_grounded.Select(g => g ? 1 : 0))} rec={ai.RecoveryCount}");
            }
        }
    }

    /// <summary>
    /// Sends a car down the track at speed with full throttle and no driver, to watch its height,
    /// pitch and wheel contact without any steering.
    /// </summary>
    [Fact]
    public void Ramp()
    {
        var spec = NitroLaps.Game.Race.Track.TrackCatalog.BuiltIn().Get("mesa_jumps");
        NitroLaps.Game.Race.Track.BuiltTrack track = null!;
        VehicleController car = null!; HitLog log = null!;
        Build(_ =>
        {
            track = NitroLaps.Game.Race.Track.TrackBuilder.Build(new GameObject("level"), spec);
            var pose = track.PoseAt(400f);
            // Only the yaw of the track is used, so the car starts level even where the road
            // slopes; the 0.3 units of lift below keep it from starting in the surface.
            var rot = EulerMath.FromEuler(0, pose.Yaw, 0);
            car = GameObject.Instantiate(new Template("car", root => CarFactory.Build(root, CarCatalog.Get(1))), pose.Position + Vector3.UnitY * 0.3f, rot).GetComponent<VehicleController>()!;
            log = car.gameObject.AddComponent(new HitLog());
            // Sets the speed directly along the car's heading instead of waiting for it to
            // accelerate; 32 m/s is about 115 km/h.
            BodyOf(car).velocity = Vector3.Transform(Vector3.UnitZ, rot) * 32f;
        });
        car.gas_input = 1;
        for (var f = 0; f < 150; f++)
        {
            Step();
            var e = car.transform.eulerAngles;
            if (f % 3 == 0)
                _out.WriteLine($"t={Time.GameTime:F2} v={car.speed_kmh:F0} y={car.transform.position.Y:F2} pitch={Signed(e.X):F0} g={string.Join("", car.wheels_grounded.Select(g => g ? 1 : 0))} vy={BodyOf(car).velocity.Y:F1}");
        }
        foreach (var l in log.Lines) _out.WriteLine(l);
    }

    /// <summary>
    /// The run number picks both track and car: odd runs use snowy_jumps with cars 2, 4 and 6, even
    /// runs mesa_jumps with cars 3, 5 and 1.
    /// </summary>
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void MesaRepeat(int run)
    {
        var spec = NitroLaps.Game.Race.Track.TrackCatalog.BuiltIn().Get(run % 2 == 0 ? "mesa_jumps" : "snowy_jumps");
        NitroLaps.Game.Race.Track.BuiltTrack track = null!;
        VehicleController car = null!; AIDriver ai = null!; HitLog hits = null!;
        Build(_ =>
        {
            track = NitroLaps.Game.Race.Track.TrackBuilder.Build(new GameObject("level"), spec);
            var (pos, rot) = track.Grid[0];
            car = GameObject.Instantiate(new Template("car", root => CarFactory.Build(root, CarCatalog.Get(1 + run % 6))), pos, rot).GetComponent<VehicleController>()!;
            car.gameObject.AddComponent(new NitroLaps.Game.Race.CarStatus());
            hits = car.gameObject.AddComponent(new HitLog());
            ai = car.gameObject.AddComponent(new AIDriver { route = track.AiRoute, loop = false, limit_speed = false,
                start_waypoint = NitroLaps.Game.Race.Autopilot.NearestAhead(track.AiRoute, pos, Vector3.Transform(Vector3.UnitZ, rot)) });
        });
        // Detailed lines are held back here and printed only when the speed drops sharply, which
        // keeps 70 seconds of per-step data readable.
        var prev = 0f; var history = new Queue<string>();
        for (var f = 0; f < 60 * 70; f++)
        {
            Step();
            var e = car.transform.eulerAngles;
            var vel = BodyOf(car).velocity;
            // Queued before the drop is tested, so the step on which the speed fell is the last
            // line printed. The vh field is the horizontal speed of the body in km/h (10 m/s gives
            // 36), for comparison with the car's own speed in v.
            history.Enqueue($"t={Time.GameTime:F2} vh={MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z) * 3.6f:F0} vy={vel.Y:F1} wy={BodyOf(car).angularVelocity.Length():F2} gas={car.gas_input:F2} br={car.brake_input:F2} hb={car.handbrake_input:F1} nos={car.nos_burning} F={string.Join(" ", car.DebugTyre.Select(v => $"({v.X:F0},{v.Y:F0},{v.Z:F0})"))} N={string.Join(" ", car.DebugLoad.Select(v => v.ToString("F0")))} c={string.Join(" ", car.DebugComp.Select(v => v.ToString("F2")))} n0={car.DebugNormal[0]} wp={ai.current_waypoint} v={car.speed_kmh:F0} pitch={Signed(e.X):F0} roll={Signed(e.Z):F0} yaw={e.Y:F0} g={string.Join("", car.wheels_grounded.Select(g => g ? 1 : 0))} st={car.steer_input:F2} rec={ai.RecoveryCount} reset={car.is_resetting} off={ai.OffRoad}");
            if (history.Count > 40) history.Dequeue();
            // Losing 15 km/h in one step is about 4.2 m/s in a sixtieth of a second, or 250 m/s²,
            // far beyond what tyres can do, so it points to an impact or a sudden reset of the
            // speed.
            if (prev - car.speed_kmh > 15f)
            {
                _out.WriteLine($"--- drop {prev:F0} -> {car.speed_kmh:F0}");
                // Of up to 40 stored lines the oldest 20 are skipped, leaving the last third of a
                // second; a drop within the first 20 steps prints only its heading.
                foreach (var h in history.Skip(20)) _out.WriteLine(h);
            }
            prev = car.speed_kmh;
        }
        _out.WriteLine($"{spec.Id} end wp {ai.current_waypoint}/{track.AiRoute.Count} rec {ai.RecoveryCount}");
        foreach (var l in hits.Lines) _out.WriteLine(l);
    }

    /// <summary>
    /// Holds full throttle and full steering for ten seconds after a five-second run-up, to see how
    /// far the car leans.
    /// </summary>
    [Fact]
    public void Circles()
    {
        VehicleController car = null!;
        Build(_ => { Ground(800f); car = Car(CarCatalog.Get(5), Vector3.Zero); });
        car.gas_input = 1; StepSeconds(5f);
        _out.WriteLine($"entry {car.speed_kmh:F0}");
        car.steer_input = 1;
        float worst = 0;
        for (var f = 0; f < 600; f++)
        {
            Step();
            // Checked on every step, unlike the once-a-second printout below, so a short peak
            // between two lines still counts; a lean to either side is treated alike.
            worst = Math.Max(worst, MathF.Abs(Signed(car.transform.eulerAngles.Z)));
            if (f % 60 == 0) _out.WriteLine($"v={car.speed_kmh:F0} roll={Signed(car.transform.eulerAngles.Z):F1} yawrate={BodyOf(car).angularVelocity.Y:F2} steer={car.steer_angle:F1} grounded={car.wheels_grounded.Count(g => g)}");
        }
        _out.WriteLine($"worst roll {worst:F1}");
    }
}
