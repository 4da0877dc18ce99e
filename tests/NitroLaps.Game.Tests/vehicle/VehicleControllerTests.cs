/*
 * Builds cars on a ground slab, sets their input fields, advances the simulation and checks the
 * motion and state that result. Each test creates its own scene inside the Build callback and
 * keeps the car in a local, so nothing carries over between tests. Inputs are set once and the
 * tests rely on them staying in force until changed, so the order of assignments and steps is the
 * scenario. Many tests step briefly before measuring, to let the car settle. Physical results are
 * checked against tolerance bands, while states such as an empty tank are checked exactly.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Vehicle;

public class VehicleControllerTests : VehicleTest
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]  // the player pressing gas on the grid
    [InlineData(5f, 0f)]  // a gently sloped grid, nose downhill
    [InlineData(-5f, 1f)] // nose uphill
    public void Handbrake_holds_the_car_still(float slope, float gas)
    {
        // The callback passed to Build assigns this, so null! only satisfies the compiler until
        // then.
        VehicleController car = null!;
        Build(_ =>
        {
            Ground(pitchDegrees: slope);
            // The slab's top passes through the origin, so 0.4 m of height keeps the level car
            // clear of the tilted surface.
            car = Car(CarCatalog.Get(1), new Vector3(0f, 0.4f, 0f));
            car.handbrake_input = 1f;
            car.gas_input = gas;
        });
        // The drop and suspension settling must be over before the start position is taken, or
        // they would count as creep.
        StepSeconds(1f);
        var start = car.transform.position;
        StepSeconds(5f);
        var moved = Vector3.Distance(start, car.transform.position);
        // 3 cm in five seconds averages 6 mm/s, so slow sliding fails even where the speed check
        // below would pass it.
        Assert.True(moved < 0.03f, $"moved {moved} m");
        Assert.True(car.speed_kmh < 0.3f, $"speed {car.speed_kmh} km/h");
        Assert.All(car.wheels_grounded, Assert.True);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Gas_drives_the_car_along_its_own_forward_axis(float yaw)
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground();
            car = Car(CarCatalog.Get(1), Vector3.Zero, yaw);
        });
        StepSeconds(0.5f);
        var start = car.transform.position;
        // Taken before the gas is applied, so a car that veers is measured against its original
        // heading, not its new one.
        var forward = car.transform.forward;
        car.gas_input = 1f;
        StepSeconds(3f);

        var travel = car.transform.position - start;
        Assert.True(Vector3.Dot(travel, forward) > 15f, $"went {Vector3.Dot(travel, forward)} m forward");
        // Removing the part along forward leaves the drift, and Flat drops height so suspension
        // movement is not counted. With forward (0, 0, 1), a travel of (0.1, -0.05, 20) leaves 0.1
        // m.
        var sideways = Flat(travel - forward * Vector3.Dot(travel, forward)).Length();
        Assert.True(sideways < 0.3f, $"drifted {sideways} m sideways");
        var velocity = BodyOf(car).velocity;
        // The displayed speed is the length of the whole velocity vector in km/h, vertical part
        // included: 10 m/s reads 36.
        Assert.Equal(velocity.Length() * 3.6f, car.speed_kmh, 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), forward) > 0.99f);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_lock_at_speed_turns_the_car_and_never_tips_it(float steer)
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground(600f);
            // Catalog numbers start at 1, so Count is itself the number of the last car.
            car = Car(CarCatalog.Get(CarCatalog.Count), Vector3.Zero);
        });
        car.gas_input = 1f;
        StepSeconds(4f);
        Assert.True(car.speed_kmh > 60f, $"only {car.speed_kmh} km/h before the turn");

        car.steer_input = steer;
        var yawBefore = car.transform.eulerAngles.Y;
        StepSeconds(0.5f);
        // A left turn from yaw 0 reads as roughly 355°, so plain subtraction would report a huge
        // right turn instead of about -5°.
        var turned = EulerMath.DeltaAngle(yawBefore, car.transform.eulerAngles.Y);
        // Multiplying by the steering sign lets one check serve both directions: -8° with steer -1
        // gives 8.
        Assert.True(turned * steer > 5f, $"turned {turned}° for steering {steer}");

        var worstRoll = 0f;
        var worstPitch = 0f;
        // Checked frame by frame, because a car that tips and recovers would look fine at the end.
        for (var frame = 0; frame < 600; frame++)
        {
            Step();
            // Signed turns 350° into -10°, so a slight lean the other way counts as 10° and not
            // 350°.
            worstRoll = Math.Max(worstRoll, MathF.Abs(Signed(car.transform.eulerAngles.Z)));
            worstPitch = Math.Max(worstPitch, MathF.Abs(Signed(car.transform.eulerAngles.X)));
        }
        Assert.True(worstRoll < 30f, $"rolled {worstRoll}°");
        Assert.True(worstPitch < 30f, $"pitched {worstPitch}°");
        // Three wheels are enough here, which allows one to be lifted by the hard cornering.
        Assert.True(car.wheels_grounded.Count(g => g) >= 3);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_steering_lock_eases_off_with_speed()
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground(800f);
            // The slab reaches 400 m from its centre, so starting at -300 leaves 700 m towards +Z
            // for the run.
            car = Car(CarCatalog.Get(1), new Vector3(0f, 0f, -300f));
        });
        car.steer_input = 1f;
        StepSeconds(0.5f);
        // Near standstill the full lock must be available; this is the reference for the reduced
        // angle checked below.
        Assert.Equal(car.tuning.steer_lock, car.steer_angle, 2);

        car.steer_input = 0f;
        car.gas_input = 1f;
        StepSeconds(6f);
        Assert.True(car.speed_kmh > 90f);
        car.steer_input = -1f;
        StepSeconds(0.3f);
        // Steering left gives a negative angle, hence the minus. The lower bound keeps some
        // steering at speed: a lock of 30° would have to shrink to between 6° and 15°.
        Assert.InRange(-car.steer_angle, car.tuning.steer_lock * 0.2f, car.tuning.steer_lock * 0.5f);
    }

    [Fact]
    public void A_dearer_car_is_faster_after_eight_seconds()
    {
        var cars = new List<VehicleController>();
        Build(_ =>
        {
            Ground(800f);
            // Lanes are 12 m apart, at x = -30, -18, -6 and so on, to keep the cars from touching.
            for (var n = 1; n <= CarCatalog.Count; n++)
                cars.Add(Car(CarCatalog.Get(n), new Vector3((n - 1) * 12f - 30f, 0f, -300f)));
        });
        StepSeconds(0.5f);
        // All cars get gas between the same two steps, so their eight seconds are comparable.
        foreach (var car in cars)
            car.gas_input = 1f;
        StepSeconds(8f);
        for (var i = 1; i < cars.Count; i++)
        {
            // Neighbours in catalog order must differ by more than 3 km/h: 104 after 100 passes,
            // 102 does not.
            Assert.True(cars[i].speed_kmh > cars[i - 1].speed_kmh + 3f,
                $"car {i + 1} ({cars[i].speed_kmh} km/h) is not faster than car {i} ({cars[i - 1].speed_kmh} km/h)");
        }
        AssertNoComponentErrors();
    }

    [Fact]
    public void Top_speed_is_never_passed_without_nitrous()
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground(2000f);
            // The far edge is 1900 m ahead. Driving off it would spoil the result, since falling
            // also adds to speed_kmh.
            car = Car(CarCatalog.Get(1), new Vector3(0f, 0f, -900f));
        });
        car.gas_input = 1f;
        var fastest = 0f;
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            Step();
            // The peak is kept, so a brief overshoot fails even if the car later drops back under
            // its limit.
            fastest = Math.Max(fastest, car.speed_kmh);
        }
        // The lower bound proves the car came near its limit; without it a car that barely moved
        // would pass. The upper bound has no tolerance.
        Assert.InRange(fastest, CarCatalog.Get(1).top_speed_kmh * 0.9f, CarCatalog.Get(1).top_speed_kmh);
    }

    [Fact]
    public void Killing_the_engine_stops_the_drive_at_once()
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground();
            car = Car(CarCatalog.Get(2), Vector3.Zero);
        });
        car.gas_input = 1f;
        StepSeconds(2f);
        var cruising = car.speed_kmh;
        // The gas stays pressed, so the slowing checked below shows that the engine state
        // overrides the pedal.
        car.kill_engine();
        Assert.False(car.engine_running);
        StepSeconds(2f);
        Assert.True(car.speed_kmh < cruising - 5f, $"{cruising} → {car.speed_kmh} km/h with the engine off");

        // Braking to a stop first means the final check sees only what the dead engine adds, not
        // leftover speed.
        car.brake_input = 1f;
        car.gas_input = 0f;
        StepSeconds(3f);
        car.brake_input = 0f;
        car.gas_input = 1f;
        StepSeconds(2f);
        Assert.True(car.speed_kmh < 1f, $"a dead engine pulled the car to {car.speed_kmh} km/h");
    }

    [Fact]
    public void Switching_the_engine_on_drives_only_after_the_start_delay()
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground();
            car = Car(CarCatalog.Get(1), Vector3.Zero);
        });
        StepSeconds(0.5f);
        // A built car already has its engine running, so it must be killed before a delayed start
        // can be observed.
        car.kill_engine();
        car.gas_input = 1f;
        car.switch_engine(true);
        Assert.False(car.engine_running);
        // The two waits straddle the delay: with a delay of 1 s the checks fall at 0.9 s and 1.1
        // s. Gas is held throughout, so early drive would show as movement.
        StepSeconds(car.engine_start_delay - 0.1f);
        Assert.False(car.engine_running);
        Assert.True(car.speed_kmh < 0.5f, $"moving at {car.speed_kmh} km/h before the engine ran");
        StepSeconds(0.2f);
        Assert.True(car.engine_running);
        StepSeconds(1f);
        Assert.True(car.speed_kmh > 10f, $"only {car.speed_kmh} km/h a second after the engine started");
    }

    [Fact]
    public void Nitrous_adds_speed_and_drains_until_empty()
    {
        VehicleController plain = null!, boosted = null!;
        Build(_ =>
        {
            Ground(800f);
            plain = Car(CarCatalog.Get(3), new Vector3(-6f, 0f, -300f));
            boosted = Car(CarCatalog.Get(3), new Vector3(6f, 0f, -300f));
        });
        plain.gas_input = boosted.gas_input = 1f;
        StepSeconds(2f);
        boosted.nos_input = true;
        StepSeconds(2f);
        Assert.True(boosted.speed_kmh > plain.speed_kmh + 10f, $"{boosted.speed_kmh} vs {plain.speed_kmh} km/h");
        // The untouched car proves that tanks start at 100 and that driving alone uses none.
        Assert.Equal(100f, plain.nos_amount);
        // Two seconds of burning, give or take 0.1 s: a drain of 10 per second would allow 79 to
        // 81.
        Assert.InRange(boosted.nos_amount, 100f - VehicleController.NosDrainPerSecond * 2.1f, 100f - VehicleController.NosDrainPerSecond * 1.9f);

        // This is the time a full tank lasts, and two seconds are already spent, so the tank runs
        // dry with the button held. The exact zero shows the amount does not go negative.
        StepSeconds(100f / VehicleController.NosDrainPerSecond);
        Assert.Equal(0f, boosted.nos_amount);
        Assert.False(boosted.nos_burning);
    }

    [Theory]
    [InlineData(50f, 100f, true)]
    [InlineData(5.5f, 100f, true)]
    [InlineData(5f, 100f, false)]
    [InlineData(0f, 100f, false)]
    [InlineData(100f, 0f, true)] // an AI car running dry is nobody's button
    public void The_HUD_nitrous_button_is_greyed_out_once_the_player_has_five_or_less_left(float player, float ai, bool stillInteractable)
    {
        Button nosButton = null!;
        VehicleController playerCar = null!, aiCar = null!;
        Build(_ =>
        {
            var hud = new GameObject("hud") { tag = "ingamegui" };
            nosButton = new GameObject("nos button").AddComponent(new Button());
            hud.AddComponent(new InGameGUI { NOS_Button = nosButton });
            Ground();
            playerCar = Car(CarCatalog.Get(1), Vector3.Zero);
            playerCar.gameObject.tag = "car";
            playerCar.gameObject.AddComponent(new CarStatus { _is_Player_Car = true });
            aiCar = Car(CarCatalog.Get(2), new Vector3(8f, 0f, 0f));
            aiCar.gameObject.tag = "car";
            aiCar.gameObject.AddComponent(new CarStatus { _is_AI_Car = true, car_Id = 1 });
        });
        playerCar.nos_amount = player;
        aiCar.nos_amount = ai;
        // At 50 physics steps per second this spans about ten, enough for the new amounts to reach
        // the button.
        StepSeconds(0.2f);
        Assert.Equal(stillInteractable, nosButton.interactable);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData(5.5f, false)]
    [InlineData(5f, true)]
    [InlineData(0f, true)]
    public void A_car_with_five_or_less_nitrous_says_so_every_physics_step(float amount, bool low)
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground();
            car = Car(CarCatalog.Get(1), Vector3.Zero);
        });
        var said = 0;
        // Counting the calls separates an event repeated on each step from one raised only when
        // the level crosses five.
        car.NosRunningLow += () => said++;
        car.nos_amount = amount;
        StepSeconds(1f);
        // Physics steps at 50 Hz of game time.
        if (low)
            Assert.InRange(said, 49, 51);
        else
            Assert.Equal(0, said);
    }

    [Fact]
    public void Reset_on_track_stands_the_car_up_three_units_higher_facing_the_given_way()
    {
        VehicleController car = null!;
        Transform direction = null!;
        Build(_ =>
        {
            Ground();
            car = Car(CarCatalog.Get(1), new Vector3(5f, 2f, -7f));
            car.transform.rotation = EulerMath.FromEuler(20f, 30f, 100f);
            var marker = new GameObject("start");
            // The marker's pitch and roll are there to be ignored: only its 75° yaw may reach the
            // car.
            marker.transform.rotation = EulerMath.FromEuler(10f, 75f, -15f);
            direction = marker.transform;
        });
        Step(3);
        var before = car.transform.position;
        // Set to a nonzero value so that the zero checked later can only come from the reset.
        car.reset_timer = 2.5f;
        car.reset_on_track(direction);

        // Read without stepping, so the checks cover what the call itself does, before gravity
        // moves the car.
        var after = car.transform.position;
        Assert.Equal(before.X, after.X, 4);
        Assert.Equal(before.Z, after.Z, 4);
        Assert.Equal(before.Y + 3f, after.Y, 4);
        var euler = car.transform.eulerAngles;
        // A tiny negative angle can read as 359.99°, which Signed brings back to about zero.
        Assert.Equal(0f, Signed(euler.X), 2);
        Assert.Equal(75f, euler.Y, 2);
        Assert.Equal(0f, Signed(euler.Z), 2);
        Assert.Equal(0f, car.reset_timer);
        Assert.Equal(Vector3.Zero, BodyOf(car).velocity);
        Assert.Equal(Vector3.Zero, BodyOf(car).angularVelocity);
        Assert.True(car.is_resetting);

        // Leaves time to fall the three units, settle on the wheels and end the resetting state.
        StepSeconds(3f);
        Assert.False(car.is_resetting);
        Assert.All(car.wheels_grounded, Assert.True);
    }

    [Fact]
    public void Wheels_steer_and_spin_with_the_car()
    {
        VehicleController car = null!;
        Build(_ =>
        {
            Ground();
            car = Car(CarCatalog.Get(1), Vector3.Zero);
        });
        // Wheels are looked up by child name, so renaming them where the car is built breaks this
        // test.
        var front = car.transform.Find("wheel FL")!;
        var rear = car.transform.Find("wheel RL")!;
        car.gas_input = 1f;
        car.steer_input = 1f;
        StepSeconds(0.5f);
        // The axle (the wheel's own X axis) swings back on the outside when the wheel steers right; spin leaves it alone.
        var frontAxle = Vector3.Transform(Vector3.UnitX, front.localRotation);
        var rearAxle = Vector3.Transform(Vector3.UnitX, rear.localRotation);
        // Steering by an angle a gives the axle a Z of -sin(a), so -0.1 asks for at least about
        // 5.7° of lock.
        Assert.True(frontAxle.Z < -0.1f, $"front axle {frontAxle}");
        Assert.Equal(0f, rearAxle.Z, 3);
        Assert.Equal(0f, frontAxle.Y, 3);

        var spinBefore = rear.localRotation;
        Step();
        // A quaternion and its negative are the same rotation, hence Abs. The dot product is the
        // cosine of half the angle, so 0.99999 requires roughly half a degree of spin in one
        // frame.
        Assert.True(MathF.Abs(Quaternion.Dot(spinBefore, rear.localRotation)) < 0.99999f, "the rear wheel did not turn");
    }
}
