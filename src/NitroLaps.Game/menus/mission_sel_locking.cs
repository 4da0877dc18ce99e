using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>The mission buttons of level selection: a mission looks open once the player has reached its first level.</summary>
public class mission_sel_locking : Behaviour
{
    private static readonly HostSlot<int> LevelsInMission = new(() => 30);

    /// <summary>Levels per mission.</summary>
    public static int levels_in_mission { get => LevelsInMission.Value; set => LevelsInMission.Value = value; }

    public int levels_unlocked = 1;

    /// <summary>Locked look of each mission button, by mission (0, 1).</summary>
    public List<GameObject?> mission_locked = new();

    /// <summary>Open look of each mission button, by mission.</summary>
    public List<GameObject?> mission_unlocked = new();

    protected override void OnEnable()
    {
        levels_unlocked = Settings.GetInt(PlayerData.levels_unlocked);
        // A broken mission size must not take the menu down with a division by zero.
        var reached = levels_unlocked / Math.Max(1, levels_in_mission);
        for (var mission = 0; mission < 2; mission++)
        {
            var locked = mission > reached;
            At(mission_locked, mission)?.SetActive(locked);
            At(mission_unlocked, mission)?.SetActive(!locked);
            GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
        }
    }

    private static GameObject? At(List<GameObject?> list, int index) => index < list.Count ? list[index] : null;
}
