using System.Globalization;
using NitroLaps.Engine.Store;

namespace NitroLaps.Game.Startup;

public enum KeyType
{
    Int,
    Float,
    String,
}

/// <summary>One stored key: its exact text, its value type and what a new player gets (null: not created up front).</summary>
public sealed record KeyInfo(string Key, KeyType Type, object? FirstRunValue, string Meaning);

/// <summary>
/// Every key the game keeps in the settings store, in one place. Keys are case-sensitive and written exactly as
/// here; values are never deleted. Built keys join a prefix, a plain decimal number and sometimes a suffix.
/// </summary>
public static class PlayerData
{
    // Consent and locale
    public const string PlayerConsent = "PlayerConsent";
    public const string consent = "consent";
    public const string consent_taken_or_not = "consent_taken_or_not";
    public const string which_country = "which_country";
    public const string language_selected = "language_selected";
    public const string like_game = "like_game";

    // Coins and progress
    public const string total_coins = "total_coins";
    public const string levels_unlocked = "levels_unlocked";
    public const string Playing_first_time = "Playing_first_time";
    public const string dev_rel = "dev_rel";

    // Cars, selection and upgrades
    public const string weapon_sel_1 = "weapon_sel_1";

    // Consumable items
    public const string air_strike_count = "air_strike_count";
    public const string medic_pack_count = "medic_pack_count";
    public const string grenade_count = "grenade_count";
    public const string rocket_count = "rocket_count";
    public const string shield_count = "shield_count";
    public const string saved_missiles = "saved_missiles";
    public const string tut = "tut";

    // Settings
    public const string control_type = "control_type";
    public const string sen_value = "sen_value";
    public const string music_value = "music_value";
    public const string sound_value = "sound_value";
    public const string render_scale = "render_scale";
    public const string frame_limit = "frame_limit";

    // Rating and sharing prompts
    public const string rate_us_pressed = "rate_us_pressed";
    public const string yes_no_rate_us = "yes_no_rate_us";
    public const string share_us_propmt = "share_us_propmt";

    // Analytics counters
    public const string level_start_count = "level_start_count";
    public const string Admob_ad_count = "Admob_ad_count";
    public const string Unity_ad_count = "Unity_ad_count";
    public const string Home_ad_count = "Home_ad_count";
    public const string Reward_ad_count = "Reward_ad_count";

    // Other
    public const string stars_value1 = "stars_value1";
    public const string stars_value2 = "stars_value2";
    public const string stars_value3 = "stars_value3";
    public const string SavedPos = "SavedPos";
    public const string video_watched = "video_watched";
    public const string TankExplosives = "TankExplosives";
    public const string fake_loading_time_factor = "fake_loading_time_factor";
    public const string level_end_total_fps = "level_end_total_fps";

    /// <summary>Levels 1 to this number have a failure counter.</summary>
    public const int LevelsWithFailCounter = 5;

    /// <summary>Car ownership flag: "weapons_unlocked_" + car.</summary>
    public static string weapons_unlocked(int car) => "weapons_unlocked_" + Number(car);

    /// <summary>Set by the drive-in showroom's purchase: "characters_unlocked_" + car.</summary>
    public static string characters_unlocked(int car) => "characters_unlocked_" + Number(car);

    /// <summary>Level of one upgrade of one car: "weapon_" + car + "_" + upgrade name.</summary>
    public static string weapon_upgrade(int car, string upgrade) => "weapon_" + Number(car) + "_" + upgrade;

    /// <summary>The stability value: "weapon_" + car + "stability", with no underscore before the suffix.</summary>
    public static string weapon_stability(int car) => "weapon_" + Number(car) + "stability";

    /// <summary>Paint chosen in the garage for a car: "car_paint_" + car; 0 (or absent) is the car's own colour.</summary>
    public static string car_paint(int car) => "car_paint_" + Number(car);

    /// <summary>Failure counter of a level: "level_no_" + level + "_fail_count" (levels 1 to 5 only).</summary>
    public static string level_fail_count(int level) => "level_no_" + Number(level) + "_fail_count";

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every fixed key with its type and the value a new player gets from the startup scene (or the menu).</summary>
    public static readonly IReadOnlyList<KeyInfo> Table = new KeyInfo[]
    {
        new(PlayerConsent, KeyType.Int, null, "consent to personalised ads: 1 yes, 0 no; absent until the dialog is answered"),
        new(consent, KeyType.Int, -1, "consent slot, -1 = not asked; written only"),
        new(consent_taken_or_not, KeyType.Int, 1, "written only, by the main menu"),
        new(which_country, KeyType.String, "", "country from the geolocation request, \"Pakistan\" when it fails"),
        new(language_selected, KeyType.Int, 1, "selected interface language; created by the main menu"),
        new(like_game, KeyType.String, "yes", "written only, each time the main menu is shown"),
        new(total_coins, KeyType.Int, 10, "coin balance; the startup scene's starting coins"),
        new(levels_unlocked, KeyType.Int, 1, "highest level the player may start"),
        new(Playing_first_time, KeyType.Int, 1, "1 until the first win; written only"),
        new(dev_rel, KeyType.Int, 0, "stored release flag; created by the date checker"),
        new(weapon_sel_1, KeyType.Int, 1, "selected car; created on first read"),
        new(air_strike_count, KeyType.Int, 4, "air strikes owned"),
        new(medic_pack_count, KeyType.Int, 2, "medic packs owned"),
        new(grenade_count, KeyType.Int, 2, "grenades owned; created by the main menu"),
        new(rocket_count, KeyType.Int, 15, "rockets owned"),
        new(shield_count, KeyType.Int, null, "shields owned; never written"),
        new(saved_missiles, KeyType.Int, null, "missiles carried over between races"),
        new(tut, KeyType.Int, 0, "tutorial step; created by the main menu"),
        new(control_type, KeyType.Int, 0, "touch-control layout 0..3; created by the main menu"),
        new(sen_value, KeyType.Float, 0.5f, "sensitivity 0.1..1.0"),
        new(music_value, KeyType.Float, 1.0f, "music volume 0..1"),
        new(sound_value, KeyType.Float, 1.0f, "effects volume 0..1"),
        new(render_scale, KeyType.Int, null, "internal 3D resolution in percent (50, 75, 100), 0 = chosen by the window; absent = 0"),
        new(frame_limit, KeyType.Int, null, "frame pacing: 0 the game's frame limiter, 1 vsync, 2 none; absent = 0"),
        new(rate_us_pressed, KeyType.Int, 0, "1 once the store page was opened to rate"),
        new(yes_no_rate_us, KeyType.Int, -1, "rating prompt: -1 not asked, 1 yes, 0 no"),
        new(share_us_propmt, KeyType.Int, null, "1 once shared; written only"),
        new(level_start_count, KeyType.Int, 1, "next level whose first start is to be reported"),
        new(Admob_ad_count, KeyType.Int, 1, "next network A ad to report"),
        new(Unity_ad_count, KeyType.Int, 1, "next network B ad to report"),
        new(Home_ad_count, KeyType.Int, 1, "next cross-promotion ad to report"),
        new(Reward_ad_count, KeyType.Int, 1, "next rewarded ad to report"),
        new(stars_value1, KeyType.String, null, "star digits per level; never written"),
        new(stars_value2, KeyType.String, null, "star digits per level; never written"),
        new(stars_value3, KeyType.String, null, "star digits per level; never written"),
        new(SavedPos, KeyType.Float, null, "home position of the level-selection strip"),
        new(video_watched, KeyType.Int, 0, "written only, by the race HUD"),
        new(TankExplosives, KeyType.Int, null, "written only, when a start grid is built"),
        new(fake_loading_time_factor, KeyType.Float, 6.0f, "written only"),
        new(level_end_total_fps, KeyType.Float, 30.0f, "written only"),
    };

    /// <summary>
    /// What the startup scene creates for a new player, in this order. Only missing keys are created.
    /// </summary>
    public static IReadOnlyList<(string Key, object Value)> StartupFirstRun(int startingCoins, bool showRatingDirectly)
    {
        var list = new List<(string, object)>();
        for (var level = 1; level <= LevelsWithFailCounter; level++)
            list.Add((level_fail_count(level), 1));
        list.Add((Admob_ad_count, 1));
        list.Add((Unity_ad_count, 1));
        list.Add((Home_ad_count, 1));
        list.Add((Reward_ad_count, 1));
        list.Add((consent, -1));
        list.Add((which_country, ""));
        list.Add((fake_loading_time_factor, 6.0f));
        list.Add((total_coins, startingCoins));
        list.Add((level_end_total_fps, 30.0f));
        list.Add((sen_value, 0.5f));
        list.Add((air_strike_count, 4));
        list.Add((medic_pack_count, 2));
        list.Add((rocket_count, 15));
        list.Add((rate_us_pressed, 0));
        list.Add((yes_no_rate_us, showRatingDirectly ? 1 : -1));
        list.Add((levels_unlocked, 1));
        list.Add((music_value, 1.0f));
        list.Add((level_start_count, 1));
        list.Add((sound_value, 1.0f));
        return list;
    }

    /// <summary>What the main menu creates each time it is shown, in this order. Only missing keys are created.</summary>
    public static readonly IReadOnlyList<(string Key, object Value)> MainMenuFirstRun = new (string, object)[]
    {
        (consent_taken_or_not, 1),
        (control_type, 0),
        (levels_unlocked, 1),
        (sen_value, 0.5f),
        (Playing_first_time, 1),
        (total_coins, 10),
        (air_strike_count, 1),
        (medic_pack_count, 2),
        (grenade_count, 2),
        (tut, 0),
        (rate_us_pressed, 0),
        (music_value, 1.0f),
        (sound_value, 1.0f),
    };

    /// <summary>Creates each missing key with its value; existing keys are left alone.</summary>
    public static void CreateMissing(IEnumerable<(string Key, object Value)> entries)
    {
        foreach (var (key, value) in entries)
        {
            if (Settings.HasKey(key))
                continue;
            switch (value)
            {
                case int i:
                    Settings.SetInt(key, i);
                    break;
                case float f:
                    Settings.SetFloat(key, f);
                    break;
                case string s:
                    Settings.SetString(key, s);
                    break;
                default:
                    throw new ArgumentException($"Key '{key}' has a first-run value of an unsupported type.");
            }
        }
    }
}
