/*
 * Checks that graphics choices read from the store come back as one of the offered values,
 * whatever number was saved, and that stepping through the scales goes round in a circle.
 */
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Startup;

public class GraphicsSettingsTests : SceneTest
{
    [Theory]
    [InlineData(null, GraphicsSettings.AutoScale)]
    [InlineData(50, 50)]
    [InlineData(100, 100)]
    [InlineData(65, GraphicsSettings.AutoScale)]
    [InlineData(-3, GraphicsSettings.AutoScale)]
    public void A_stored_scale_outside_the_choices_is_left_to_the_window(int? stored, int expected)
    {
        // The null row leaves the key unwritten, which covers a player who has never opened the
        // setting.
        if (stored is { } s)
            Store.SetInt(PlayerData.render_scale, s);
        Assert.Equal(expected, GraphicsSettings.Scale(Store));
    }

    [Theory]
    [InlineData(null, GraphicsSettings.Limiter)]
    [InlineData(1, GraphicsSettings.VSync)]
    [InlineData(2, GraphicsSettings.Unlimited)]
    [InlineData(7, GraphicsSettings.Limiter)]
    public void A_stored_frame_limit_outside_the_choices_is_the_limiter(int? stored, int expected)
    {
        if (stored is { } s)
            Store.SetInt(PlayerData.frame_limit, s);
        Assert.Equal(expected, GraphicsSettings.Limit(Store));
    }

    /// <summary>
    /// 100 is the last scale, so the next one is 0 again; 33 is not among the choices and also
    /// leads to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(75, 100)]
    [InlineData(100, 0)]
    [InlineData(33, 0)]
    public void Stepping_through_the_scales_wraps_round(int current, int next) =>
        Assert.Equal(next, GraphicsSettings.Next(GraphicsSettings.ScaleChoices, current));
}
