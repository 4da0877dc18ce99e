using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>The select button of an owned car's panel, or the mark saying it is the selected car.</summary>
public class equip_weapon_buttons : Behaviour
{
    public GameObject? equip_btn_obj;
    public GameObject? equiped_btn_obj;
    public int my_weapon_no = -1;

    /// <summary>The selected car, as last compared.</summary>
    public int weapon_no;

    protected override void OnEnable() => Refresh();

    /// <summary>Selects this panel's car (the car selection panel makes the shown car the selected one).</summary>
    public void btn_equip()
    {
        gameObject.GetComponentInParent<weapon_selection>()?.SendMessage(Messages.set_game_data_values);
        Refresh();
        GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
    }

    private void Refresh()
    {
        weapon_no = game_data.Instance.ist_weapon_no;
        var selected = my_weapon_no == weapon_no;
        equiped_btn_obj?.SetActive(selected);
        equip_btn_obj?.SetActive(!selected);
    }
}
