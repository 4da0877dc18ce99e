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

    public Text? victory_Position;
    public Text? fail_Position;
    public Text? current_Lap;
    public Text? total_Laps;

    /// <summary>One standings line per position.</summary>
    public List<Text> player_Names = new();

    /// <summary>Shows the player's lap and the level's lap count.</summary>
    public void Update_Laps(int curr_Lap)
    {
        if (current_Lap is not null)
            current_Lap.text = curr_Lap.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var laps = GameObject.FindWithTag("Car_Level")?.GetComponent<NitroLaps.Game.Race.Vehicle_LevelScript>()?.how_Many_Laps;
        if (total_Laps is not null && laps is { } n)
            total_Laps.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the finishing position word (0 "1ST" … 3 "4TH") into both end panels.</summary>
    public void Set_Position_In_Victory(int pos)
    {
        var word = pos switch
        {
            0 => "1ST",
            1 => "2ND",
            2 => "3RD",
            3 => "4TH",
            _ => null,
        };
        if (word is null)
            return;
        if (victory_Position is not null)
            victory_Position.text = word;
        if (fail_Position is not null)
            fail_Position.text = word;
    }

    /// <summary>Called once per elapsed second by a race time limit; the HUD shows no countdown.</summary>
    public void update_time_gui()
    {
    }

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
