using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Promo;

/// <summary>Opens the store page of one of the maker's games by its package identifier.</summary>
public class open_adv_games : Behaviour
{
    public string store_details_page = "";

    public void open_link(string pkg_id) => OpenStorePage(gameObject.Host, store_details_page, pkg_id);

    /// <summary>
    /// The store's app-details page of a package on Android and the desktop, the iOS store's app page on an
    /// iPhone; an empty package opens nothing.
    /// </summary>
    public static void OpenStorePage(EngineHost host, string detailsPage, string pkg_id)
    {
        if (string.IsNullOrWhiteSpace(pkg_id))
            return;
        switch (host.Application.Platform)
        {
            case PlatformKind.Android:
            case PlatformKind.Desktop:
                if (detailsPage.Length > 0)
                    host.Application.OpenURL(BuiltInAds.StorePage(detailsPage, pkg_id));
                break;
            case PlatformKind.IPhone:
                host.Application.OpenURL(Menus.links.AppStorePage(pkg_id));
                break;
        }
    }
}
