using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Promo;

/// <summary>
/// Paints the house ads' pictures and icons: a sky-to-ground gradient, a road running to the horizon and a row of
/// chevrons whose count tells the pictures apart. Colours are RGB triples.
/// </summary>
public static class PromoArt
{
    /// <summary>A full-screen advertising picture, <paramref name="marks"/> chevrons across it.</summary>
    public static Texture Poster(int width, int height, (byte R, byte G, byte B) sky, (byte R, byte G, byte B) accent, int marks, string name)
    {
        var px = new byte[width * height * 4];
        var horizon = height * 55 / 100;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = y < horizon ? Shade(sky, 0.45f + 0.55f * y / horizon) : Shade(sky, 0.18f);
                if (y >= horizon)
                {
                    // The road widens towards the viewer; its edges carry the accent colour.
                    var t = (y - horizon) / (float)(height - horizon);
                    var half = width * (0.03f + 0.42f * t);
                    var dx = MathF.Abs(x - width / 2f);
                    if (dx < half)
                        (r, g, b) = dx > half - 4 - 10 * t ? accent : Shade((60, 64, 80), 0.6f + 0.4f * t);
                }
                if (IsChevron(x, y, width, height, marks))
                    (r, g, b) = accent;
                Put(px, width, x, y, r, g, b);
            }
        }
        return new Texture(width, height, px, name);
    }

    /// <summary>A square game icon: a rounded tile in <paramref name="tile"/> with a wheel in <paramref name="accent"/>.</summary>
    public static Texture Icon(int size, (byte R, byte G, byte B) tile, (byte R, byte G, byte B) accent, int marks, string name)
    {
        var px = new byte[size * size * 4];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (r, g, b) = Shade(tile, 0.6f + 0.4f * (size - y) / size);
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                if (d < size * 0.36f && d > size * 0.24f)
                    (r, g, b) = accent;
                else if (d < size * 0.1f)
                    (r, g, b) = accent;
                // Spokes: one per mark, so icons of different games differ in shape as well as colour.
                var angle = MathF.Atan2(y - c, x - c);
                var step = MathF.Tau / Math.Max(1, marks);
                var off = MathF.Abs(((angle % step) + step) % step - step / 2);
                if (d < size * 0.25f && off > step / 2 - 0.12f)
                    (r, g, b) = accent;
                Put(px, size, x, y, r, g, b);
            }
        }
        return new Texture(size, size, px, name);
    }

    private static bool IsChevron(int x, int y, int width, int height, int marks)
    {
        var cell = width / 12;
        var top = height * 18 / 100;
        if (y < top || y >= top + cell)
            return false;
        var start = (width - marks * cell) / 2;
        var i = (x - start) / cell;
        if (x < start || i >= marks)
            return false;
        var u = (x - start) % cell;
        var v = y - top;
        var edge = Math.Abs(v - cell / 2);
        return u >= edge / 2 + cell / 6 && u < edge / 2 + cell / 6 + cell / 4;
    }

    private static (byte, byte, byte) Shade((byte R, byte G, byte B) c, float f) =>
        ((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255));

    private static void Put(byte[] px, int width, int x, int y, byte r, byte g, byte b)
    {
        var i = (y * width + x) * 4;
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
        px[i + 3] = 255;
    }
}
