using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// An environment's sky as a panorama picture (longitude across, zenith at the top): its horizon-to-zenith colours
/// with a band of soft clouds, seamless all the way round so the sky can turn.
/// </summary>
public static class SkyPanorama
{
    public const int Width = 256, Height = 128;

    public static Material Material(EnvironmentLook look) =>
        new("sky " + look.Number) { mainTexture = Texture(look), Unlit = true };

    public static Texture Texture(EnvironmentLook look)
    {
        var px = new byte[Width * Height * 4];
        var cloud = Color.Lerp(look.SkyZenith, Color.White, look.SkyZenith.r + look.SkyZenith.g + look.SkyZenith.b > 0.9f ? 0.85f : 0.35f);
        for (var y = 0; y < Height; y++)
        {
            // Row 0 looks straight up, the middle row at the horizon.
            var up = 1f - 2f * y / (Height - 1f);
            var sky = up <= 0f ? look.SkyHorizon : Color.Lerp(look.SkyHorizon, look.SkyZenith, MathF.Pow(up, 0.6f));
            var band = up <= 0.02f ? 0f : Noise.SmoothStep(0.02f, 0.15f, up) * (1f - Noise.SmoothStep(0.5f, 0.85f, up));
            for (var x = 0; x < Width; x++)
            {
                var c = sky;
                if (band > 0f)
                {
                    // Noise sampled round a circle, so the picture's two edges meet without a seam.
                    var a = x / (float)Width * MathF.Tau;
                    var n = Noise.Fbm(MathF.Cos(a) * 3f + up * 5f, MathF.Sin(a) * 3f + up * 9f, 17 + look.Number, 4);
                    c = Color.Lerp(sky, cloud, Noise.SmoothStep(0.5f, 0.72f, n) * band * 0.85f);
                }
                var i = (y * Width + x) * 4;
                px[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255);
                px[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255);
                px[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255);
                px[i + 3] = 255;
            }
        }
        return new Texture(Width, Height, px, "sky panorama " + look.Number);
    }
}
