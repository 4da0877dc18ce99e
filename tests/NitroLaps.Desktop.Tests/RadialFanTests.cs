/*
 * Checks the rim points that RadialFan.Build makes for a partly filled rectangle, with Y pointing
 * down. Fan runs Build on a rectangle whose top-left corner is (10, 20) and returns just the
 * points written; Area and Near then measure them.
 */
using System.Numerics;
using NitroLaps.Desktop.Graphics;

namespace NitroLaps.Desktop.Tests;

public sealed class RadialFanTests
{
    /// <summary>
    /// Build returns how many points it wrote, and the rest of the buffer is cut off. At the
    /// default size the rectangle spans (10, 20) to (110, 120) with its centre at (60, 70).
    /// </summary>
    private static Vector2[] Fan(float amount, int origin, bool clockwise = true, float w = 100, float h = 100)
    {
        var points = new Vector2[RadialFan.MaxPoints];
        var n = RadialFan.Build(new Vector2(10, 20), new Vector2(w, h), amount, origin, clockwise, points);
        return points[..n];
    }

    /// <summary>
    /// Sums the triangles between the centre and each pair of neighbouring points. Abs makes the
    /// result independent of the sweep direction; fewer than two points give 0.
    /// </summary>
    private static float Area(Vector2[] rim, Vector2 centre)
    {
        var area = 0f;
        for (var i = 0; i + 1 < rim.Length; i++)
        {
            var a = rim[i] - centre;
            var b = rim[i + 1] - centre;
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.875f)]
    public void On_a_square_the_filled_area_follows_the_amount_at_each_eighth(float amount)
    {
        for (var origin = 0; origin < 4; origin++)
        {
            var rim = Fan(amount, origin);
            // Each eighth of the square is a triangle of 50 * 50 / 2 = 1250, so 0.125 fills 1250
            // of 10000. Between eighths the area need not follow the amount.
            Assert.Equal(amount * 100f * 100f, Area(rim, new Vector2(60, 70)), 0);
        }
    }

    [Fact]
    public void Each_origin_starts_at_the_middle_of_its_edge()
    {
        Near(new Vector2(60, 120), Fan(0.1f, 0)[0]); // bottom (y down)
        Near(new Vector2(110, 70), Fan(0.1f, 1)[0]); // right
        Near(new Vector2(60, 20), Fan(0.1f, 2)[0]);  // top
        Near(new Vector2(10, 70), Fan(0.1f, 3)[0]);  // left
    }

    [Fact]
    public void Clockwise_from_the_bottom_goes_towards_the_left_first()
    {
        // Clockwise on screen from the bottom edge sweeps past the bottom-left corner.
        var cw = Fan(0.25f, 0);
        // Point 0 is the start, point 1 the corner passed, and the last point the middle of the
        // next edge, a quarter turn on.
        Near(new Vector2(10, 120), cw[1]);
        Near(new Vector2(10, 70), cw[^1]);

        var ccw = Fan(0.25f, 0, clockwise: false);
        Near(new Vector2(110, 120), ccw[1]);
        Near(new Vector2(110, 70), ccw[^1]);
    }

    [Fact]
    public void Corners_passed_are_included_so_the_fan_hugs_the_rectangle()
    {
        var rim = Fan(0.9f, 2, w: 200, h: 50);

        // The start, all four corners and the end on the top edge make six points.
        Assert.Equal(6, rim.Length);
        Assert.All(rim, p => Assert.True(p.X is >= 10 - 1e-3f and <= 210 + 1e-3f && p.Y is >= 20 - 1e-3f and <= 70 + 1e-3f));
    }

    [Fact]
    public void Nothing_to_draw_without_an_amount_or_a_size()
    {
        // Zero, negative amounts and a zero width must all write no points.
        Assert.Empty(Fan(0f, 0));
        Assert.Empty(Fan(-1f, 0));
        Assert.Empty(Fan(0.5f, 0, w: 0));
    }
}
