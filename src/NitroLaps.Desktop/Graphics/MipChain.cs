namespace NitroLaps.Desktop.Graphics;

/// <summary>The mipmap levels of an RGBA8 picture, each a 2×2 box average of the one above, laid end to end.</summary>
internal static class MipChain
{
    /// <summary>
    /// Level 0 (the picture itself) followed by every smaller level down to 1×1, each side halved and rounded
    /// down but never below 1, as OpenGL sizes them.
    /// </summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        levels = 1;
        var total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var chain = new byte[total];
        rgba.CopyTo(chain, 0);
        var source = 0;
        var target = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Halve(chain, source, w, h, target, nw, nh);
            source = target;
            target += nw * nh * 4;
            (w, h) = (nw, nh);
        }
        return chain;
    }

    private static void Halve(byte[] data, int source, int w, int h, int target, int nw, int nh)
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
                var a = source + (y0 * w + x0) * 4;
                var b = source + (y0 * w + x1) * 4;
                var c = source + (y1 * w + x0) * 4;
                var d = source + (y1 * w + x1) * 4;
                var o = target + (y * nw + x) * 4;
                for (var k = 0; k < 4; k++)
                    data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
            }
        }
    }
}
