using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Promo;

/// <summary>One of the maker's games as the house ads show it before the feed has delivered anything.</summary>
public sealed record BuiltInGame(string Name, string Package, (byte R, byte G, byte B) Colour, (byte R, byte G, byte B) Accent);

/// <summary>
/// The house ads' built-in entries: six of the maker's games, each with a full-screen picture, an icon, a name
/// and a store link. Entry 0 is the first game; the feed's slots 1..5 replace entries 1..5 as they arrive.
/// </summary>
public static class BuiltInAds
{
    public static readonly IReadOnlyList<BuiltInGame> Games =
    [
        new("Nitro Laps Rally", "com.nitrolaps.rally", (255, 122, 26), (255, 207, 58)),
        new("Drift Kings", "com.nitrolaps.drift", (194, 58, 43), (243, 245, 251)),
        new("Turbo Trails", "com.nitrolaps.trails", (200, 90, 12), (255, 207, 58)),
        new("Night Circuit", "com.nitrolaps.night", (140, 40, 110), (255, 160, 60)),
        new("Dune Dash", "com.nitrolaps.dunes", (210, 150, 40), (120, 40, 20)),
        new("Canyon Kart", "com.nitrolaps.kart", (170, 70, 30), (250, 220, 160)),
    ];

    /// <summary>The store page of a package: the configured app-details address with the identifier appended.</summary>
    public static string StorePage(string detailsPage, string package) => detailsPage + Uri.EscapeDataString(package);

    public static List<Texture?> Pictures() =>
        Games.Select((g, i) => (Texture?)PromoArt.Poster(320, 180, g.Colour, g.Accent, i + 1, "house picture " + i)).ToList();

    public static List<Texture?> Icons() =>
        Games.Select((g, i) => (Texture?)PromoArt.Icon(64, g.Colour, g.Accent, i + 3, "house icon " + i)).ToList();

    public static List<string> Names() => Games.Select(g => g.Name).ToList();

    public static List<string> Links(string detailsPage) => Games.Select(g => StorePage(detailsPage, g.Package)).ToList();

    public static List<string> Packages() => Games.Select(g => g.Package).ToList();
}
