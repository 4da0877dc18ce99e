/*
 * Polls raylib once per call and copies the state of the devices into an InputState. Read walks
 * two tables that pair the engine's keys and buttons with raylib's, then handles the pointer and
 * the analogue axes. The held state is written on every call, released as well as pressed, so the
 * caller must call Read before each frame that should see fresh input.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using Raylib_cs;

namespace NitroLaps.Desktop;

/// <summary>Copies the keyboard, mouse and first gamepad into the engine's input for the coming frame.</summary>
internal static class InputReader
{
    /// <summary>
    /// Compared with the stick's length, not with each axis, so the zone is a circle.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    /// <summary>
    /// Each engine key has a single row, so one SetKey call carries its whole state. A second
    /// physical key goes in Alternate, where KeyboardKey.Null means there is none.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Primary, KeyboardKey Alternate)[] Keys =
    [
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.N, KeyboardKey.N, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null),
        (Key.RightShift, KeyboardKey.RightShift, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Num1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Num2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.Num3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.Num4, KeyboardKey.Four, KeyboardKey.Kp4),
        (Key.Num5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.Num6, KeyboardKey.Six, KeyboardKey.Kp6),
        (Key.Num7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.Num8, KeyboardKey.Eight, KeyboardKey.Kp8),
        (Key.Num9, KeyboardKey.Nine, KeyboardKey.Kp9),
        (Key.Num0, KeyboardKey.Zero, KeyboardKey.Kp0),
    ];

    /// <summary>
    /// LeftTrigger1 and RightTrigger1 stand for the shoulder buttons here; the analogue triggers
    /// are not in this table because Read takes them as axes.
    /// </summary>
    private static readonly (PadButton Button, GamepadButton Raylib)[] Buttons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    public static void Read(InputState input, ScreenState screen)
    {
        // Either physical key is enough: Enter stays down while KpEnter is held, even after the
        // main Enter key is let go.
        foreach (var (key, primary, alternate) in Keys)
            input.SetKey(key, Raylib.IsKeyDown(primary) || (alternate != KeyboardKey.Null && Raylib.IsKeyDown(alternate)));

        // The mouse position arrives in window coordinates and goes through ScreenToUI first, so
        // the screen state must already match the current window.
        input.SetPointer(screen.ScreenToUI(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.PointerWheel = Raylib.GetMouseWheelMove();

        const int pad = 0;
        var connected = Raylib.IsGamepadAvailable(pad);
        input.PadConnected = connected;
        if (!connected)
        {
            // Clears the stick, pedals and buttons, so that whatever was held when the pad was
            // unplugged does not stay on.
            input.PadStick = Vector2.Zero;
            input.PadGas = input.PadBrake = 0f;
            foreach (var (button, _) in Buttons)
                input.SetPad(button, false);
            return;
        }
        // Raylib's stick y grows downwards; the engine's grows upwards.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        // A stick at (0.1, 0.1) has length 0.14 and becomes zero; (0.12, 0.12) has length 0.17 and
        // passes unchanged. Nothing is rescaled, so the value starts at about 0.15 once it leaves
        // the zone. The clamp works per axis, so a diagonal may still be longer than 1.
        input.PadStick = stick.Length() < StickDeadZone ? Vector2.Zero : Vector2.Clamp(stick, -Vector2.One, Vector2.One);
        // Trigger maps -1 to 0, 0 to 0.5 and 1 to 1, so a released pedal reads as zero rather than
        // as a negative value.
        input.PadGas = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        input.PadBrake = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        foreach (var (button, raylib) in Buttons)
            input.SetPad(button, Raylib.IsGamepadButtonDown(pad, raylib));
    }

    /// <summary>Triggers rest at -1 and are fully pressed at 1.</summary>
    internal static float Trigger(float axis) => Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
}
