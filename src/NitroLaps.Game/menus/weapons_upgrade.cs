/*
 * Shows one car's upgrade sub-panel; GameManager.weapon_upgrade_no must be set before this object
 * is enabled, since enabling reads it to pick the panel.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Menus;

/// <summary>The upgrade panel: one sub-panel per car (entry 0 is not a car), opened for <see cref="GameManager.weapon_upgrade_no"/>.</summary>
public class weapons_upgrade : Behaviour
{
    public int current_weapon;
    public List<GameObject?> guns = new();

    protected override void OnEnable() => activate_weapon(GameManager.weapon_upgrade_no);

    public void activate_weapon(int num)
    {
        for (var i = 0; i < guns.Count; i++)
            guns[i]?.SetActive(i == num);
        current_weapon = num;
        // With five entries and num 7, the loop above has hidden all five, so car 1 is shown
        // instead of an empty panel.
        if (num < 1 || num >= guns.Count || guns[num] is null)
        {
            Log.Dev("guns number is wrongly selected");
            if (guns.Count > 1)
                guns[1]?.SetActive(true);
            current_weapon = 1;
        }
    }

    public void back_pressed()
    {
        GameObject.FindWithTag(Tags.custom_banner)?.SendMessage(Messages.screen_change);
        // current_weapon keeps its old number here; the next enable overwrites it through
        // activate_weapon.
        for (var i = 1; i < guns.Count; i++)
            guns[i]?.SetActive(false);
        gameObject.SetActive(false);
        GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
    }
}
