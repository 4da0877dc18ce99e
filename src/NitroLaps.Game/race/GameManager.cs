using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// The race-end arbiter on the HUD object: accepts the first end of the race, cues the result voice and, 0.4 s of
/// game time later, hands the result to the HUD. Its class-wide values carry the menus' choices into the race.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>Game time between the accepted end and the hand-over to the HUD.</summary>
    public const float HandOverDelay = 0.4f;

    /// <summary>Level chosen in level selection; the race treats 0 as level 1.</summary>
    public static int level_no;

    /// <summary>Level-start counter shared across scenes.</summary>
    public static int level_start_count;

    /// <summary>Control layout chosen in the settings (mirror of "control_type").</summary>
    public static int car_control_type;

    /// <summary>Car whose upgrade panel is open.</summary>
    public static int weapon_upgrade_no;

    public static int humvee_destroyed;
    public static int heli_destroyed;
    public static int soldier_killed;
    public static bool waves_completed;

    public bool is_game_end;

    /// <summary>An end has been accepted; every later one is ignored.</summary>
    public bool game_end_called;

    /// <summary>The result, true when won. Read at the hand-over, so a change before it is carried.</summary>
    public bool is_game_status;

    static GameManager() => ClassWide.Register(() =>
    {
        level_no = 0;
        level_start_count = 0;
        car_control_type = 0;
        weapon_upgrade_no = 0;
        humvee_destroyed = 0;
        heli_destroyed = 0;
        soldier_killed = 0;
        waves_completed = false;
    });

    protected override void Start()
    {
        humvee_destroyed = 0;
        heli_destroyed = 0;
        soldier_killed = 0;
        waves_completed = false;
        is_game_end = false;
    }

    public void call_game_end()
    {
        if (game_end_called)
            return;
        game_end_called = true;
        Invoke(nameof(send_msg_for_game_end), HandOverDelay);
        GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(
            is_game_status ? Messages.play_mission_accomplished : Messages.play_generic_mission_fail);
    }

    public void player_won()
    {
        is_game_status = true;
        call_game_end();
    }

    public void player_dead()
    {
        is_game_status = false;
        call_game_end();
    }

    public void game_lost_called()
    {
        is_game_status = false;
        call_game_end();
    }

    public bool is_game_ended() => game_end_called;

    public void send_msg_for_game_end() => gameObject.SendMessage(Messages.game_is_ended, is_game_status);
}
