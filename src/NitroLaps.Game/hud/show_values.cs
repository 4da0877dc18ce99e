using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Hud;

public enum value_type
{
    coins = 0,
    stars = 1,
    medic = 2,
    airstrike = 3,
    grenade = 4,
}

/// <summary>A counter label fed from the settings store (coins, stars, items); re-reads its key on <see cref="show"/>.</summary>
public class show_values : Behaviour, ICounterDisplay
{
    public value_type type;
    public Text? text;
    public int coins_count, medic, airstrike, grenade;
    public int total_str;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        show();
    }

    protected override void OnEnable() => show();

    protected override void Start() => show();

    public void show()
    {
        coins_count = Settings.GetInt(PlayerData.total_coins);
        airstrike = Settings.GetInt(PlayerData.air_strike_count);
        medic = Settings.GetInt(PlayerData.medic_pack_count);
        grenade = Settings.GetInt(PlayerData.grenade_count);
        switch (type)
        {
            case value_type.coins:
                Write(Settings.GetInt(PlayerData.total_coins));
                break;
            case value_type.medic:
                Write(Settings.GetInt(PlayerData.medic_pack_count));
                break;
            case value_type.airstrike:
                Write(Settings.GetInt(PlayerData.air_strike_count));
                break;
            case value_type.grenade:
                Write(Settings.GetInt(PlayerData.grenade_count));
                break;
            case value_type.stars:
                total_str = StarTotal();
                Write(total_str);
                break;
            default:
                Log.Dev("select your type");
                break;
        }
    }

    /// <summary>
    /// Sums the digits at positions 1 to 30 of the three star strings (one digit per level). Missing positions
    /// and characters that are not digits count as 0, so a short or odd string never lowers the total.
    /// </summary>
    public static int StarTotal()
    {
        var total = 0;
        foreach (var key in new[] { PlayerData.stars_value1, PlayerData.stars_value2, PlayerData.stars_value3 })
        {
            var s = Settings.GetString(key);
            for (var i = 1; i <= 30 && i < s.Length; i++)
            {
                var v = char.GetNumericValue(s[i]);
                if (v > 0)
                    total += (int)v;
            }
        }
        return total;
    }

    private void Write(int value)
    {
        if (text is not null)
            text.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
