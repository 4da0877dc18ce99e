using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Ads;

/// <summary>
/// Whether the maker's own full-screen ad is up. It lives beside the façade so the menus' motion can wait behind
/// it without reaching into the cross-promotion code; <c>Custom_Interstitial.custom_ins_started</c> is this value.
/// </summary>
public static class HouseAdState
{
    private static readonly HostSlot<bool> InterstitialUp = new(() => false);

    public static bool InterstitialShowing { get => InterstitialUp.Value; set => InterstitialUp.Value = value; }
}
