/*
 * Checks what GetPictureAsync returns for good pictures, broken ones and ones over a limit. The
 * tests run a client against the loopback server, either on routes already there or on ones they
 * map themselves before the call. They compare the exact error text, or read the decoded texture
 * through Pixel.
 */
using NitroLaps.Engine.Rendering;
using SkiaSharp;

namespace NitroLaps.Engine.Tests.Web;

public sealed class WebPictureTests : WebTestBase
{
    [Fact]
    public async Task Jpeg_DecodesToItsSizeWithRowsFromTheTop()
    {
        var result = await Client().GetPictureAsync(Server.Url("/picture/jpeg"));

        Assert.True(result.Ok, result.Error);
        var texture = result.Value!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // Both samples sit in the middle of a half, away from the edge at row 16 where JPEG blurs
        // the two colours. Rows stored bottom-up would swap them.
        AssertNear(TestPictures.Top, Pixel(texture, 32, 8));
        AssertNear(TestPictures.Bottom, Pixel(texture, 32, 24));
    }

    [Fact]
    public async Task Png_KeepsColoursUnpremultiplied()
    {
        // Odd width so rows are not a power-of-two length; every pixel distinct so any shuffle shows.
        static SKColor At(int x, int y) => new((byte)(40 * x + 10), (byte)(200 - 60 * y), 77, (byte)(60 + 30 * x + 50 * y));
        var png = TestPictures.Encode(5, 3, SKEncodedImageFormat.Png, At);
        Server.Map("/picture/png-alpha", x => x.RespondAsync(200, "image/png", png));

        var result = await Client().GetPictureAsync(Server.Url("/picture/png-alpha"));

        Assert.True(result.Ok, result.Error);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 5; x++)
                Assert.Equal(At(x, y), Pixel(result.Value!, x, y));
    }

    /// <summary>
    /// Each side is checked on its own and the cap is inclusive: 100 passes a cap of 100, and 101
    /// does not. A null error stands for success.
    /// </summary>
    [Theory]
    [InlineData(5000, 10, 2048, 2048, "picture too large (5000x10)")]
    [InlineData(10, 5000, 2048, 2048, "picture too large (10x5000)")]
    [InlineData(100, 100, 100, 100, null)]
    [InlineData(101, 100, 100, 100, "picture too large (101x100)")]
    [InlineData(100, 101, 100, 100, "picture too large (100x101)")]
    public async Task PictureDimensions_AreCapped(int width, int height, int maxWidth, int maxHeight, string? error)
    {
        var client = Client(TestLimits with { MaxPictureWidth = maxWidth, MaxPictureHeight = maxHeight });

        var result = await client.GetPictureAsync(Server.Url($"/png?w={width}&h={height}"));

        Assert.Equal(error, result.Error);
        if (error is null)
            Assert.Equal((width, height), (result.Value!.Width, result.Value.Height));
    }

    /// <summary>
    /// Both pictures have broken pixel data. The 500 px one passes the size check and fails in
    /// decoding, while the 5000 px one must be refused for its size first.
    /// </summary>
    [Theory]
    [InlineData(5000, 10, "picture too large (5000x10)")]
    [InlineData(500, 10, "bad picture")]
    public async Task PictureDimensions_AreCheckedBeforeAnyPixelIsDecoded(int width, int height, string error)
    {
        // The pixel data is cut off: only a check made on the header alone can report the size.
        var result = await Client().GetPictureAsync(Server.Url($"/truncated-png?w={width}&h={height}"));

        Assert.Equal(error, result.Error);
    }

    [Theory]
    [InlineData("/picture/garbage")]
    [InlineData("/picture/empty")]
    [InlineData("/picture/html")]
    [InlineData("/text/plain")]
    public async Task UndecodableBytes_AreABadPicture(string path)
    {
        var result = await Client().GetPictureAsync(Server.Url(path));

        Assert.Equal("bad picture", result.Error);
    }

    /// <summary>
    /// This picture is valid, so it gets its own error and not the one for undecodable bytes.
    /// </summary>
    [Fact]
    public async Task FormatsOtherThanJpegAndPng_AreRefused()
    {
        var webp = TestPictures.Encode(8, 8, SKEncodedImageFormat.Webp, null);
        Server.Map("/picture/webp", x => x.RespondAsync(200, "image/webp", webp));

        var result = await Client().GetPictureAsync(Server.Url("/picture/webp"));

        Assert.Equal("unsupported picture format", result.Error);
    }

    /// <summary>
    /// A body that never ends can give a result only if reading stops at the cap, so the cap has to
    /// apply during the download.
    /// </summary>
    [Theory]
    [InlineData("/noise-png")]
    [InlineData("/endless?mode=chunked")]
    [InlineData("/claims-huge")]
    public async Task PictureCap_StopsOversizedDownloads(string path)
    {
        var client = Client(TestLimits with { MaxPictureBytes = 4096 });

        var result = await client.GetPictureAsync(Server.Url(path));

        Assert.Equal("too large", result.Error);
    }

    /// <summary>
    /// Fetches the same URL as text and as a picture from two clients whose caps are swapped. If
    /// either call used the other's cap, two of the four results would flip.
    /// </summary>
    [Fact]
    public async Task TextAndPictures_EachUseTheirOwnCap()
    {
        // The noise picture is about 12 KiB: over one cap, under the other.
        var url = Server.Url("/noise-png");
        var tightText = Client(TestLimits with { MaxTextBytes = 4096, MaxPictureBytes = 1 << 20 });
        var tightPicture = Client(TestLimits with { MaxTextBytes = 1 << 20, MaxPictureBytes = 4096 });

        Assert.True((await tightText.GetPictureAsync(url)).Ok);
        Assert.Equal("too large", (await tightText.GetTextAsync(url)).Error);
        Assert.True((await tightPicture.GetTextAsync(url)).Ok);
        Assert.Equal("too large", (await tightPicture.GetPictureAsync(url)).Error);
    }

    [Fact]
    public async Task PicturesFollowRedirects()
    {
        // Escaped because it travels inside a query string; Exchange.Query turns it back into a
        // path.
        var target = Uri.EscapeDataString("/picture/jpeg");

        var result = await Client().GetPictureAsync(Server.Url($"/redirect-to?target={target}"));

        Assert.True(result.Ok, result.Error);
        Assert.Equal(64, result.Value!.Width);
    }

    /// <summary>
    /// Pixels are four bytes each in red, green, blue, alpha order, row by row from the top. For
    /// (32, 8) in a 64 px wide texture the index is (8 * 64 + 32) * 4 = 2176.
    /// </summary>
    static SKColor Pixel(Texture texture, int x, int y)
    {
        var i = (y * texture.Width + x) * 4;
        var p = texture.Pixels;
        return new SKColor(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>JPEG is lossy, so colours only have to land close to what was encoded.</summary>
    static void AssertNear(SKColor expected, SKColor actual)
    {
        // Alpha gets no tolerance: JPEG carries none, so it must decode as fully opaque.
        const int tolerance = 12;
        Assert.True(
            Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance && actual.Alpha == 255,
            $"expected about {expected}, got {actual}");
    }
}
