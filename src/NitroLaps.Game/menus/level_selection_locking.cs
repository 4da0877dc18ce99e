using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The level buttons of one mission: levels up to "levels_unlocked" open, the newest one pulsing, and the
/// unlock-by-video button of the first locked level. The keyboard's focus starts on the newest level too.
/// </summary>
public class level_selection_locking : Behaviour
{
    public const int levels_per_mission = 30;

    public int mission_selected;
    public int levels_unlocked = 1;

    /// <summary>Open button of each level by number in the mission (1 … 30; entry 0 is not a level); each carries the highlight animator.</summary>
    public List<GameObject?> unlocked_levels = new();

    /// <summary>Locked look of each level, same numbering.</summary>
    public List<GameObject?> locked_levels = new();

    /// <summary>Unlock-by-video button of each level, same numbering, up to 31 (the next mission's first level).</summary>
    public List<GameObject?> Reward_btns = new();

    protected override void OnEnable()
    {
        levels_unlocked = Settings.GetInt(PlayerData.levels_unlocked);
        mission_selected = main_menu_1.mission_no;

        var reached = levels_unlocked / levels_per_mission;
        var open = reached == mission_selected ? levels_unlocked % levels_per_mission
            : reached < mission_selected ? 0
            : levels_unlocked;

        // Hidden first in every case, so no stale offer is left when nothing of this mission is open.
        foreach (var reward in Reward_btns)
            reward?.SetActive(false);
        for (var i = 1; i <= levels_per_mission; i++)
        {
            var button = At(unlocked_levels, i);
            if (i > open)
            {
                button?.SetActive(false);
                At(locked_levels, i)?.SetActive(true);
                continue;
            }
            button?.SetActive(true);
            Highlight(button, i == levels_unlocked);
            At(locked_levels, i)?.SetActive(false);
        }
        if (open >= 1)
            At(Reward_btns, Math.Min(open, levels_per_mission) + 1)?.SetActive(true);

        GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
    }

    private static void Highlight(GameObject? button, bool on)
    {
        if (button?.GetComponent<Button>() is { } press)
            press.preferredFocus = on;
        if (button?.GetComponent<Animator>() is not { } animator)
            return;
        animator.enabled = on;
        // A stopped pulse would otherwise freeze the button at whatever size it had reached.
        if (!on && button.GetComponent<RectTransform>() is { } rect)
            rect.visualScale = 1f;
    }

    private static GameObject? At(List<GameObject?> list, int index) => index >= 0 && index < list.Count ? list[index] : null;
}
