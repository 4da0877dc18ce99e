using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Fades its text or picture along a curve each time it is shown, over <see cref="duration"/> seconds of real time,
/// so a note over a stopped game still fades.
/// </summary>
public class curve_fadeout : Behaviour
{
    /// <summary>Opacity over the progress 0..1; without one the opacity falls straight from 1 to 0.</summary>
    public AnimationCurve? curve;
    public float duration = 1.5f;

    private float _progress;
    private Graphic? _graphic;
    private float _alpha = 1f;

    protected override void Awake()
    {
        _graphic = GetComponent<Graphic>();
        _alpha = _graphic?.color.a ?? 1f;
    }

    protected override void OnEnable()
    {
        _progress = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_progress >= 1f)
            return;
        _progress = duration > 0f ? Math.Min(1f, _progress + Time.RealDeltaTime / duration) : 1f;
        Apply();
    }

    private void Apply()
    {
        if (_graphic is null)
            return;
        var opacity = curve?.Evaluate(_progress) ?? 1f - _progress;
        _graphic.color = _graphic.color.WithAlpha(_alpha * Math.Clamp(opacity, 0f, 1f));
    }
}
