using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// The race-end arbiter on the HUD object. Its class-wide values carry the menus' choices into the race.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>Level chosen in level selection; the race treats 0 as level 1.</summary>
    public static int level_no;

    /// <summary>Level-start counter shared across scenes.</summary>
    public static int level_start_count;

    /// <summary>Control layout chosen in the settings (mirror of "control_type").</summary>
    public static int car_control_type;

    /// <summary>Car whose upgrade panel is open.</summary>
    public static int weapon_upgrade_no;

    static GameManager() => ClassWide.Register(() =>
    {
        level_no = 0;
        level_start_count = 0;
        car_control_type = 0;
        weapon_upgrade_no = 0;
    });
}
