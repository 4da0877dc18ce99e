using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>The lock display of one car's panel: the locked look (price and buy) or the owned look.</summary>
public class guns : Behaviour
{
    public int this_weapon_no = 1;
    public GameObject? locked_obj;
    public GameObject? unlocked_obj;
    public string weapon_string = "";

    protected override void Awake()
    {
        weapon_string = this_weapon_no.ToString(CultureInfo.InvariantCulture);
        var key = PlayerData.weapons_unlocked(this_weapon_no);
        if (!Settings.HasKey(key))
            Settings.SetInt(key, 0);
        // Car 1 is always owned, whatever was stored.
        if (this_weapon_no == 1)
            Settings.SetInt(key, 1);
    }

    protected override void OnEnable()
    {
        var owned = Settings.GetInt(PlayerData.weapons_unlocked(this_weapon_no)) != 0;
        locked_obj?.SetActive(!owned);
        unlocked_obj?.SetActive(owned);
    }
}
