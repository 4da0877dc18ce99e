using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Promo;

/// <summary>The one rule by which the banners and icons take over the feed's games.</summary>
internal static class FeedGames
{
    /// <summary>
    /// Copies each feed game that has an icon and a usable link into the lists at its slot; a slot without an icon,
    /// or whose link names this very game, keeps the built-in entry.
    /// </summary>
    public static void TakeOver(Get_Data_From_Server feed, List<Texture?> images, List<string> links, List<string> names)
    {
        for (var i = 1; i < feed.native_images.Length; i++)
        {
            if (feed.native_images[i] is not { } icon || !FeedText.IsUsableLink(feed.native_links[i], feed.my_package_id))
                continue;
            if (i >= images.Count || i >= links.Count || i >= names.Count)
                break;
            images[i] = icon;
            links[i] = feed.native_links[i]!;
            names[i] = feed.native_names[i] ?? Get_Data_From_Server.UnnamedGame;
        }
    }
}
