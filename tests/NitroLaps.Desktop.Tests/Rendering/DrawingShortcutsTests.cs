using NitroLaps.Desktop.Graphics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Desktop.Tests.Rendering;

/// <summary>The work the window skips or does itself: covered cameras, mipmaps made on the processor, the rasteriser guess.</summary>
public sealed class DrawingShortcutsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Camera CameraWith(Rect rect, CameraClearFlags clear, bool enabled = true)
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.rect = rect;
        cam.clearFlags = clear;
        cam.enabled = enabled;
        return cam;
    }

    [Fact]
    public void A_camera_is_skipped_only_under_a_later_camera_that_clears_all_of_its_viewport()
    {
        var driving = CameraWith(Rect.Full, CameraClearFlags.Skybox);
        var corner = new Rect(0.775f, 0.62f, 0.205f, 0.34f);
        var minimap = CameraWith(corner, CameraClearFlags.SolidColor);
        var countdown = CameraWith(Rect.Full, CameraClearFlags.Skybox);
        var overlay = CameraWith(Rect.Full, CameraClearFlags.Depth);

        // The countdown's camera paints over both; the depth-only overlay hides nothing.
        Assert.True(SceneRenderer.HiddenByLaterCamera([driving, minimap, countdown], 0));
        Assert.True(SceneRenderer.HiddenByLaterCamera([driving, minimap, countdown], 1));
        Assert.False(SceneRenderer.HiddenByLaterCamera([driving, minimap, overlay], 0));
        // A corner covers nothing full-screen, and a switched-off camera covers nothing at all.
        Assert.False(SceneRenderer.HiddenByLaterCamera([driving, minimap], 0));
        countdown.enabled = false;
        Assert.False(SceneRenderer.HiddenByLaterCamera([driving, minimap, countdown], 0));
    }

    [Theory]
    [InlineData(4, 2, new[] { 4 * 2, 2 * 1, 1 * 1 })]
    [InlineData(3, 3, new[] { 3 * 3, 1 * 1 })]
    [InlineData(1, 5, new[] { 1 * 5, 1 * 2, 1 * 1 })]
    [InlineData(1, 1, new[] { 1 })]
    public void Mip_levels_halve_each_side_down_to_one_pixel(int width, int height, int[] pixelsPerLevel)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height, out var levels);

        Assert.Equal(pixelsPerLevel.Length, levels);
        Assert.Equal(pixelsPerLevel.Sum() * 4, chain.Length);
    }

    [Fact]
    public void Each_mip_level_averages_the_four_pixels_above_it()
    {
        // 2×2: black, white, red and clear; the 1×1 level is their rounded average.
        byte[] pixels = [0, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 255, 10, 20, 30, 0];

        var chain = MipChain.Build(pixels, 2, 2, out var levels);

        Assert.Equal(2, levels);
        Assert.Equal(pixels, chain[..16]);
        Assert.Equal(new byte[] { 130, 69, 71, 191 }, chain[16..]);
    }

    [Fact]
    public void A_font_atlas_of_grey_and_alpha_averages_each_of_its_two_channels()
    {
        // 2×2 of white glyph coverage: full, none, half and a quarter; the 1×1 level keeps white and averages the rest.
        byte[] pixels = [255, 255, 255, 0, 255, 128, 255, 64];

        var chain = MipChain.Build(pixels, 2, 2, 2, out var levels);

        Assert.Equal(2, levels);
        Assert.Equal(pixels, chain[..8]);
        Assert.Equal(new byte[] { 255, 112 }, chain[8..]);
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_from_their_renderer_name(string renderer, bool software)
    {
        Assert.Equal(software, GlDriver.IsSoftware(renderer));
    }
}
