namespace NitroLaps.Game;

/// <summary>
/// Every named message of the game, named once. A message reaches the method of that name on each component of
/// the object it is sent to; one without a receiver is dropped.
/// </summary>
public static class Messages
{
    public const string barrel_shot_sound = "barrel_shot_sound";

    public const string building_blast_sound = "building_blast_sound";

    public const string change_music = "change_music";

    public const string Click = "Click";

    public const string enable_Controls_Tick = "enable_Controls_Tick";

    public const string game_is_ended = "game_is_ended";

    public const string open_store_panel_no = "open_store_panel_no";

    public const string play_generic_mission_fail = "play_generic_mission_fail";

    public const string play_mission_accomplished = "play_mission_accomplished";

    public const string play_PickUpItem_Sound = "play_PickUpItem_Sound";

    public const string player_won = "player_won";

    /// <summary>Counts one ad view by its source ("admob", "unity", "home", "reward"); sent to the ads host.</summary>
    public const string Push_Ad_Data = "Push_Ad_Data";

    public const string refresh_values = "refresh_values";

    public const string Reset_In_Middle = "Reset_In_Middle";

    public const string screen_change = "screen_change";

    public const string set_game_data_values = "set_game_data_values";

    public const string set_prev_panel = "set_prev_panel";

    public const string show_total_coins = "show_total_coins";

    public const string sprite_swap = "sprite_swap";

    public const string sprite_swap2 = "sprite_swap2";

    public const string start_Engine = "start_Engine";

    public const string start_loading = "start_loading";

    public const string start_loading_loaded = "start_loading_loaded";

    public const string success_effect_completed = "success_effect_completed";
}
