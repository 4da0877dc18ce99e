using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.UI;

/// <summary>How a button or slider currently looks.</summary>
public enum WidgetState
{
    Normal,
    Hover,
    Pressed,
    Focused,
    Disabled,
}

/// <summary>
/// A widget the pointer and the keyboard can use. It tints its target graphic by state: disabled, then
/// pressed, then hovered, then focused, else normal.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _target;

    internal long LayoutStamp = -1;
    internal int LayoutIndex;

    private protected Selectable()
    {
    }

    public bool interactable { get; set; } = true;

    /// <summary>False keeps keyboard and gamepad focus away (for instance a pause button during a race).</summary>
    public bool navigable { get; set; } = true;

    /// <summary>The one a screen's focus starts on, before widgets earlier in the hierarchy (its main action).</summary>
    public bool preferredFocus { get; set; }

    /// <summary>The graphic that shows the state; defaults to the widget's own graphic.</summary>
    public Graphic? targetGraphic
    {
        get => _target is { Alive: true } ? _target : DefaultTarget();
        set => _target = value;
    }

    public Color normalColor { get; set; } = Color.White;
    public Color hoverColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color focusedColor { get; set; } = new(0.85f, 0.9f, 1f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    private UISystem? System => Awoken && Alive ? gameObject.Host.UI : null;

    public bool isHovered => System?.hovered == this;

    /// <summary>The pointer went down on this widget and is still held.</summary>
    public bool isPressed => System?.pressed == this;

    public bool isFocused => System?.focused == this;

    public WidgetState state
    {
        get
        {
            if (!IsInteractable())
                return WidgetState.Disabled;
            if (isPressed && (isHovered || this is Slider))
                return WidgetState.Pressed;
            if (isHovered)
                return WidgetState.Hover;
            return isFocused ? WidgetState.Focused : WidgetState.Normal;
        }
    }

    public Color ColorFor(WidgetState s) => s switch
    {
        WidgetState.Hover => hoverColor,
        WidgetState.Pressed => pressedColor,
        WidgetState.Focused => focusedColor,
        WidgetState.Disabled => disabledColor,
        _ => normalColor,
    };

    /// <summary>Interactable, enabled, on an active object, and no enclosing group turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled)
            return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            // Indexed over the list itself: this runs for every widget on every layout, and foreach over the
            // interface allocates.
            var components = t.gameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { interactable: false } g && g.Alive && g.isActiveAndEnabled)
                    return false;
            }
        }
        return true;
    }

    private protected virtual Graphic? DefaultTarget() => Awoken && Alive ? GetComponent<Graphic>() : null;
}

/// <summary>A clickable widget: a click is the pointer pressed and released over it, or Enter while it has focus.</summary>
public sealed class Button : Selectable
{
    public Button() => onClick = new UIEvent(this, nameof(onClick));

    public UIEvent onClick { get; }

    /// <summary>The text of the button's own or first descendant label, or null.</summary>
    public string? label => GetComponentInChildren<Text>()?.text;

    /// <summary>
    /// Clicks the button as the player would: toggles a <see cref="SpriteState"/> set to toggle on click, then
    /// runs the listeners. False (and nothing runs) when it is not interactable.
    /// </summary>
    public bool Click()
    {
        if (!IsInteractable())
            return false;
        foreach (var c in gameObject.Components)
        {
            if (c is SpriteState { toggleOnClick: true } s && s.Alive && s.isActiveAndEnabled)
                s.Toggle();
        }
        onClick.Invoke();
        return true;
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by dragging along the slider's
/// rect (or with the arrow keys while focused). <see cref="onValueChanged"/> runs only when the value really
/// changes.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Image? _fill;
    private RectTransform? _handle;
    private SliderDirection _direction;

    public Slider() => onValueChanged = new UIEvent<float>(this, nameof(onValueChanged));

    public UIEvent<float> onValueChanged { get; }

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true, force: true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true, force: true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true, force: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true, force: false);
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public SliderDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Shown as a fill that follows the value (it is switched to a filled image).</summary>
    public Image? fillImage
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    /// <summary>Moved along the slider: its anchors are set to the value's place, spanning the cross axis.</summary>
    public RectTransform? handleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    /// <summary>Change per arrow key while focused; 0 means a tenth of the range (or 1 for whole numbers).</summary>
    public float keyStep { get; set; }

    internal bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false, force: false);

    /// <summary>Moves the value to the place along the slider's rect of a point in its layout space.</summary>
    internal void DragTo(UIRectF r, Vector2 local)
    {
        float t = _direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.X) / r.Width,
            SliderDirection.RightToLeft => (r.Right - local.X) / r.Width,
            SliderDirection.BottomToTop => (r.Bottom - local.Y) / r.Height,
            _ => (local.Y - r.Y) / r.Height,
        };
        if (float.IsFinite(t))
            normalizedValue = t;
    }

    /// <summary>One key step towards the end (+1) or the start (-1) of the range.</summary>
    internal void StepBy(int sign)
    {
        var step = keyStep > 0 ? keyStep : _wholeNumbers ? 1f : MathF.Abs(_max - _min) * 0.1f;
        value = _value + sign * step * MathF.Sign(_max - _min);
    }

    protected override void OnEnable() => UpdateVisuals();

    private protected override Graphic? DefaultTarget() =>
        _handle is { Alive: true, Awoken: true } ? _handle.GetComponent<Graphic>() : base.DefaultTarget();

    private void Set(float v, bool notify, bool force)
    {
        if (float.IsNaN(v))
            return;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
            v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        if (v == _value)
        {
            if (force)
                UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        if (_fill is not null)
        {
            _fill.type = ImageType.Filled;
            _fill.fillMethod = Horizontal ? FillMethod.Horizontal : FillMethod.Vertical;
            _fill.fillOrigin = _direction switch
            {
                SliderDirection.RightToLeft => (int)OriginHorizontal.Right,
                SliderDirection.TopToBottom => (int)OriginVertical.Top,
                _ => 0,
            };
            _fill.fillAmount = t;
        }
        if (_handle is not null)
        {
            switch (_direction)
            {
                case SliderDirection.LeftToRight:
                case SliderDirection.RightToLeft:
                    var x = _direction == SliderDirection.LeftToRight ? t : 1f - t;
                    _handle.anchorMin = new Vector2(x, 0f);
                    _handle.anchorMax = new Vector2(x, 1f);
                    break;
                default:
                    var y = _direction == SliderDirection.TopToBottom ? t : 1f - t;
                    _handle.anchorMin = new Vector2(0f, y);
                    _handle.anchorMax = new Vector2(1f, y);
                    break;
            }
        }
    }
}

/// <summary>
/// Two looks for one image, on and off (textures and/or colours), chosen by <see cref="isOn"/>: the music or
/// sound toggle of a menu. With <see cref="toggleOnClick"/> a button on the same object flips it before its
/// own listeners run.
/// </summary>
public sealed class SpriteState : Behaviour
{
    private bool _isOn = true;
    private Image? _target;

    public SpriteState() => onValueChanged = new UIEvent<bool>(this, nameof(onValueChanged));

    public UIEvent<bool> onValueChanged { get; }

    /// <summary>The image whose look changes; defaults to the image on the same object.</summary>
    public Image? target
    {
        get => _target is { Alive: true } ? _target : Awoken && Alive ? GetComponent<Image>() : null;
        set
        {
            _target = value;
            Apply();
        }
    }

    public Texture? onTexture { get; set; }
    public Texture? offTexture { get; set; }

    /// <summary>Null leaves the image's colour alone.</summary>
    public Color? onColor { get; set; }

    public Color? offColor { get; set; }

    public bool toggleOnClick { get; set; }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            Apply();
            onValueChanged.Invoke(value);
        }
    }

    public void SetWithoutNotify(bool on)
    {
        _isOn = on;
        Apply();
    }

    public void Toggle() => isOn = !_isOn;

    /// <summary>Puts the current look on the image (after changing the looks themselves).</summary>
    public void Apply()
    {
        var image = target;
        if (image is null)
            return;
        var texture = _isOn ? onTexture : offTexture;
        if (onTexture is not null || offTexture is not null)
            image.texture = texture;
        var color = _isOn ? onColor : offColor;
        if (color is { } c)
            image.color = c;
    }

    protected override void OnEnable() => Apply();
}
