using NitroLaps.Engine.Core;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Promo;

namespace NitroLaps.Testing;

/// <summary>An analytics service that writes down every event, as "name param=value".</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> Events = new();

    /// <summary>Makes this recorder the analytics service of the current host.</summary>
    public static RecordingAnalytics Install()
    {
        var recorder = new RecordingAnalytics();
        Platforms.Analytics = recorder;
        return recorder;
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters) =>
        Events.Add(eventName + string.Concat(parameters.Select(p => $" {p.Key}={p.Value}")));
}

/// <summary>A cross-promotion feed that only names its account, for the analytics on the ads host.</summary>
public sealed class FeedAccount(string account) : Behaviour, IFeedAccount
{
    public string account_name_is => account;
}
