/*
 * Builds the full set of materials for one track, painting each texture pixel by pixel into an
 * RGBA byte array. The constructor does the work in one pass: it calls the private texture
 * methods, which share no state and depend only on their arguments, so the same look and seed are
 * passed through to the same pixel formulas. TrackMeshes divides distance along the road by the
 * repeat lengths here to get V, and picks U values that land on particular columns of these
 * textures. A change to a texture's layout therefore has to be matched there.
 */
using System.Runtime.CompilerServices;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// The materials of one built track with their generated textures. Texture V runs along the road; the repeat
/// lengths are the metres one texture covers.
/// </summary>
internal sealed class TrackMaterials
{
    /// <summary>
    /// On a closed track TrackMeshes.Fit stretches this so whole repeats fill the lap: 1000 m / 12
    /// rounds to 83 repeats of about 12.05 m.
    /// </summary>
    public const float AsphaltRepeat = 12f;
    public const float KerbRepeat = 4f;
    public const float BarrierRepeat = 6f;
    public const float VergeRepeat = 6f;

    public TrackMaterials(EnvironmentLook look, int seed)
    {
        Asphalt = new Material("asphalt") { mainTexture = AsphaltTexture(seed), color = look.AsphaltColor, Gloss = 0.15f };
        Kerb = new Material("kerb") { mainTexture = KerbTexture(), Gloss = 0.1f };
        // The seed offsets give verge and concrete a different noise input from the asphalt grain.
        Verge = new Material("verge") { mainTexture = GrainTexture(seed + 1, 64), color = look.VergeColor };
        Barrier = new Material("barrier") { mainTexture = BarrierTexture(look), Gloss = 0.2f };
        Ground = new Material("terrain");
        Scenery = new Material("scenery");
        Ramp = new Material("ramp") { mainTexture = ChevronTexture(), Gloss = 0.1f };
        Checker = new Material("checker") { mainTexture = CheckerTexture() };
        Paint = new Material("paint") { color = new Color(0.95f, 0.95f, 0.95f) };
        Steel = new Material("gantry") { color = new Color(0.55f, 0.57f, 0.6f), Gloss = 0.5f };
        Concrete = new Material("concrete") { mainTexture = GrainTexture(seed + 2, 32), color = new Color(0.7f, 0.69f, 0.66f) };
        // Water stays null when the look has no water colour, so users of the property must check
        // it.
        if (look.WaterColor is { } water)
            Water = new Material("water") { mainTexture = RippleTexture(), color = water, Gloss = 0.8f };
    }

    public Material Asphalt { get; }
    public Material Kerb { get; }
    public Material Verge { get; }
    public Material Barrier { get; }
    public Material Ground { get; }
    public Material Scenery { get; }
    public Material Ramp { get; }
    public Material Checker { get; }
    public Material Paint { get; }
    public Material Steel { get; }
    public Material Concrete { get; }
    public Material? Water { get; }

    /// <summary>Pale crossing ripples that tile seamlessly; the water's colour tints them and its scroller moves them.</summary>
    private static Texture RippleTexture()
    {
        const int s = 64;
        var px = new byte[s * s * 4];
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var u = x / (float)s * MathF.Tau;
                var v = y / (float)s * MathF.Tau;
                // U and V are multiplied only by whole numbers inside the sines, so the wave
                // matches at opposite edges; a fractional factor there would show a seam. The 0.7
                // only scales a bend and is free to change. The sum lies in -2 to 2, which the
                // next line maps to shades 215 to 255.
                var wave = MathF.Sin(2f * u + MathF.Sin(v)) + MathF.Sin(3f * v + 0.7f * MathF.Sin(2f * u));
                var shade = (byte)(215 + 40 * Math.Clamp((wave + 2f) / 4f, 0f, 1f));
                var i = (y * s + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = shade;
                px[i + 3] = 255;
            }
        }
        return new Texture(s, s, px, "ripples");
    }

    /// <summary>Grey grain with tar patches, white edge lines and a dashed centre line (dash and gap half the repeat each).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture AsphaltTexture(int seed)
    {
        const int w = 256, h = 128;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var v = (y + 0.5f) / h;
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                var grain = Noise.Random01(x, y, seed);
                var patch = Noise.Value(x / 24f, y / 12f, seed + 7);
                var g = 58f + grain * 26f + (patch - 0.5f) * 14f;
                if (grain > 0.985f)
                    g += 40f; // light stones in the mix
                float r = g, gg = g, b = g + 3f;
                // U spans the asphalt from edge to edge, so the lines widen with the road. At 256
                // pixels they fill columns 5 to 11 and 244 to 250, mirrored about the centre.
                var edgeLine = u is > 0.02f and < 0.045f or > 0.955f and < 0.98f;
                var centreDash = u is > 0.493f and < 0.507f && v < 0.5f;
                if (edgeLine || centreDash)
                {
                    // Paint replaces the asphalt shade, light stones included, but keeps a little
                    // of the same grain.
                    var paint = 222f + grain * 22f;
                    r = gg = b = paint;
                }
                Put(px, (y * w + x) * 4, r, gg, b);
            }
        }
        return new Texture(w, h, px, "asphalt");
    }

    /// <summary>Half red, half white along the road.</summary>
    private static Texture KerbTexture()
    {
        const int w = 4, h = 32;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // With a 4 m repeat, rows 0 to 15 give about 2 m of red, then 2 m of white.
                var red = y < h / 2;
                Put(px, (y * w + x) * 4, red ? 205 : 240, red ? 30 : 240, red ? 30 : 240);
            }
        }
        return new Texture(w, h, px, "kerb");
    }

    /// <summary>
    /// Across the barrier's profile (U: inner face bottom to top, then the top, then the outer face): a dirty foot,
    /// painted blocks alternating along the road, a grey top.
    /// </summary>
    private static Texture BarrierTexture(EnvironmentLook look)
    {
        const int w = 32, h = 64;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                Color c;
                // These limits pair with the U ranges in TrackMeshes.Barriers: the inner face uses
                // 0 to 0.75, while the top and outer face stay above 0.75 and so come out plain
                // grey. Move one and the other must follow.
                if (u < 0.12f)
                    c = new Color(0.35f, 0.34f, 0.33f);
                else if (u < 0.75f)
                    c = y < h / 2 ? look.BarrierColor : look.BarrierStripeColor;
                else
                    c = new Color(0.62f, 0.62f, 0.62f);
                Put(px, (y * w + x) * 4, c.r * 255f, c.g * 255f, c.b * 255f);
            }
        }
        return new Texture(w, h, px, "barrier");
    }

    /// <summary>Near-white grain, tinted by the material colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture GrainTexture(int seed, int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The weights add up to 255, so noise between 0 and 1 cannot overflow a channel.
                var g = 200f + Noise.Random01(x, y, seed) * 40f + Noise.Value(x / 6f, y / 6f, seed) * 15f;
                Put(px, (y * size + x) * 4, g, g, g);
            }
        }
        return new Texture(size, size, px, "grain");
    }

    /// <summary>Yellow and black diagonal stripes for the ramps.</summary>
    private static Texture ChevronTexture()
    {
        const int s = 64;
        var px = new byte[s * s * 4];
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                // Integer division makes bands 16 pixels wide. The 32-pixel cycle divides 64, so
                // tiles join: x = 63 is in band 3 (black), and the next tile starts in an even,
                // yellow band.
                var band = ((x + y) / 16) % 2 == 0;
                Put(px, (y * s + x) * 4, band ? 235 : 30, band ? 190 : 30, band ? 30 : 30);
            }
        }
        return new Texture(s, s, px, "ramp");
    }

    /// <summary>Sixteen squares across, two along: the start and finish lines and the gantry banner.</summary>
    private static Texture CheckerTexture()
    {
        const int w = 128, h = 16;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Squares are 8 pixels wide, and their even count both ways keeps the pattern
                // alternating across repeats.
                var white = ((x / 8) + (y / 8)) % 2 == 0;
                var g = white ? 240 : 20;
                Put(px, (y * w + x) * 4, g, g, g);
            }
        }
        return new Texture(w, h, px, "checker");
    }

    /// <summary>
    /// Writes one opaque pixel; the offset must be the pixel index times four. Clamping comes
    /// before the cast because a float outside 0 to 255 does not convert to a meaningful byte.
    /// </summary>
    private static void Put(byte[] px, int at, float r, float g, float b)
    {
        px[at] = (byte)Math.Clamp(r, 0f, 255f);
        px[at + 1] = (byte)Math.Clamp(g, 0f, 255f);
        px[at + 2] = (byte)Math.Clamp(b, 0f, 255f);
        px[at + 3] = 255;
    }
}
