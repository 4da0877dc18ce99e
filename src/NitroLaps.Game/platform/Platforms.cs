using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Platform;

/// <summary>
/// The platform services of the current run (ad networks, analytics, share, text shaping). Each run starts
/// with the built-in implementations; tests swap in fakes.
/// </summary>
public static class Platforms
{
    public static IAdNetworkB AdNetworkB { get; set; } = new AbsentAdNetworkB();

    public static ISharePlugin ShareSheet { get; set; } = new NoShareSheet();

    static Platforms() => ClassWide.Register(() =>
    {
        AdNetworkB = new AbsentAdNetworkB();
        ShareSheet = new NoShareSheet();
    });
}
