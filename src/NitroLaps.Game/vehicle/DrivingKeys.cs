using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// The keyboard and gamepad controls of the player's car, in one place for the car's input and for the on-screen
/// controls, which step aside while these are in use.
/// </summary>
public static class DrivingKeys
{
    public static readonly Key[] Left = { Key.Left, Key.A };
    public static readonly Key[] Right = { Key.Right, Key.D };
    public static readonly Key[] Gas = { Key.Up, Key.W };
    public static readonly Key[] Brake = { Key.Down, Key.S };
    public static readonly Key[] Nitrous = { Key.LeftShift, Key.RightShift };
    public const Key Handbrake = Key.Space;
    public const Key Reset = Key.R;
    public const PadButton PadNitrous = PadButton.South;

    /// <summary>Stick travel that counts as no steering (worn sticks rest a little off centre).</summary>
    public const float StickDeadZone = 0.12f;

    private const float TriggerDeadZone = 0.05f;

    public static bool Held(InputState input, Key[] keys)
    {
        foreach (var k in keys)
        {
            if (input.GetKey(k))
                return true;
        }
        return false;
    }

    /// <summary>Whether the player is driving with the keyboard or a gamepad this frame.</summary>
    public static bool InUse(InputState input) =>
        Held(input, Left) || Held(input, Right) || Held(input, Gas) || Held(input, Brake) || Held(input, Nitrous)
        || input.GetKey(Handbrake) || input.GetPad(PadNitrous)
        || MathF.Abs(input.PadStick.X) >= StickDeadZone || input.PadGas > TriggerDeadZone || input.PadBrake > TriggerDeadZone;
}
