namespace NitroLaps.Game;

/// <summary>
/// Every object tag of the game, named once. Each constant is the tag's exact text, which the scene builders
/// give and the components look up.
/// </summary>
public static class Tags
{
    public const string ads_obj = "ads_obj";

    public const string All_Audio_Sources = "All_Audio_Sources";

    public const string car = "car";

    public const string Car_Level = "Car_Level";

    public const string characters = "characters";

    public const string custom_banner = "custom_banner";

    public const string custom_banner_timer = "custom_banner_timer";

    public const string enemy_soldier = "enemy_soldier";

    public const string env = "env";

    public const string Ground = "Ground";

    public const string ingame_music = "ingame_music";

    public const string ingamegui = "ingamegui";

    public const string interactive_sound = "interactive_sound";

    public const string lose = "lose";

    public const string Mox_Canvas = "Mox_Canvas";

    public const string nec = "nec";

    public const string Nos_Obj = "Nos_Obj";

    public const string Player = "Player";

    public const string player_fly = "player_fly";

    public const string ramp = "ramp";

    public const string store = "store";

    public const string time1 = "time1";

    public const string time2 = "time2";

    public const string win = "win";
}
