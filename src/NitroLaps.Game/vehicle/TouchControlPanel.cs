using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// The race's on-screen controls in four layouts: 0 buttons (left, right, gas, brake, nitro), 1 tilt (the mouse's
/// x position steers), 2 a steering wheel dragged round with the mouse, 3 a joystick. Widgets are held with the
/// pointer; the panel turns what is held into <see cref="steer"/>, <see cref="gas"/>, <see cref="brake"/> and
/// <see cref="nos"/> every frame for <see cref="PlayerCarInput"/>. The controls are for mouse and touch: they fade
/// out and give no input while the player drives with the keyboard or a gamepad, and come back as soon as the mouse
/// is used on them.
/// </summary>
public class TouchControlPanel : Behaviour
{
    public const int Buttons = 0, Tilt = 1, Wheel = 2, Joystick = 3;

    /// <summary>The steering wheel turns this far each way (degrees) at full lock.</summary>
    public const float WheelTurn = 135f;

    private const float WheelReturnRate = 420f;
    private const float StickDeadZone = 0.12f;

    private static readonly Color Idle = new(0f, 0f, 0f, 0.38f);
    private static readonly Color Held = new(1f, 0.48f, 0.1f, 0.75f);

    public float steer, gas, brake;
    public bool nos;

    /// <summary>Turns the pads' captions into the player's language; the game sets it, the package knows no languages.</summary>
    public Func<string, string> caption_text = caption => caption;

    public int current_layout { get; private set; }

    /// <summary>Faded out because the player is driving with the keyboard or a gamepad.</summary>
    public bool hidden_for_keys { get; private set; }

    /// <summary>How far the mouse must travel to bring the tilt layout back (it is steered by moving, not pressing).</summary>
    private const float TiltWakeDistance = 24f;

    private CanvasGroup? _group;
    private Vector2 _pointerAtHide;

    private GameObject? _layouts;
    private GameObject?[] _groups = new GameObject?[4];
    private GameObject? _pedals;
    private RectTransform? _left, _right, _gas, _brake, _nitro, _wheel, _stickBase, _knob, _tiltMarker;
    private Image? _leftFace, _rightFace, _gasFace, _brakeFace, _nitroFace, _wheelFace, _stickFace;

    private bool _wasHeld;
    private bool _grabbingWheel, _grabbingStick;
    private float _wheelAngle, _lastPointerAngle;
    private Vector2 _pointerAtShow;
    private bool _tiltLive;
    private float _tilt;

    /// <summary>Makes a full-screen controls object under <paramref name="canvasParent"/> (tagged "Mox_Canvas") with its panel.</summary>
    public static TouchControlPanel Build(GameObject canvasParent)
    {
        ArgumentNullException.ThrowIfNull(canvasParent);
        var go = new GameObject("touch controls") { tag = Tags.Mox_Canvas };
        go.transform.SetParent(canvasParent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent(new TouchControlPanel());
    }

    /// <summary>Stores the layout choice, tells the HUD to move its tick marks and shows layouts 0–3 (others change nothing).</summary>
    public void apply_control_layout(int index)
    {
        Settings.SetInt(PlayerData.control_type, index);
        GameObject.FindWithTag(Tags.ingamegui)?.SendMessage(Messages.enable_Controls_Tick);
        if (index is >= Buttons and <= Joystick)
            Show(index);
    }

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        BuildWidgets();
        var stored = gameObject.Host.StoreOrNull?.GetInt(PlayerData.control_type) ?? Buttons;
        Show(stored is >= Buttons and <= Joystick ? stored : Buttons);
    }

    protected override void OnDisable()
    {
        Release();
        _grabbingWheel = _grabbingStick = false;
    }

    private void Show(int layout)
    {
        current_layout = layout;
        for (var i = 0; i < _groups.Length; i++)
            _groups[i]?.SetActive(i == layout);
        _pedals?.SetActive(layout != Joystick);
        _grabbingWheel = _grabbingStick = false;
        _wheelAngle = 0f;
        _tiltLive = false;
        _tilt = 0f;
        _pointerAtShow = Input.Pointer;
        if (_knob is not null)
            _knob.anchoredPosition = Vector2.Zero;
    }

    private void Release()
    {
        steer = gas = brake = 0f;
        nos = false;
    }

    protected override void Update()
    {
        var held = Input.PointerHeld;
        var p = Input.Pointer;
        var pressed = held && !_wasHeld;
        _wasHeld = held;
        Release();
        if (FollowHands(pressed, p))
        {
            _grabbingWheel = _grabbingStick = false;
            return;
        }

        nos = Holds(_nitro, held, p);
        if (current_layout != Joystick)
        {
            gas = Holds(_gas, held, p) ? 1f : 0f;
            brake = Holds(_brake, held, p) ? 1f : 0f;
        }

        switch (current_layout)
        {
            case Buttons:
                steer = (Holds(_right, held, p) ? 1f : 0f) - (Holds(_left, held, p) ? 1f : 0f);
                break;
            case Tilt:
                steer = TiltSteer(held, p);
                break;
            case Wheel:
                steer = WheelSteer(held, pressed, p);
                break;
            case Joystick:
                StickInput(held, pressed, p);
                break;
        }

        Tint(_leftFace, current_layout == Buttons && steer < 0f);
        Tint(_rightFace, current_layout == Buttons && steer > 0f);
        Tint(_gasFace, gas > 0f && current_layout != Joystick);
        Tint(_brakeFace, brake > 0f && current_layout != Joystick);
        Tint(_nitroFace, nos);
        Tint(_wheelFace, _grabbingWheel);
        Tint(_stickFace, _grabbingStick);
    }

    /// <summary>
    /// Fades the controls out while keys or a gamepad drive and back in when the mouse presses one of them (or moves,
    /// for tilt). Returns whether they are hidden now. Hidden, they still catch the pointer, so the press that
    /// brings them back also works.
    /// </summary>
    private bool FollowHands(bool pressed, Vector2 p)
    {
        if (DrivingKeys.InUse(gameObject.Host.Input))
        {
            if (!hidden_for_keys)
                _pointerAtHide = p;
            hidden_for_keys = true;
        }
        else if (hidden_for_keys && ((pressed && OnAControl(p))
            || (current_layout == Tilt && Vector2.DistanceSquared(p, _pointerAtHide) > TiltWakeDistance * TiltWakeDistance)))
        {
            hidden_for_keys = false;
        }
        if (_group is not null)
            _group.alpha = hidden_for_keys ? 0f : 1f;
        return hidden_for_keys;
    }

    private bool OnAControl(Vector2 p)
    {
        foreach (var widget in new[] { _left, _right, _gas, _brake, _nitro, _wheel, _stickBase })
        {
            if (Holds(widget, true, p))
                return true;
        }
        return false;
    }

    /// <summary>Like tilting a phone: the pointer's distance from the screen's middle steers, once it has moved.</summary>
    private float TiltSteer(bool held, Vector2 p)
    {
        if (!_tiltLive && Vector2.DistanceSquared(p, _pointerAtShow) > 4f)
            _tiltLive = true;
        // While a pedal is held the pointer is busy there; keep the last lean.
        if (_tiltLive && !(held && (Holds(_gas, held, p) || Holds(_brake, held, p) || Holds(_nitro, held, p))))
        {
            var sensitivity = Math.Clamp(gameObject.Host.StoreOrNull?.GetFloat(PlayerData.sen_value, 0.5f) ?? 0.5f, 0.1f, 1f);
            var range = Canvas.ReferenceWidth * 0.5f * (1.25f - sensitivity * 0.75f);
            var lean = (p.X - Canvas.ReferenceWidth * 0.5f) / range;
            _tilt = MathF.Abs(lean) < 0.04f ? 0f : Math.Clamp(lean, -1f, 1f);
        }
        if (_tiltMarker is not null)
            _tiltMarker.anchoredPosition = new Vector2(_tilt * 180f, 0f);
        return _tilt;
    }

    private float WheelSteer(bool held, bool pressed, Vector2 p)
    {
        if (_wheel is null)
            return 0f;
        var r = _wheel.rect;
        var centre = r.Center;
        if (pressed && r.Contains(p))
        {
            _grabbingWheel = true;
            _lastPointerAngle = PointerAngle(p, centre);
        }
        if (!held)
            _grabbingWheel = false;
        if (_grabbingWheel)
        {
            // Follows the pointer round the rim; clockwise on screen steers right.
            var angle = PointerAngle(p, centre);
            if (Vector2.DistanceSquared(p, centre) > 16f)
                _wheelAngle = Math.Clamp(_wheelAngle + EulerMath.DeltaAngle(_lastPointerAngle, angle), -WheelTurn, WheelTurn);
            _lastPointerAngle = angle;
        }
        else
        {
            var back = WheelReturnRate * Time.DeltaTime;
            _wheelAngle = MathF.Abs(_wheelAngle) <= back ? 0f : _wheelAngle - MathF.Sign(_wheelAngle) * back;
        }
        _wheel.visualRotation = _wheelAngle;
        return _wheelAngle / WheelTurn;
    }

    private void StickInput(bool held, bool pressed, Vector2 p)
    {
        if (_stickBase is null || _knob is null)
            return;
        var r = _stickBase.rect;
        var centre = r.Center;
        var radius = r.Width * 0.5f;
        if (pressed && r.Contains(p))
            _grabbingStick = true;
        if (!held)
            _grabbingStick = false;
        if (!_grabbingStick)
        {
            _knob.anchoredPosition = Vector2.Zero;
            return;
        }
        var offset = p - centre;
        var length = offset.Length();
        if (length > radius)
            offset *= radius / length;
        _knob.anchoredPosition = offset;
        var x = offset.X / radius;
        var y = -offset.Y / radius; // screen y grows downwards; up is gas
        steer = MathF.Abs(x) < StickDeadZone ? 0f : x;
        gas = y > StickDeadZone ? y : 0f;
        brake = y < -StickDeadZone ? -y : 0f;
    }

    private static float PointerAngle(Vector2 p, Vector2 centre) =>
        MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * (180f / MathF.PI);

    private static bool Holds(RectTransform? widget, bool held, Vector2 p) =>
        held && widget is not null && widget.gameObject.activeInHierarchy && widget.rect.Contains(p);

    private static void Tint(Image? face, bool on)
    {
        if (face is not null)
            face.color = on ? Held : Idle;
    }

    // ---------------------------------------------------------------- widgets

    private void BuildWidgets()
    {
        if (_layouts is not null)
            return;
        _layouts = Node(gameObject, "control layouts", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);

        var buttons = Node(_layouts, "buttons layout", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        (_left, _leftFace) = Pad(buttons, "steer left", "<", 40, 560, 130, 130);
        (_right, _rightFace) = Pad(buttons, "steer right", ">", 190, 560, 130, 130);

        var tilt = Node(_layouts, "tilt layout", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var rail = Node(tilt, "tilt rail", 440, 670, 400, 14);
        rail.AddComponent(new Image { color = Idle, cornerRadius = 7, raycastTarget = false });
        var marker = Node(rail, "tilt marker", 0, 0, 28, 28);
        _tiltMarker = marker.GetComponent<RectTransform>()!.Center(28, 28);
        marker.AddComponent(new Image { color = Held, cornerRadius = 14, raycastTarget = false });

        var wheel = Node(_layouts, "wheel layout", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var rim = Node(wheel, "steering wheel", 60, 430, 260, 260);
        // Pivot in the middle: the wheel turns about its centre.
        _wheel = rim.GetComponent<RectTransform>()!.SetRect(60, 430, 260, 260, new Vector2(0.5f, 0.5f));
        _wheelFace = rim.AddComponent(new Image { color = Idle, cornerRadius = 130 });
        var hub = Node(rim, "hub", 0, 0, 90, 90);
        hub.GetComponent<RectTransform>()!.Center(90, 90);
        hub.AddComponent(new Image { color = new Color(1f, 1f, 1f, 0.35f), cornerRadius = 45, raycastTarget = false });
        var spoke = Node(rim, "top mark", 0, 0, 22, 60);
        spoke.GetComponent<RectTransform>()!.Center(22, 60, 0, -95);
        spoke.AddComponent(new Image { color = Held, cornerRadius = 6, raycastTarget = false });

        var stick = Node(_layouts, "joystick layout", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var stickBase = Node(stick, "joystick base", 50, 450, 240, 240);
        _stickBase = stickBase.GetComponent<RectTransform>()!;
        _stickFace = stickBase.AddComponent(new Image { color = Idle, cornerRadius = 120 });
        var knob = Node(stickBase, "joystick knob", 0, 0, 100, 100);
        _knob = knob.GetComponent<RectTransform>()!.Center(100, 100);
        knob.AddComponent(new Image { color = new Color(1f, 1f, 1f, 0.55f), cornerRadius = 50, raycastTarget = false });

        _groups = new[] { buttons, tilt, wheel, stick };

        _pedals = Node(gameObject, "pedals", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        (_brake, _brakeFace) = Pad(_pedals, "brake pedal", "BRAKE", 960, 580, 130, 110);
        (_gas, _gasFace) = Pad(_pedals, "gas pedal", "GAS", 1110, 540, 130, 150);
        (_nitro, _nitroFace) = Pad(gameObject, "nitro button", "NOS", 1110, 410, 130, 110);
    }

    private static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().SetRect(x, y, w, h);
        return go;
    }

    private (RectTransform, Image) Pad(GameObject parent, string name, string caption, float x, float y, float w, float h)
    {
        var go = Node(parent, name, x, y, w, h);
        var face = go.AddComponent(new Image { color = Idle, cornerRadius = Math.Min(w, h) * 0.3f });
        var label = Node(go, "caption", 0, 0, w, h);
        label.GetComponent<RectTransform>()!.Stretch();
        label.AddComponent(new Text
        {
            text = caption_text(caption),
            fontSize = Math.Min(w, h) * 0.3f,
            bold = true,
            alignment = TextAnchor.MiddleCenter,
            color = new Color(1f, 1f, 1f, 0.9f),
        });
        return (go.GetComponent<RectTransform>()!, face);
    }
}
