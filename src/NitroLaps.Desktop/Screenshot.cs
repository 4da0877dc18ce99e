using NitroLaps.Engine.Core;
using Raylib_cs;
using SkiaSharp;

namespace NitroLaps.Desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG (whatever the file name's extension).</summary>
internal static unsafe class Screenshot
{
    public static bool Save(string path)
    {
        // Everything batched must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error($"Screenshot: could not read the window's pixels for {path}.");
                return false;
            }
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            // The window is opaque; the framebuffer's alpha is whatever blending left there.
            for (var i = 3; i < pixels.Length; i += 4)
                pixels[i] = 255;
            pixels.CopyTo(new Span<byte>((void*)bitmap.GetPixels(), pixels.Length));
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (var file = File.Create(full))
            {
                if (!bitmap.Encode(file, SKEncodedImageFormat.Png, 100))
                {
                    Log.Error($"Screenshot: could not encode {full}.");
                    return false;
                }
            }
            Log.Info($"Screenshot saved to {full} ({image.Width}x{image.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
