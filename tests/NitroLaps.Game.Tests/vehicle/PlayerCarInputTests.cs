/*
 * Checks how keyboard, gamepad and on-screen controls become the steer, gas, brake, nitro and
 * handbrake inputs of the player's car. Each test calls BuildCar, sets a device state on
 * Engine.Input, steps the scene and reads the result from the car. The sensitivity setting has to
 * be stored before BuildCar, so that it is in place from the first frame. The remaining tests
 * cover who else may hold the controls: the race at the start, or an AI driver.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Vehicle;

public class PlayerCarInputTests : VehicleTest
{
    private VehicleController _car = null!;
    /// <summary>
    /// Stays null unless BuildCar is asked for a panel.
    /// </summary>
    private TouchControlPanel? _panel;

    private void BuildCar(bool withPanel = false, bool withAi = false)
    {
        Build(_ =>
        {
            Ground();
            if (withPanel)
            {
                var canvas = new GameObject("canvas") { tag = "Mox_Canvas" };
                canvas.AddComponent(new Canvas());
                canvas.AddComponent<RectTransform>().Stretch();
                _panel = canvas.AddComponent(new TouchControlPanel());
            }
            _car = Car(CarCatalog.Get(1), Vector3.Zero);
            _car.gameObject.AddComponent(new CarStatus());
            _car.gameObject.AddComponent(new PlayerCarInput());
            // Added switched off, so a test can give it a route before it starts to drive.
            if (withAi)
                _car.gameObject.AddComponent(new AIDriver { enabled = false });
        });
        Step();
    }

    /// <summary>
    /// Pedals have no ramp: one step takes them to full, and one step after release they are back
    /// at zero.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, 1f, 0f)]
    [InlineData(Key.W, 1f, 0f)]
    [InlineData(Key.Down, 0f, 1f)]
    [InlineData(Key.S, 0f, 1f)]
    public void The_pedal_keys_act_at_once(Key key, float gas, float brake)
    {
        BuildCar();
        Engine.Input.SetKey(key, true);
        Step();
        Assert.Equal((gas, brake), (_car.gas_input, _car.brake_input));
        Engine.Input.SetKey(key, false);
        Step();
        Assert.Equal((0f, 0f, 0f), (_car.steer_input, _car.gas_input, _car.brake_input));
    }

    [Theory]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.D, 1f)]
    public void Steering_keys_turn_the_wheel_over_a_quarter_second_and_letting_go_straightens_it_quicker(Key key, float side)
    {
        BuildCar();
        Engine.Input.SetKey(key, true);
        Step();
        // Multiplying by the side makes left and right both count upward. With a quarter-second
        // ramp at 60 steps a second, the first step gives roughly 0.07.
        var first = _car.steer_input * side;
        Assert.InRange(first, 0.01f, 0.2f); // on its way, not at full lock
        StepSeconds(SteeringFeel.KeyRampSeconds);
        Assert.Equal(side, _car.steer_input);

        Engine.Input.SetKey(key, false);
        // Straightening takes the ramp time divided by ReturnFactor. The extra 0.02 seconds is
        // just over one frame, which absorbs rounding to whole steps.
        StepSeconds(SteeringFeel.KeyRampSeconds / SteeringFeel.ReturnFactor + 0.02f);
        Assert.Equal(0f, _car.steer_input);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_sensitivity_setting_sets_how_fast_the_keys_reach_full_lock(float sensitivity)
    {
        Store.SetFloat("sen_value", sensitivity);
        BuildCar();
        Engine.Input.SetKey(Key.Right, true);
        var frames = 0;
        // The cap of 120 frames, two seconds, turns a wheel that never reaches full lock into a
        // failed check instead of an endless loop.
        while (_car.steer_input < 1f && frames < 120)
        {
            Step();
            frames++;
        }
        var seconds = frames / 60f;
        // The tolerance is two frames at 60 a second, about 0.033 seconds, because the time is
        // counted in whole frames.
        Assert.Equal(SteeringFeel.RampSeconds(sensitivity), seconds, 0.034);
    }

    [Theory]
    [InlineData(0.1f, 0.5f, 0.3f, 0.45f)]  // low sensitivity eases the stick near its centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]   // the default answers in proportion
    [InlineData(1f, 0.5f, 0.6f, 0.7f)]     // high sensitivity sharpens it
    [InlineData(0.1f, 1f, 1f, 1f)]         // full travel is full lock at any setting
    [InlineData(1f, -1f, -1f, -1f)]
    public void The_sensitivity_setting_shapes_the_gamepad_stick(float sensitivity, float stick, float low, float high)
    {
        Store.SetFloat("sen_value", sensitivity);
        BuildCar();
        // Unlike a key, the stick is not ramped: full travel must give full lock after a single
        // step.
        Engine.Input.PadStick = new Vector2(stick, 0f);
        Step();
        Assert.InRange(_car.steer_input, low, high);
    }

    [Fact]
    public void Gamepad_and_shift_work_too()
    {
        BuildCar();
        Engine.Input.PadStick = new Vector2(-0.6f, 0f);
        Engine.Input.PadGas = 0.7f;
        Engine.Input.SetPad(PadButton.South, true);
        Step();
        Assert.Equal(-0.6f, _car.steer_input, 3);
        Assert.Equal(0.7f, _car.gas_input, 3);
        Assert.True(_car.nos_input);
        // Clears the pad first, so the nitro that follows can only come from Shift, and the gas
        // must fall back to 0.
        Engine.Input.ReleaseAll();
        Engine.Input.SetKey(Key.LeftShift, true);
        Step();
        Assert.True(_car.nos_input);
        Assert.Equal(0f, _car.gas_input);
    }

    /// <summary>
    /// The race and the keyboard share handbrake_input. The player's input may change it while
    /// Space is held and once on release, but must not write 0 on every idle frame, or the car
    /// would roll off the grid. The last part repeats the check after Space has been used, when
    /// leftover key state could still interfere.
    /// </summary>
    [Fact]
    public void The_handbrake_follows_space_and_leaves_the_grid_hold_alone()
    {
        BuildCar();
        _car.handbrake_input = 1f; // the race holding the grid
        Step(5);
        Assert.Equal(1f, _car.handbrake_input);
        _car.handbrake_input = 0f; // green light
        Step(5);
        Assert.Equal(0f, _car.handbrake_input);

        Engine.Input.SetKey(Key.Space, true);
        Step(3);
        Assert.Equal(1f, _car.handbrake_input);
        Engine.Input.SetKey(Key.Space, false);
        Step();
        Assert.Equal(0f, _car.handbrake_input);
        _car.handbrake_input = 1f;
        Step(3);
        Assert.Equal(1f, _car.handbrake_input);
    }

    [Fact]
    public void R_puts_the_car_back_on_the_track()
    {
        BuildCar();
        var y = _car.transform.position.Y;
        Engine.Input.SetKey(Key.R, true);
        Step();
        // A single step is enough, so the key acts at once and does not wait for the auto-reset
        // timer.
        Assert.True(_car.transform.position.Y > y + 2f);
    }

    [Fact]
    public void The_on_screen_gas_pedal_drives_the_car()
    {
        BuildCar(withPanel: true);
        // The pedal's centre goes straight in as the pointer position, so the test keeps working
        // if the layout moves the pedal.
        var pedal = _panel!.transform.Find("pedals/gas pedal")!.gameObject.GetComponent<RectTransform>()!.rect.Center;
        Engine.Input.SetPointer(pedal, held: true);
        Step(3);
        Assert.Equal(1f, _car.gas_input);
    }

    [Fact]
    public void An_enabled_AI_driver_has_the_wheel()
    {
        BuildCar(withAi: true);
        var route = new List<Vector3>();
        // Forty points, 5 units apart along +Z. Waypoint 1 lies at z = 5, just ahead of the car at
        // the origin.
        for (var z = 0; z < 200; z += 5)
            route.Add(new Vector3(0f, 0f, z));
        var ai = _car.GetComponent<AIDriver>()!;
        ai.route = route;
        ai.loop = false;
        ai.start_waypoint = 1;
        ai.enabled = true;
        // Held against the AI on purpose: if the player's input still counted, the brake would
        // read 1.
        Engine.Input.SetKey(Key.Down, true);
        StepSeconds(1f);
        Assert.True(_car.gas_input > 0f);
        Assert.Equal(0f, _car.brake_input);
        Assert.True(_car.speed_kmh > 5f);
    }
}
