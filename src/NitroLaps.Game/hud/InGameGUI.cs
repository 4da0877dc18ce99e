using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Hud;

/// <summary>The in-race interface on the HUD object (tag "ingamegui").</summary>
public class InGameGUI : Behaviour
{
    /// <summary>HUD mode: -1 before the race, 0 racing, 1 paused, 2 race over.</summary>
    public int Mode;

    public Button? NOS_Button;
    public GameObject? RefreshBtn;
    public GameObject? Wrong_Direction_Panel;
    public List<GameObject> objs_to_disable = new();
    public List<GameObject> control_ticks = new();

    /// <summary>Game time the race timer counts from.</summary>
    public float start_time;

    /// <summary>When true the race timer is not updated.</summary>
    public bool timer_Stopped;

    public void enable_para_objs()
    {
        foreach (var o in objs_to_disable)
            o.SetActive(true);
    }

    public void disable_para_objs()
    {
        foreach (var o in objs_to_disable)
            o.SetActive(false);
    }

    public void Make_NOS_Interactable()
    {
        if (NOS_Button is { interactable: false })
            NOS_Button.interactable = true;
    }

    public void Make_NOS_Interactable_False()
    {
        if (NOS_Button is { interactable: true })
            NOS_Button.interactable = false;
    }

    public void Enable_WrongDirectionPanel() => Wrong_Direction_Panel?.SetActive(true);

    public void Disable_WrongDirectionPanel() => Wrong_Direction_Panel?.SetActive(false);
}
