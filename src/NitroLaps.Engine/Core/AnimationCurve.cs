namespace NitroLaps.Engine.Core;

/// <summary>
/// A value along a progress: keys of (time, value), smoothly eased between neighbours and held flat before the
/// first and after the last key. An empty curve reads 0.
/// </summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] _keys;

    public AnimationCurve(params (float Time, float Value)[] keys) =>
        _keys = keys.OrderBy(k => k.Time).ToArray();

    /// <summary>From 0 to 1 over 0..1, easing in and out.</summary>
    public static AnimationCurve EaseInOut() => new((0f, 0f), (1f, 1f));

    /// <summary>A pop: past 1 at about two thirds of the way, back to 1 at the end.</summary>
    public static AnimationCurve Overshoot() => new((0f, 0f), (0.65f, 1.12f), (1f, 1f));

    public int length => _keys.Length;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
            return 0f;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time > t1)
                continue;
            var (t0, v0) = _keys[i - 1];
            var u = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            var s = u * u * (3f - 2f * u);
            return v0 + (v1 - v0) * s;
        }
        return _keys[^1].Value;
    }
}
