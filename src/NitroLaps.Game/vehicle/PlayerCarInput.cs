using NitroLaps.Engine.Core;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// The player's hands on the car: keyboard (arrows or WASD, Space handbrake, Shift nitrous, R back on the track),
/// gamepad (left stick, triggers, south button for nitrous) and the on-screen controls, whichever is pushed
/// furthest. Key and stick steering follow the sensitivity setting (<see cref="SteeringFeel"/>). Steps aside while
/// an AI driver on the same car is driving it.
/// </summary>
public class PlayerCarInput : Behaviour
{
    /// <summary>Frames between looks for an on-screen panel that is not there (yet).</summary>
    private const int PanelSearchInterval = 30;

    private VehicleController? _car;
    private AIDriver? _ai;
    private TouchControlPanel? _panel;
    private int _panelSearchIn;
    private bool _handbrakeHeld;
    private float _keySteer;
    private float _sensitivity = SteeringFeel.DefaultSensitivity;

    protected override void Start()
    {
        _car = GetComponent<VehicleController>();
        _ai = GetComponent<AIDriver>();
        // The setting lives in the menu; it cannot change during a race.
        _sensitivity = gameObject.Host.StoreOrNull?.GetFloat(PlayerData.sen_value, SteeringFeel.DefaultSensitivity) ?? SteeringFeel.DefaultSensitivity;
    }

    protected override void OnDisable()
    {
        // The race's start code owns the handbrake; only let go of what this component set.
        if (_handbrakeHeld && _car is not null)
            _car.handbrake_input = 0f;
        _handbrakeHeld = false;
    }

    protected override void Update()
    {
        _car ??= GetComponent<VehicleController>();
        var car = _car;
        if (car is null)
            return;
        _ai ??= GetComponent<AIDriver>();
        if (_ai is { isActiveAndEnabled: true })
            return;

        var panel = FindPanel();
        var input = gameObject.Host.Input;

        var keyTarget = (DrivingKeys.Held(input, DrivingKeys.Right) ? 1f : 0f) - (DrivingKeys.Held(input, DrivingKeys.Left) ? 1f : 0f);
        _keySteer = SteeringFeel.Ramp(_keySteer, keyTarget, Time.DeltaTime, _sensitivity);
        var stick = input.PadStick.X;
        stick = MathF.Abs(stick) < DrivingKeys.StickDeadZone ? 0f : SteeringFeel.Stick(stick, _sensitivity);
        var steer = Strongest(Strongest(_keySteer, stick), panel?.steer ?? 0f);

        var gas = Math.Max(DrivingKeys.Held(input, DrivingKeys.Gas) ? 1f : 0f, Math.Max(input.PadGas, panel?.gas ?? 0f));
        var brake = Math.Max(DrivingKeys.Held(input, DrivingKeys.Brake) ? 1f : 0f, Math.Max(input.PadBrake, panel?.brake ?? 0f));
        var nos = DrivingKeys.Held(input, DrivingKeys.Nitrous) || input.GetPad(DrivingKeys.PadNitrous) || (panel?.nos ?? false);

        car.steer_input = Math.Clamp(steer, -1f, 1f);
        car.gas_input = Math.Clamp(gas, 0f, 1f);
        car.brake_input = Math.Clamp(brake, 0f, 1f);
        car.nos_input = nos;

        // Only touch the handbrake on Space's own edges, so the grid hold before the green light stays in force.
        if (Input.GetKey(DrivingKeys.Handbrake))
        {
            car.handbrake_input = 1f;
            _handbrakeHeld = true;
        }
        else if (_handbrakeHeld || Input.GetKeyUp(DrivingKeys.Handbrake))
        {
            car.handbrake_input = 0f;
            _handbrakeHeld = false;
        }

        // The car's race status puts it back by its last checkpoint.
        if (Input.GetKeyDown(DrivingKeys.Reset))
            SendMessage(Messages.Reset_In_Middle);
    }

    private TouchControlPanel? FindPanel()
    {
        if (_panel is { Alive: true })
            return _panel.isActiveAndEnabled ? _panel : null;
        _panel = null;
        if (--_panelSearchIn > 0)
            return null;
        _panelSearchIn = PanelSearchInterval;
        _panel = GameObject.FindWithTag(Tags.Mox_Canvas)?.GetComponent<TouchControlPanel>();
        return _panel is { isActiveAndEnabled: true } ? _panel : null;
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
