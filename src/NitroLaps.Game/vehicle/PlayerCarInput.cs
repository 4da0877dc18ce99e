using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// The player's hands on the car: keyboard (arrows or WASD, Space handbrake, Shift nitrous, R back on the track),
/// gamepad (left stick, triggers, south button for nitrous) and the on-screen controls, whichever is pushed
/// furthest. Steps aside while an AI driver on the same car is driving it.
/// </summary>
public class PlayerCarInput : Behaviour
{
    private const float StickDeadZone = 0.12f;

    /// <summary>Frames between looks for an on-screen panel that is not there (yet).</summary>
    private const int PanelSearchInterval = 30;

    private VehicleController? _car;
    private AIDriver? _ai;
    private TouchControlPanel? _panel;
    private int _panelSearchIn;
    private bool _handbrakeHeld;

    protected override void Start()
    {
        _car = GetComponent<VehicleController>();
        _ai = GetComponent<AIDriver>();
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

        var keySteer = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1f : 0f);
        var stick = input.PadStick.X;
        if (MathF.Abs(stick) < StickDeadZone)
            stick = 0f;
        var steer = Strongest(Strongest(keySteer, stick), panel?.steer ?? 0f);

        var gas = Math.Max(Input.GetKey(Key.Up) || Input.GetKey(Key.W) ? 1f : 0f, Math.Max(input.PadGas, panel?.gas ?? 0f));
        var brake = Math.Max(Input.GetKey(Key.Down) || Input.GetKey(Key.S) ? 1f : 0f, Math.Max(input.PadBrake, panel?.brake ?? 0f));
        var nos = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) || input.GetPad(PadButton.South) || (panel?.nos ?? false);

        car.steer_input = Math.Clamp(steer, -1f, 1f);
        car.gas_input = Math.Clamp(gas, 0f, 1f);
        car.brake_input = Math.Clamp(brake, 0f, 1f);
        car.nos_input = nos;

        // Only touch the handbrake on Space's own edges, so the grid hold before the green light stays in force.
        if (Input.GetKey(Key.Space))
        {
            car.handbrake_input = 1f;
            _handbrakeHeld = true;
        }
        else if (_handbrakeHeld || Input.GetKeyUp(Key.Space))
        {
            car.handbrake_input = 0f;
            _handbrakeHeld = false;
        }

        // The car's race status puts it back by its last checkpoint.
        if (Input.GetKeyDown(Key.R))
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
