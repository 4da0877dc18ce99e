namespace NitroLaps.Game.Platform;

/// <summary>The one thing the game asks of the analytics service: a custom event with named integer parameters.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters);
}

/// <summary>A run without a data folder has nowhere to keep events, so it keeps none.</summary>
public sealed class UnrecordedAnalytics : IAnalyticsService
{
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters)
    {
    }
}
