using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Analytics;

/// <summary>
/// On the ads host: reports every interstitial or rewarded video shown, by source, with the running count of
/// that source kept in the settings store.
/// </summary>
public class Ads_Count_Analytics : Behaviour
{
    public IFeedAccount? server_script;

    protected override void Start() => server_script ??= AnalyticsEvents.FindFeed();

    /// <summary>Counts one view: kind is "admob", "unity", "home" or "reward"; any other kind is ignored.</summary>
    public void Push_Ad_Data(string kind)
    {
        (string Key, string Suffix)? counter = kind switch
        {
            "admob" => (PlayerData.Admob_ad_count, "_For_Admob"),
            "unity" => (PlayerData.Unity_ad_count, "_For_Unity"),
            "home" => (PlayerData.Home_ad_count, "_For_Home"),
            "reward" => (PlayerData.Reward_ad_count, "_For_Reward"),
            _ => null,
        };
        if (counter is not { } c)
            return;
        server_script ??= AnalyticsEvents.FindFeed();
        // The event name needs the feed's account: without a feed nothing is sent and nothing counted.
        if (server_script is null)
            return;
        var count = Settings.GetInt(c.Key);
        AnalyticsEvents.Send(server_script, c.Suffix, "_Ad_count", count);
        Settings.SetInt(c.Key, count + 1);
    }
}
