using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The not-enough-coins panel. It remembers where it was opened from but does not return there itself; closing
/// it shows car selection again when that panel is configured.
/// </summary>
public class nec_selection : Behaviour
{
    public GameObject? main_menu_panel;

    /// <summary>The panel it was opened from.</summary>
    public GameObject? prev_panel;

    public GameObject? ads_obj;

    /// <summary>Shown again when the panel is closed, if set.</summary>
    public GameObject? character_Selection_panel;

    protected override void OnEnable()
    {
        ads_obj ??= GameObject.FindWithTag(Tags.ads_obj);
        show_val();
    }

    public void set_prev_panel(GameObject? panel) => prev_panel = panel;

    public void ok_pressed()
    {
        gameObject.SetActive(false);
        character_Selection_panel?.SetActive(true);
        Click();
    }

    public void show_val() => CounterDisplays.RefreshAll();

    /// <summary>The free-coins offer's rewarded video, on the offer's button.</summary>
    public reward_video_interface? free_coins_video;

    public void free_coins_pressed()
    {
        Click();
        free_coins_video?.double_coins_pressed();
    }

    private static void Click() => GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
}
