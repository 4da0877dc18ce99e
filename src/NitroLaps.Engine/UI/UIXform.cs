using System.Numerics;

namespace NitroLaps.Engine.UI;

/// <summary>
/// Uniform scale, rotation and translation from layout space to the screen. Animated offsets, scales and
/// rotations compose into one of these per object, so children follow their parents' animation.
/// </summary>
internal readonly struct UIXform
{
    public static readonly UIXform Identity = new(1f, 0f, Vector2.Zero);

    private readonly float _cos, _sin;

    public UIXform(float scale, float degrees, Vector2 translation)
    {
        Scale = scale;
        Degrees = degrees;
        Translation = translation;
        var rad = degrees * (MathF.PI / 180f);
        (_sin, _cos) = degrees == 0f ? (0f, 1f) : MathF.SinCos(rad);
    }

    public float Scale { get; }

    /// <summary>Clockwise on screen (y grows downwards).</summary>
    public float Degrees { get; }

    public Vector2 Translation { get; }

    public Vector2 Apply(Vector2 p) =>
        new(Scale * (_cos * p.X - _sin * p.Y) + Translation.X, Scale * (_sin * p.X + _cos * p.Y) + Translation.Y);

    /// <summary>False when the scale has collapsed to nothing, so no point maps back.</summary>
    public bool TryInverse(Vector2 q, out Vector2 p)
    {
        if (MathF.Abs(Scale) < 1e-6f)
        {
            p = default;
            return false;
        }
        var d = q - Translation;
        p = new Vector2(_cos * d.X + _sin * d.Y, -_sin * d.X + _cos * d.Y) / Scale;
        return true;
    }

    /// <summary>This transform after a local one that scales by <paramref name="scale"/> and turns by
    /// <paramref name="degrees"/> about <paramref name="pivot"/>, then shifts by <paramref name="offset"/>.</summary>
    public UIXform Then(Vector2 pivot, Vector2 offset, float scale, float degrees)
    {
        var local = new UIXform(scale, degrees, Vector2.Zero);
        var localTranslation = pivot + offset - local.Apply(pivot);
        return new UIXform(Scale * scale, Degrees + degrees, Apply(localTranslation));
    }

    /// <summary>Screen rectangle of a layout rectangle: same centre mapping, scaled size, turned by <see cref="Degrees"/>.</summary>
    public UIRectF Map(UIRectF r)
    {
        var c = Apply(r.Center);
        var w = r.Width * MathF.Abs(Scale);
        var h = r.Height * MathF.Abs(Scale);
        return new UIRectF(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }
}
