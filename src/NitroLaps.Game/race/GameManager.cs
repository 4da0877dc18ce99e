using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Race;

/// <summary>
/// The race-end arbiter on the HUD object: accepts the first end of the race, cues the result voice and, 0.4 s of
/// game time later, hands the result to the HUD. Its class-wide values carry the menus' choices into the race.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>Game time between the accepted end and the hand-over to the HUD.</summary>
    public const float HandOverDelay = 0.4f;

    private static readonly HostSlot<int> LevelNo = new(() => 0);

    /// <summary>Level chosen in level selection; the race treats 0 as level 1.</summary>
    public static int level_no { get => LevelNo.Value; set => LevelNo.Value = value; }

    private static readonly HostSlot<int> LevelStartCount = new(() => 0);

    /// <summary>Level-start counter shared across scenes.</summary>
    public static int level_start_count { get => LevelStartCount.Value; set => LevelStartCount.Value = value; }

    private static readonly HostSlot<int> CarControlType = new(() => 0);

    /// <summary>Control layout chosen in the settings (mirror of "control_type").</summary>
    public static int car_control_type { get => CarControlType.Value; set => CarControlType.Value = value; }

    private static readonly HostSlot<int> WeaponUpgradeNo = new(() => 0);

    /// <summary>Car whose upgrade panel is open.</summary>
    public static int weapon_upgrade_no { get => WeaponUpgradeNo.Value; set => WeaponUpgradeNo.Value = value; }

    private static readonly HostSlot<int> HumveeDestroyed = new(() => 0);

    public static int humvee_destroyed { get => HumveeDestroyed.Value; set => HumveeDestroyed.Value = value; }

    private static readonly HostSlot<int> HeliDestroyed = new(() => 0);

    public static int heli_destroyed { get => HeliDestroyed.Value; set => HeliDestroyed.Value = value; }

    private static readonly HostSlot<int> SoldierKilled = new(() => 0);

    public static int soldier_killed { get => SoldierKilled.Value; set => SoldierKilled.Value = value; }

    private static readonly HostSlot<bool> WavesCompleted = new(() => false);

    public static bool waves_completed { get => WavesCompleted.Value; set => WavesCompleted.Value = value; }

    public bool is_game_end;

    /// <summary>An end has been accepted; every later one is ignored.</summary>
    public bool game_end_called;

    /// <summary>The result, true when won. Read at the hand-over, so a change before it is carried.</summary>
    public bool is_game_status;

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
