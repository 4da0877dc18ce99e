using System.Numerics;

namespace NitroLaps.Engine.Core;

/// <summary>Keys the game reads. The desktop host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    A, D, W, S, R, P, M, N,
    Space, LeftShift, RightShift, Enter, Escape, Tab, Backspace,
    F1, F2, F3, F11,
    Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9, Num0,
}

/// <summary>Buttons of a gamepad, by position (south = A/cross).</summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// The input of one frame, written by the host before the frame runs (or by a test) and read by the game.
/// Pointer coordinates are in the UI's 1280×720 reference space.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _padPressed = new();

    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Mouse-wheel turn during this frame in notches; positive is away from the player (scroll up).</summary>
    public float PointerWheel { get; set; }

    /// <summary>Left stick, each axis -1..1 (y up is positive).</summary>
    public Vector2 PadStick { get; set; }

    /// <summary>Right and left triggers, 0..1.</summary>
    public float PadGas { get; set; }
    public float PadBrake { get; set; }

    public bool PadConnected { get; set; }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    /// <summary>Whether any key or pad button went down or up this frame.</summary>
    internal bool AnyKeyEdge => _pressed.Count > 0 || _released.Count > 0 || _padPressed.Count > 0;

    public bool GetKeyUp(Key key) => _released.Contains(key);

    public bool GetPad(PadButton b) => _padHeld.Contains(b);

    public bool GetPadDown(PadButton b) => _padPressed.Contains(b);

    /// <summary>Steering-style axis: "Horizontal" (left/right, A/D, stick x) or "Vertical" (up/down, W/S, stick y, triggers).</summary>
    public float GetAxis(string axis)
    {
        float v = 0;
        switch (axis)
        {
            case "Horizontal":
                if (GetKey(Key.Left) || GetKey(Key.A)) v -= 1;
                if (GetKey(Key.Right) || GetKey(Key.D)) v += 1;
                if (MathF.Abs(PadStick.X) > MathF.Abs(v)) v = PadStick.X;
                break;
            case "Vertical":
                if (GetKey(Key.Down) || GetKey(Key.S)) v -= 1;
                if (GetKey(Key.Up) || GetKey(Key.W)) v += 1;
                var pad = PadGas - PadBrake;
                if (MathF.Abs(pad) > MathF.Abs(v)) v = pad;
                if (MathF.Abs(PadStick.Y) > MathF.Abs(v)) v = PadStick.Y;
                break;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    // ---- writing (host or test) ----

    /// <summary>Starts a new frame of input: the held sets stay, the edges clear.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _padPressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        PointerWheel = 0f;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_held.Add(key))
                _pressed.Add(key);
        }
        else if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void SetPad(PadButton b, bool down)
    {
        if (down)
        {
            if (_padHeld.Add(b))
                _padPressed.Add(b);
        }
        else
        {
            _padHeld.Remove(b);
        }
    }

    public void SetPointer(Vector2 position, bool held)
    {
        Pointer = position;
        if (held && !PointerHeld)
            PointerPressed = true;
        if (!held && PointerHeld)
            PointerReleased = true;
        PointerHeld = held;
    }

    public void ReleaseAll()
    {
        foreach (var k in _held.ToArray())
            SetKey(k, false);
        _padHeld.Clear();
        PadStick = Vector2.Zero;
        PadGas = PadBrake = 0;
    }
}

/// <summary>Static facade over the current host's input.</summary>
public static class Input
{
    private static InputState State => EngineHost.Current.Input;

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool GetPadDown(PadButton button) => State.GetPadDown(button);

    public static float GetAxis(string axis) => State.GetAxis(axis);

    public static Vector2 Pointer => State.Pointer;

    public static bool PointerHeld => State.PointerHeld;
}
