using System.Text;
using NitroLaps.Engine.Rendering;
using SkiaSharp;

namespace NitroLaps.Game.Promo;

/// <summary>
/// A complete cross-promotion feed made by our own code, as the files a static web server would serve: the
/// interstitial link list and its eight pictures, the game-id list with each game's record and icon, a
/// geolocation answer and the more-games links. Served from a folder it shows a maker their feed in the game.
/// </summary>
public static class SampleFeed
{
    /// <summary>The games of the feed's banners and icons: id, name, package.</summary>
    public static readonly IReadOnlyList<(string Id, string Name, string Package)> Games =
    [
        ("sky-rally-racing", "Sky Rally", "com.nitrolaps.sample.skyrally"),
        ("moto-dirt-jump", "Moto Dirt", "com.nitrolaps.sample.motodirt"),
        ("city-cab-rush-hour", "City Cab Rush", "com.nitrolaps.sample.citycab"),
        ("snow-drift-pro", "Snow Drift", "com.nitrolaps.sample.snowdrift"),
        ("kart-star-cup", "Kart Star", "com.nitrolaps.sample.kartstar"),
    ];

    public const string StoreDetails = "https://play.google.com/store/apps/details?id=";
    public const string Country = "Samplestan";
    public const string MoreGamesFolder = "nitrolaps";
    public const string MoreGamesLink = "https://nitrolaps.example/games?from=feed";
    public const string GeolocationPath = "geo.json";

    /// <summary>Store link of interstitial picture n (1..8).</summary>
    public static string InterstitialLink(int n) => StoreDetails + "com.nitrolaps.sample.poster" + n;

    /// <summary>Every file of the feed by its path under the base address.</summary>
    public static Dictionary<string, byte[]> Files(string packageId)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        void Text(string path, string text) => files[path] = Encoding.UTF8.GetBytes(text);

        Text("inst/inst_links.html", string.Join(",\n", Enumerable.Range(1, 8).Select(InterstitialLink)) + "\n");
        for (var n = 1; n <= 8; n++)
        {
            var cool = ((byte)(20 + n * 8), (byte)(90 + n * 12), (byte)(160 + n * 10));
            files[$"inst/{n}.jpg"] = Jpeg(PromoArt.Poster(480, 270, cool, ((byte)120, (byte)255, (byte)200), n, "sample picture " + n));
        }

        Text(packageId + "/links.html", string.Join("\n", Games.Select(g => g.Id)) + "\n");
        for (var i = 0; i < Games.Count; i++)
        {
            var (id, name, package) = Games[i];
            var (part1, part2) = FeedText.SplitGameId(id);
            Text($"{part2}/{part1}.html", $"{StoreDetails}{package},{name}\n");
            var tile = ((byte)20, (byte)(110 + i * 25), (byte)(200 - i * 20));
            files[$"{part2}/{part1}.jpg"] = Jpeg(PromoArt.Icon(96, tile, ((byte)200, (byte)255, (byte)230), i + 3, "sample icon " + i));
        }

        Text(GeolocationPath, $"{{\"status\":\"success\",\"country\":\"{Country}\",\"countryCode\":\"SS\"}}\n");
        for (var n = 1; n <= 3; n++)
            Text($"{MoreGamesFolder}/{MoreGamesFolder}_{n}.html", MoreGamesLink + "\n");
        return files;
    }

    /// <summary>A configuration that points the game at the feed served from <paramref name="baseUrl"/> ("http://127.0.0.1:8000/").</summary>
    public static string Config(string baseUrl) => $$"""
        {
          "promo": {
            "primary_url": "{{baseUrl}}",
            "alternate_url": "{{baseUrl}}",
            "geolocation_url": "{{baseUrl}}{{GeolocationPath}}",
            "accounts": [{ "code": 0, "name": "nitrolaps", "server": "local_account" }],
            "account": 0,
            "more_games_folders": [{ "code": 0, "folder": "{{MoreGamesFolder}}" }],
            "more_games_account": 0
          }
        }
        """;

    /// <summary>Writes the feed and its configuration (sample-config.json) into <paramref name="folder"/>.</summary>
    public static void Write(string folder, string packageId, string baseUrl)
    {
        foreach (var (path, bytes) in Files(packageId))
        {
            var target = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        File.WriteAllText(Path.Combine(folder, "sample-config.json"), Config(baseUrl));
    }

    /// <summary>Encodes a texture as a JPEG.</summary>
    public static byte[] Jpeg(Texture texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(texture.Pixels, 0, bitmap.GetPixels(), texture.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85) ?? throw new InvalidOperationException("JPEG encoding failed");
        return data.ToArray();
    }
}
