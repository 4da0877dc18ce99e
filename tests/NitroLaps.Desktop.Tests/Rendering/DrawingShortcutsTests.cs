using System.Numerics;
using NitroLaps.Desktop.Graphics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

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
    // The eye 5 m up; the linear fog ends at 129 m. Boxes 20 m on a side.
    [InlineData(0f, -12f, 300f, true)]     // far, its top 7 m under the eye: only fog colour, against the sky's fog colour
    [InlineData(0f, -12f, 135f, false)]    // its near side is still inside the fog's end
    [InlineData(0f, 5f, 300f, false)]      // reaches above the horizon: a silhouette against the sky
    [InlineData(0f, -10f, 300f, false)]    // its top within a degree of the horizon, where the sky picture blends into its upper rows
    [InlineData(-250f, -12f, 250f, true)]
    [InlineData(0f, -12f, -300f, true)]    // behind the eye: the same
    [InlineData(0f, -200f, 0f, true)]      // straight down, beyond the fog: under the horizon everywhere
    public void A_mesh_is_lost_in_the_fog_only_wholly_beyond_its_end_and_under_the_horizon(float x, float y, float z, bool hidden)
    {
        var eye = new Vector3(0, 5, 0);
        var box = new Bounds(new Vector3(x, y, z), new Vector3(20, 20, 20));
        Assert.Equal(hidden, SceneRenderer.HiddenInFog(eye, 129f, box));
        Assert.False(SceneRenderer.HiddenInFog(eye, float.PositiveInfinity, box));
    }

    [Fact]
    public void Fog_hides_meshes_only_where_the_sky_under_the_horizon_is_the_fog_colour()
    {
        var fogColour = Color.FromBytes(228, 228, 238);
        var settings = new RenderSettings { fog = true, fogMode = FogMode.Linear, fogStartDistance = -7f, fogEndDistance = 129f, fogColor = fogColour };
        Assert.Equal(129f, SceneRenderer.FogHidesBeyond(settings, fogColour));
        Assert.Equal(float.PositiveInfinity, SceneRenderer.FogHidesBeyond(settings, new Color(0.5f, 0.6f, 0.9f)));
        Assert.Equal(float.PositiveInfinity, SceneRenderer.FogHidesBeyond(settings, null));

        // Exponential fog never quite ends: it hides once less than half a colour step of the surface is left.
        settings.fogMode = FogMode.Exponential;
        settings.fogDensity = 0.01f;
        Assert.Equal(MathF.Log(510f) / 0.01f, SceneRenderer.FogHidesBeyond(settings, fogColour), 1);
        settings.fog = false;
        Assert.Equal(float.PositiveInfinity, SceneRenderer.FogHidesBeyond(settings, fogColour));
    }

    [Theory]
    // Whatever the sky: past this distance a lit surface keeps none of its own colour, so the plain fogged
    // shader draws it. Linear fog ends where it says; a fog that ends before it starts never covers.
    [InlineData(FogMode.Linear, -7f, 129f, 0f, 129f)]
    [InlineData(FogMode.Linear, 50f, 50f, 0f, float.PositiveInfinity)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.01f, 623.4f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.01f, 249.7f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0f, float.PositiveInfinity)]
    public void Fog_covers_lit_surfaces_past_its_end_whatever_the_sky(FogMode mode, float start, float end, float density, float covers)
    {
        var settings = new RenderSettings { fog = true, fogMode = mode, fogStartDistance = start, fogEndDistance = end, fogDensity = density };
        Assert.Equal(covers, SceneRenderer.FogCoversBeyond(settings), 1);
    }

    [Fact]
    public void A_panoramas_colour_under_the_horizon_is_known_only_when_its_lower_half_is_one_colour()
    {
        var look = NitroLaps.Game.Race.Track.EnvironmentLook.For(4);
        var sky = NitroLaps.Game.Race.Track.SkyPanorama.Texture(look);
        var under = SceneRenderer.LowerHalfColour(sky);
        Assert.NotNull(under);
        Assert.True(MathF.Abs(under.Value.r - look.Fog.Color.r) < 1f / 255f && MathF.Abs(under.Value.b - look.Fog.Color.b) < 1f / 255f, $"{under} is not the fog's {look.Fog.Color}.");

        var pixels = (byte[])sky.Pixels.Clone();
        pixels[^4] ^= 0x40;
        Assert.Null(SceneRenderer.LowerHalfColour(new Texture(sky.Width, sky.Height, pixels, "a sky with a speck under its horizon")));
    }

    [Theory]
    [InlineData(0, 0, 1280, 720, 1f, 0f, 1280, 720, true)]    // the menu's painted backdrop
    [InlineData(-20, -20, 1320, 760, 1f, 0f, 1920, 1080, true)] // past the edges, in a bigger window of the same shape
    [InlineData(0, 0, 1280, 720, 0.95f, 0f, 1280, 720, false)] // a dimmer: the view shows through
    [InlineData(0, 0, 1280, 720, 1f, 24f, 1280, 720, false)]   // rounded corners leave the view at the corners
    [InlineData(0, 0, 1280, 719, 1f, 0f, 1280, 720, false)]    // a row short
    [InlineData(0, 0, 1280, 720, 1f, 0f, 1280, 1024, false)]   // letterboxed: the bars above and below stay uncovered
    public void The_3D_view_is_left_out_only_under_an_opaque_item_that_fills_the_window(
        float x, float y, float w, float h, float alpha, float corner, int windowWidth, int windowHeight, bool covers)
    {
        _host.Engine.Scenes.Register("ui", _ =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent(new Canvas());
            canvas.AddComponent<RectTransform>().Stretch();
            var panel = new GameObject("panel");
            panel.transform.SetParent(canvas.transform, worldPositionStays: false);
            panel.AddComponent<RectTransform>().SetRect(x, y, w, h);
            panel.AddComponent(new Image { color = new Color(0.1f, 0.1f, 0.2f, alpha), cornerRadius = corner });
        });
        _host.Engine.Scenes.LoadNow("ui");
        _host.Step();
        var screen = new ScreenState();
        screen.Resize(windowWidth, windowHeight);
        using var ui = new UIRenderer(new GpuCache());

        ui.Prepare(_host.Engine);

        Assert.Equal(covers, ui.CoversWindow(screen));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1, 256, 1280f, 720f, true)]    // the menu's gradient over the window
    [InlineData(0f, 0f, 1f, 1f, 64, 64, 64f, 64f, true)]       // an icon at its own size
    [InlineData(0f, 0f, 1f, 1f, 64, 64, 70f, 40f, false)]      // squeezed one way: the mipmaps count
    [InlineData(0f, 0f, 0.25f, 1f, 256, 64, 64f, 64f, true)]   // a quarter of a strip, one texel a pixel
    [InlineData(1f, 0f, -1f, 1f, 64, 64, 32f, 64f, false)]     // mirrored and halved
    public void A_picture_counts_as_magnified_when_every_texel_it_shows_gets_a_pixel_both_ways(
        float u, float v, float uw, float vh, int width, int height, float quadWidth, float quadHeight, bool magnified)
    {
        Assert.Equal(magnified, UIRenderer.IsMagnified(new UIRectF(u, v, uw, vh), width, height, new Raylib_cs.Rectangle(0, 0, quadWidth, quadHeight)));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, true)]
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 254 }, false)]
    public void A_picture_is_opaque_only_when_every_pixel_is(byte[] rgba, bool opaque)
    {
        Assert.Equal(opaque, GpuCache.AllOpaque(rgba));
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
