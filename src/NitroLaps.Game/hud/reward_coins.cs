/*
 * Enabling this object hides the listed panels that are active and keeps one in prev_panel;
 * ok_pressed hides the object, reopens that panel and sets the ad banner to match.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Hud;

/// <summary>A menu panel shown over another one; OK returns to the panel it covered.</summary>
public class reward_coins : Behaviour
{
    public GameObject? main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection, nec_panel;
    public GameObject? prev_panel;
    public GameObject? ads_obj;

    protected override void OnEnable()
    {
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        foreach (var panel in new[] { main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection, nec_panel })
        {
            // If several panels are active, each is hidden but only the last in array order is
            // remembered; if none is, prev_panel keeps its earlier value.
            if (panel is { activeSelf: true })
            {
                panel.SetActive(false);
                prev_panel = panel;
            }
        }
    }

    public void set_prev_panel(GameObject panel) => prev_panel = panel;

    public void ok_pressed()
    {
        gameObject.SetActive(false);
        prev_panel?.SetActive(true);
        // Tested only after prev_panel is reactivated, since OnEnable had switched main_menu_panel
        // off.
        if (main_menu_panel is { activeSelf: true })
            AdRequests.HideBanner(ads_obj);
        else
            AdRequests.ShowBanner(ads_obj, level_selection_panel is { activeSelf: true } ? BANNERTYPE.LevelSelectionBanner : BANNERTYPE.SimpleBanner);
    }
}
