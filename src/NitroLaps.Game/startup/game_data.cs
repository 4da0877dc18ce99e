using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;

namespace NitroLaps.Game.Startup;

/// <summary>
/// The current choices carried from the menus into a race: the selected car (kept in the store) and the
/// upgrade values the car selection screen copies for it.
/// </summary>
public sealed class game_data : Singleton<game_data>
{
    /// <summary>Selected car's "_clipsize" upgrade value, copied by the car selection screen.</summary>
    public int ist_clip_size = 1;

    /// <summary>
    /// Selected car's "_damage" upgrade value as copied by the car selection screen. (The read-only
    /// <see cref="ist_damage"/> property reads the store instead; the two cannot share a name in C#.)
    /// </summary>
    public int ist_damage_value = 1;

    /// <summary>Selected car's "_zoom" upgrade value.</summary>
    public int zoom = 1;

    /// <summary>Selected car's "stability" value.</summary>
    public int ist_stability = 1;

    private static readonly HostSlot<bool> IsGameEnd = new(() => false);

    /// <summary>Set when a race ends and cleared when the player leaves the results; nothing reads it.</summary>
    public static bool is_game_end { get => IsGameEnd.Value; set => IsGameEnd.Value = value; }

    /// <summary>The selected car number; a first read on a new install stores 1. Writes are not range-checked.</summary>
    public int ist_weapon_no
    {
        get
        {
            if (!Settings.HasKey(PlayerData.weapon_sel_1))
                Settings.SetInt(PlayerData.weapon_sel_1, 1);
            return Settings.GetInt(PlayerData.weapon_sel_1);
        }
        set => Settings.SetInt(PlayerData.weapon_sel_1, value);
    }

    /// <summary>Makes <paramref name="car"/> the selected car as part of a larger commit (a purchase, a reward).</summary>
    public static void select_car(SettingsBatch batch, int car) => batch.SetInt(PlayerData.weapon_sel_1, car);

    /// <summary>The selected car's "_clipsize" upgrade, 1 when never written.</summary>
    public int ist_clipsize => UpgradeOrOne("clipsize");

    /// <summary>The selected car's "_damage" upgrade, 1 when never written.</summary>
    public int ist_damage => UpgradeOrOne("damage");

    private int UpgradeOrOne(string upgrade)
    {
        var key = PlayerData.weapon_upgrade(ist_weapon_no, upgrade);
        return Settings.HasKey(key) ? Settings.GetInt(key) : 1;
    }
}
