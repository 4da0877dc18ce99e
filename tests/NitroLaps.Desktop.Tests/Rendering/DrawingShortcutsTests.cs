using System.Numerics;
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
