/*
 * Checks AnimationCurve.Evaluate at, between and beyond its keys.
 */
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Tests.Core;

public class AnimationCurveTests
{
    /// <summary>
    /// The value at 0.25 fits 3t² - 2t³: 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]   // held flat before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]  // eased: slow at the ends
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]    // and after the last
    public void An_ease_in_out_curve_runs_from_0_to_1(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut().Evaluate(t), 4);

    [Fact]
    public void Keys_are_met_in_time_order_and_an_empty_curve_reads_0()
    {
        // Keys are passed out of time order, so Evaluate only finds them if the curve orders them
        // itself.
        var curve = new AnimationCurve((1f, 2f), (0f, 0f), (0.5f, 3f));
        Assert.Equal(3f, curve.Evaluate(0.5f), 4);
        Assert.Equal(2f, curve.Evaluate(1f), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }
}
