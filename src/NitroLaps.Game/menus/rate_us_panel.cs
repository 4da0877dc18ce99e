using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>The rating panel: a rate button that opens the store page and a close button.</summary>
public class rate_us_panel : Behaviour
{
    private static readonly HostSlot<bool> IsRateUs = new(() => false);

    /// <summary>A rating panel is showing.</summary>
    public static bool is_rate_us { get => IsRateUs.Value; set => IsRateUs.Value = value; }

    protected override void OnEnable() => is_rate_us = true;

    public void rate_us_pressed()
    {
        links.Open(links.rate_us_link);
        is_rate_us = false;
        gameObject.SetActive(false);
    }

    public void rate_us_ingame_pressed()
    {
        links.Open(links.rate_us_link);
        is_rate_us = false;
        Settings.SetInt(PlayerData.rate_us_pressed, 1);
        gameObject.SetActive(false);
    }

    public void close_ingame_pressed()
    {
        is_rate_us = false;
        gameObject.SetActive(false);
    }

    /// <summary>On the panel shown when leaving the game, closing it leaves the game.</summary>
    public void close_main_menu_pressed() => Application.Quit();
}
