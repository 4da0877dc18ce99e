/*
 * Checks that InnerSize holds the scale between a quarter and one: 0.01 still gives 320 × 180, 3
 * and NaN give full size, and a 1 × 1 window keeps its one pixel.
 */
using NitroLaps.Desktop.Graphics;

namespace NitroLaps.Desktop.Tests.Rendering;

public class RenderScaleTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1280, 720, 0.01f, 320, 180)]
    [InlineData(1280, 720, 3f, 1280, 720)]
    [InlineData(1280, 720, float.NaN, 1280, 720)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    public void The_3d_picture_is_the_window_times_a_clamped_scale(int w, int h, float scale, int ew, int eh) =>
        Assert.Equal((ew, eh), SceneRenderer.InnerSize(w, h, scale));
}
