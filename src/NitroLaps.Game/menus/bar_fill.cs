using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>A display-only upgrade bar; it also hands the level to the current choices' clip size.</summary>
public class bar_fill : Behaviour
{
    public string inventory_name = "";
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Image? bar_image;
    public string weapon_name = "";

    protected override void Awake()
    {
        weapon_name = UpgradeLevel.CreateKey(weapon_number, inventory_name, initial_value);
    }

    protected override void OnEnable() => fill_bar();

    public void fill_bar()
    {
        var level = UpgradeLevel.ShowOn(weapon_name, bar_image);
        game_data.Instance.ist_clip_size = level;
    }
}
