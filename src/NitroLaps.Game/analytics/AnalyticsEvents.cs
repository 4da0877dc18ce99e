using NitroLaps.Engine.Core;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Promo;

namespace NitroLaps.Game.Analytics;

/// <summary>Finding the feed that names the events, and sending one event with its one parameter.</summary>
internal static class AnalyticsEvents
{
    /// <summary>The feed on the ads host, or null when there is no ads host or it carries no feed.</summary>
    public static IFeedAccount? FindFeed() => GameObject.FindWithTag(Tags.ads_obj)?.GetComponent<IFeedAccount>();

    public static void Send(IFeedAccount feed, string suffix, string parameter, int value) =>
        Platforms.Analytics.CustomEvent(feed.account_name_is + suffix, new Dictionary<string, int> { [parameter] = value });
}
