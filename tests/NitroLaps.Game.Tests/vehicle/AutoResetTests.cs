/*
 * Checks the auto-reset that lifts a car left lying on its side. Floating builds one car with a
 * chosen roll, speed and body state, and each test then steps time forward and reads reset_timer,
 * height and roll from that car. Since nothing else moves or turns the body, a change in height or
 * roll can only come from the reset itself.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Vehicle;

/// <summary>
/// The car floats in empty space with gravity off and rotation frozen, so roll and speed stay exactly as set
/// while the auto-reset watches them.
/// </summary>
public class AutoResetTests : VehicleTest
{
    private VehicleController Floating(float roll, float speedKmh, bool kinematic = false, bool autoReset = true)
    {
        // Filled in by the Build callback, which must therefore have run before the return below.
        VehicleController car = null!;
        Build(_ =>
        {
            car = Car(CarCatalog.Get(1), new Vector3(0f, 50f, 0f));
            car.gameObject.AddComponent(new CarStatus());
            car.auto_reset = autoReset;
            var body = BodyOf(car);
            body.useGravity = false;
            body.constraints = RigidbodyConstraints.FreezeRotation;
            body.isKinematic = kinematic;
            car.transform.rotation = EulerMath.FromEuler(0f, 0f, roll);
            // Velocity is in metres per second, so 6 km/h becomes about 1.67.
            body.velocity = new Vector3(speedKmh / 3.6f, 0f, 0f);
        });
        return car;
    }

    /// <summary>
    /// The cases bracket the limits: roll counts at 61 and 299 degrees but not at 59 or 301, and
    /// speed counts at 4 km/h but not at 6.
    /// </summary>
    [Theory]
    [InlineData(59f, 0f, false, true, false)]
    [InlineData(61f, 0f, false, true, true)]
    [InlineData(180f, 0f, false, true, true)]
    [InlineData(299f, 0f, false, true, true)]
    [InlineData(301f, 0f, false, true, false)]
    [InlineData(90f, 4f, false, true, true)]
    [InlineData(90f, 6f, false, true, false)]
    [InlineData(90f, 0f, true, true, false)]
    [InlineData(90f, 0f, false, false, false)]
    public void The_reset_timer_runs_only_for_a_slow_car_on_its_side_and_resets_it_after_three_seconds(
        float roll, float speedKmh, bool kinematic, bool autoReset, bool counts)
    {
        var car = Floating(roll, speedKmh, kinematic, autoReset);
        var startY = car.transform.position.Y;
        StepSeconds(2f);
        if (counts)
            Assert.InRange(car.reset_timer, 1.9f, 2.05f);
        else
            Assert.Equal(0f, car.reset_timer);

        // This brings the total to 3.2 seconds, past the three-second mark. The timer must have
        // restarted, so only about 0.2 is left on it.
        StepSeconds(1.2f);
        var rose = car.transform.position.Y - startY;
        if (counts)
        {
            Assert.InRange(rose, 2.5f, 3.1f);
            Assert.Equal(0f, Signed(car.transform.eulerAngles.Z), 1);
            Assert.True(car.reset_timer < 0.3f, $"timer {car.reset_timer} after the reset");
        }
        else
        {
            Assert.InRange(rose, -0.05f, 0.05f);
        }
        AssertNoComponentErrors();
    }

    [Fact]
    public void Righting_the_car_does_not_clear_the_timer()
    {
        var car = Floating(90f, 0f);
        StepSeconds(1.5f);
        car.transform.rotation = Quaternion.Identity;
        StepSeconds(1f);
        // The timer pauses at its 1.5 seconds: the upright second neither adds to it nor clears
        // it.
        Assert.InRange(car.reset_timer, 1.4f, 1.55f);
    }
}
