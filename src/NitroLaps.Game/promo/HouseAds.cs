using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Promo;

/// <summary>
/// Where the advertising façade hands a moment to the maker's own ads. It sits on the ads host; the façade calls
/// <see cref="show_custom_inst"/>, <see cref="show_custom_banner"/> and <see cref="hide_custom_banner"/>, and every
/// enabled custom interstitial and custom banner answers through the class-wide events below, so the façade never
/// knows them by name. Raising an event nobody listens to does nothing.
/// </summary>
public class HouseAds : Behaviour
{
    private static readonly HostSlot<Action?> ShowInterstitial = new(() => null);
    private static readonly HostSlot<Action?> ShowBanner = new(() => null);
    private static readonly HostSlot<Action?> HideBanner = new(() => null);

    public static event Action On_Show_Custom_Interstitial
    {
        add => ShowInterstitial.Value += value;
        remove => ShowInterstitial.Value -= value;
    }

    public static event Action On_Show_Custom_Banner
    {
        add => ShowBanner.Value += value;
        remove => ShowBanner.Value -= value;
    }

    public static event Action On_Hide_Custom_Banner
    {
        add => HideBanner.Value += value;
        remove => HideBanner.Value -= value;
    }

    /// <summary>Shows the custom interstitial of every scene that has one enabled.</summary>
    public void show_custom_inst() => ShowInterstitial.Value?.Invoke();

    /// <summary>Puts the custom banner up in the banner slot.</summary>
    public void show_custom_banner() => ShowBanner.Value?.Invoke();

    /// <summary>Takes the custom banner down.</summary>
    public void hide_custom_banner() => HideBanner.Value?.Invoke();
}
