using SkiaSharp;

namespace NitroLaps.Engine.Tests.Web;

/// <summary>Small pictures encoded on the spot, so tests know their exact size and colours.</summary>
internal static class TestPictures
{
    public static readonly SKColor Top = new(220, 30, 30);
    public static readonly SKColor Bottom = new(30, 40, 210);

    /// <summary>A non-square JPEG, top half <see cref="Top"/>, bottom half <see cref="Bottom"/>.</summary>
    public static byte[] SplitJpeg(int width, int height) =>
        Encode(width, height, SKEncodedImageFormat.Jpeg, (_, y) => y < height / 2 ? Top : Bottom);

    /// <summary>A solid PNG; large sizes stay tiny on disk because every row is the same.</summary>
    public static byte[] SolidPng(int width, int height) =>
        Encode(width, height, SKEncodedImageFormat.Png, null);

    /// <summary>A PNG of random opaque pixels, which barely compresses.</summary>
    public static byte[] NoisePng(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        return Encode(width, height, SKEncodedImageFormat.Png,
            (_, _) => new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
    }

    public static byte[] Encode(int width, int height, SKEncodedImageFormat format, Func<int, int, SKColor>? pixel)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(90, 160, 60));
        if (pixel is not null)
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    bitmap.SetPixel(x, y, pixel(x, y));
        }
        using var data = bitmap.Encode(format, 90)
            ?? throw new InvalidOperationException($"Skia could not encode {format}.");
        return data.ToArray();
    }

    /// <summary>Cuts a PNG a few bytes into its first pixel-data chunk: the header survives, the pixels do not.</summary>
    public static byte[] TruncatedPng(int width, int height)
    {
        var png = SolidPng(width, height);
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        if (idat < 0)
            throw new InvalidOperationException("Encoded PNG has no IDAT chunk.");
        return png[..(idat + 4 + 2)];
    }
}
