namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// The mipmap levels of an 8-bit picture (RGBA, or the font atlases' grey and alpha), each a 2×2 box average of
/// the one above, laid end to end.
/// </summary>
internal static class MipChain
{
    /// <summary>
    /// Level 0 (the picture itself) followed by every smaller level down to 1×1, each side halved and rounded
    /// down but never below 1, as OpenGL sizes them.
    /// </summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels) => Build(rgba, width, height, 4, out levels);

    /// <inheritdoc cref="Build(byte[], int, int, out int)"/>
    public static byte[] Build(byte[] pixels, int width, int height, int channels, out int levels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var total = Length(width, height, channels, out levels);
        if (pixels.Length != (long)width * height * channels)
            throw new ArgumentException("The pixels do not match the size.", nameof(pixels));
        var chain = new byte[total];
        pixels.CopyTo(chain, 0);
        Fill(chain, width, height, channels);
        return chain;
    }

    /// <summary>Bytes of the whole chain of a picture, and how many levels it has.</summary>
    public static long Length(int width, int height, int channels, out int levels)
    {
        if (channels is < 1 or > 4)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A pixel has one to four channels.");
        if (width <= 0 || height <= 0)
            throw new ArgumentException("The pixels do not match the size.");
        levels = 1;
        var total = (long)width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * channels;
        }
        return total;
    }

    /// <summary>Makes the smaller levels of a chain whose first level is already in place.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        var source = 0;
        var target = width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Halve(chain, channels, source, w, h, target, nw, nh);
            source = target;
            target += nw * nh * channels;
            (w, h) = (nw, nh);
        }
    }

    private static void Halve(Span<byte> data, int channels, int source, int w, int h, int target, int nw, int nh)
    {
        for (var y = 0; y < nh; y++)
        {
            // An odd last row or column (or a side already 1 wide) folds into its neighbour.
            var y0 = Math.Min(y * 2, h - 1);
            var y1 = Math.Min(y * 2 + 1, h - 1);
            for (var x = 0; x < nw; x++)
            {
                var x0 = Math.Min(x * 2, w - 1);
                var x1 = Math.Min(x * 2 + 1, w - 1);
                var a = source + (y0 * w + x0) * channels;
                var b = source + (y0 * w + x1) * channels;
                var c = source + (y1 * w + x0) * channels;
                var d = source + (y1 * w + x1) * channels;
                var o = target + (y * nw + x) * channels;
                for (var k = 0; k < channels; k++)
                    data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
            }
        }
    }
}
