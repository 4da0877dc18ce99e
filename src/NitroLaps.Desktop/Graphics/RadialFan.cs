using System.Numerics;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// Outline of a radial fill: the part of a rectangle swept by a hand turning about its centre from an edge.
/// The fan centre → start → every corner passed → end is exact, since the rectangle's edge is straight
/// between those points.
/// </summary>
internal static class RadialFan
{
    /// <summary>Most points <see cref="Build"/> writes: the start, four corners, the end.</summary>
    public const int MaxPoints = 6;

    /// <summary>
    /// Writes the rim points in sweep order (the centre is not included) and returns how many.
    /// Screen coordinates, y down; <paramref name="origin"/> 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public static int Build(Vector2 min, Vector2 size, float amount, int origin, bool clockwise, Span<Vector2> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || size.X <= 0f || size.Y <= 0f)
            return 0;
        // With y down, a growing angle turns clockwise on screen.
        var start = origin switch
        {
            0 => MathF.PI * 0.5f,
            1 => 0f,
            2 => -MathF.PI * 0.5f,
            _ => MathF.PI,
        };
        var dir = clockwise ? 1f : -1f;
        var sweep = amount * MathF.Tau;
        var half = size * 0.5f;
        var center = min + half;

        Span<float> offsets = stackalloc float[MaxPoints];
        var n = 0;
        offsets[n++] = 0f;
        Span<float> corners = [MathF.Atan2(half.Y, half.X), MathF.Atan2(half.Y, -half.X), MathF.Atan2(-half.Y, -half.X), MathF.Atan2(-half.Y, half.X)];
        foreach (var c in corners)
        {
            var d = (dir * (c - start)) % MathF.Tau;
            if (d < 0f)
                d += MathF.Tau;
            if (d > 1e-5f && d < sweep - 1e-5f)
                offsets[n++] = d;
        }
        offsets[n++] = sweep;
        offsets[..n].Sort();
        for (var i = 0; i < n; i++)
            into[i] = EdgePoint(center, half, start + dir * offsets[i]);
        return n;
    }

    private static Vector2 EdgePoint(Vector2 center, Vector2 half, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        var tx = MathF.Abs(c) > 1e-6f ? half.X / MathF.Abs(c) : float.PositiveInfinity;
        var ty = MathF.Abs(s) > 1e-6f ? half.Y / MathF.Abs(s) : float.PositiveInfinity;
        return center + new Vector2(c, s) * Math.Min(tx, ty);
    }
}
