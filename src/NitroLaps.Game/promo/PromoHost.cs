/*
 * Builds the feed and the more-games component from the configuration's promo section, attaches
 * both to the ads host and hands the feed back to the caller.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Content;

namespace NitroLaps.Game.Promo;

/// <summary>Puts the cross-promotion pieces on the ads host: the feed and the more-games link.</summary>
public static class PromoHost
{
    public static Get_Data_From_Server AddTo(GameObject adsHost, GameConfig config)
    {
        var promo = config.promo;
        // ToDictionary throws on a repeated key, so two accounts with the same code stop the setup
        // here, before either component is attached.
        var feed = adsHost.AddComponent(new Get_Data_From_Server
        {
            primary_url = promo.primary_url,
            alternate_url = promo.alternate_url,
            geolocation_url = promo.geolocation_url,
            accounts = promo.accounts.ToDictionary(a => a.code),
            account_is = promo.account,
            account_nature_is = promo.account_nature,
            screen_type_is = promo.screen_type,
        });
        adsHost.AddComponent(new remote_more_games_global
        {
            account_is = promo.more_games_account,
            folders = promo.more_games_folders.ToDictionary(f => f.code, f => f.folder),
            alternate_url = promo.alternate_url,
        });
        return feed;
    }
}
