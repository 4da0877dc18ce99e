using NitroLaps.Engine.Rendering;
using SkiaSharp;

namespace NitroLaps.Engine.Web;

/// <summary>Decodes a downloaded JPEG or PNG into a <see cref="Texture"/>.</summary>
internal static class WebPicture
{
    public static WebResult<Texture> Decode(ReadOnlySpan<byte> bytes, int maxWidth, int maxHeight, string name)
    {
        if (bytes.IsEmpty)
            return WebResult<Texture>.Fail("bad picture");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return WebResult<Texture>.Fail("bad picture");
        // Other formats Skia can read (GIF, BMP, ICO, WebP...) are refused to keep the decoder surface small.
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png))
            return WebResult<Texture>.Fail("unsupported picture format");

        // The header alone gives the size, so an oversized picture is refused before any pixel memory exists.
        var width = codec.Info.Width;
        var height = codec.Info.Height;
        if (width <= 0 || height <= 0)
            return WebResult<Texture>.Fail("bad picture");
        if (width > maxWidth || height > maxHeight || (long)width * height * 4 > Array.MaxLength)
            return WebResult<Texture>.Fail($"picture too large ({width}x{height})");

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var pixels = bitmap.GetPixels();
        if (pixels == IntPtr.Zero)
            return WebResult<Texture>.Fail("picture too large to decode");
        // A truncated download decodes "successfully" with filler rows; that is a broken picture, not a picture.
        if (codec.GetPixels(bitmap.Info, pixels, bitmap.RowBytes, SKCodecOptions.Default) != SKCodecResult.Success)
            return WebResult<Texture>.Fail("bad picture");

        var rowLength = width * 4;
        var rgba = new byte[rowLength * height];
        var source = bitmap.GetPixelSpan();
        for (var y = 0; y < height; y++)
            source.Slice(y * bitmap.RowBytes, rowLength).CopyTo(rgba.AsSpan(y * rowLength, rowLength));
        return WebResult<Texture>.Success(new Texture(width, height, rgba, name));
    }
}
