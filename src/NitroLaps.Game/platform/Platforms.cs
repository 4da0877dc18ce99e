using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Platform;

/// <summary>
/// The platform services of the current run (ad networks, analytics, share, text shaping). Each run starts
/// with the built-in implementations; tests swap in fakes.
/// </summary>
public static class Platforms
{
    private static readonly HostSlot<IAdNetworkA> AdNetworkASlot = new(() => new AbsentAdNetworkA());
    private static readonly HostSlot<IAdNetworkB> AdNetworkBSlot = new(() => new AbsentAdNetworkB());
    private static readonly HostSlot<IAnalyticsService> AnalyticsSlot = new(() => new UnrecordedAnalytics());
    private static readonly HostSlot<ISharePlugin> ShareSheetSlot = new(() => new NoShareSheet());

    public static IAdNetworkA AdNetworkA { get => AdNetworkASlot.Value; set => AdNetworkASlot.Value = value; }

    public static IAdNetworkB AdNetworkB { get => AdNetworkBSlot.Value; set => AdNetworkBSlot.Value = value; }

    public static IAnalyticsService Analytics { get => AnalyticsSlot.Value; set => AnalyticsSlot.Value = value; }

    /// <summary>The analytics service of <paramref name="host"/> (read after its run, for the event log).</summary>
    public static IAnalyticsService AnalyticsOf(EngineHost host) => AnalyticsSlot[host];

    public static ISharePlugin ShareSheet { get => ShareSheetSlot.Value; set => ShareSheetSlot.Value = value; }
}
