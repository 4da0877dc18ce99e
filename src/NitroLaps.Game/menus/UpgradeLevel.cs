using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>How every upgrade display keeps and shows a car's upgrade level.</summary>
public static class UpgradeLevel
{
    /// <summary>A bar is full at five levels.</summary>
    public const float FillPerLevel = 0.2f;

    /// <summary>The upgrade's key ("weapon_" + car + "_" + name), created with the new player's level when missing.</summary>
    public static string CreateKey(int car, string upgrade, int initial)
    {
        var key = PlayerData.weapon_upgrade(car, upgrade);
        if (!Settings.HasKey(key))
            Settings.SetInt(key, initial);
        return key;
    }

    /// <summary>Reads the level and fills the bar with it.</summary>
    public static int ShowOn(string key, Image? bar)
    {
        var level = Settings.GetInt(key);
        if (bar is not null)
            bar.fillAmount = level * FillPerLevel;
        return level;
    }
}
