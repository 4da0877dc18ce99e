using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Race;

/// <summary>
/// What the race writes on its HUD (the component on the object tagged "ingamegui"): the race knows this much
/// of the HUD and no more, so the HUD can build on the race and not the other way round.
/// </summary>
public interface IRaceHud
{
    /// <summary>-1 before the race, 0 racing, 1 paused, 2 race over.</summary>
    int Mode { get; set; }

    /// <summary>Game time the race timer counts from.</summary>
    float start_time { get; set; }

    GameObject? RefreshBtn { get; }

    GameObject? Wrong_Direction_Panel { get; }

    /// <summary>One standings line per position.</summary>
    List<Text> player_Names { get; }

    void enable_para_objs();

    /// <summary>A watched double-coins video: pays the race's coins twice and shows the doubled panel.</summary>
    void reward_video_add_coins();

    /// <summary>Runs the race timer from now.</summary>
    void Start_Timer();

    void update_time_gui();

    void Update_Laps(int curr_Lap);

    void Make_NOS_Interactable();

    void Enable_WrongDirectionPanel();

    void Disable_WrongDirectionPanel();

    void Set_Position_In_Victory(int pos);
}
