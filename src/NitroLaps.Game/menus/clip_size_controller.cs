using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>The "_clipsize" upgrade of a car shown as a row of marks, one per level reached.</summary>
public class clip_size_controller : Behaviour
{
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;

    /// <summary>Marks by level; entry 0 is not a level.</summary>
    public List<GameObject?> blips = new();

    public List<int> upgrade_prices = new();

    /// <summary>Here the car number as text.</summary>
    public string weapon_name = "";

    private string Key => PlayerData.weapon_upgrade(weapon_number, "clipsize");

    protected override void Awake()
    {
        weapon_name = weapon_number.ToString(CultureInfo.InvariantCulture);
        UpgradeLevel.CreateKey(weapon_number, "clipsize", initial_value);
    }

    protected override void OnEnable() => activate_blips();

    public void activate_blips()
    {
        var level = Settings.GetInt(Key);
        for (var i = 1; i < blips.Count; i++)
            blips[i]?.SetActive(i <= level);
        var priced = level < final_value && level + 1 >= 0 && level + 1 < upgrade_prices.Count;
        upgrade_btn?.SetActive(priced);
        if (upgrade_price_text is not null)
            upgrade_price_text.text = priced ? upgrade_prices[level + 1].ToString(CultureInfo.InvariantCulture) : "";
    }
}
