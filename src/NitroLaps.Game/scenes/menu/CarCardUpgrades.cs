using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>
/// The bought levels of a car's upgrades on its card ("ENGINE 2/5" with a bar), read from the store every frame so
/// a level bought on the upgrade panel shows as soon as the panel closes. Reading only: a level never stored reads
/// as the upgrade's first level, as the upgrade bar would store it.
/// </summary>
public class CarCardUpgrades : Behaviour
{
    public sealed record Row(CarUpgrade upgrade, Text level, Image bar);

    public int car = 1;
    public readonly List<Row> rows = new();

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>The stored level of one upgrade of this car.</summary>
    public int LevelOf(CarUpgrade upgrade)
    {
        var key = PlayerData.weapon_upgrade(car, upgrade.name);
        return Settings.HasKey(key) ? Settings.GetInt(key) : upgrade.initial;
    }

    private void Refresh()
    {
        foreach (var row in rows)
        {
            var level = Math.Clamp(LevelOf(row.upgrade), 0, row.upgrade.final);
            var text = level.ToString(CultureInfo.InvariantCulture) + "/" + row.upgrade.final.ToString(CultureInfo.InvariantCulture);
            if (row.level.text != text)
                row.level.text = text;
            row.bar.fillAmount = row.upgrade.final <= 0 ? 0f : (float)level / row.upgrade.final;
        }
    }
}
