using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Analytics;

/// <summary>
/// In the race scene: reports a level's first start in the order of play, once per level. The stored count
/// says which level is due; a level started out of that order sends nothing.
/// </summary>
public class level_Start_analytics : Behaviour
{
    public IFeedAccount? server_script;

    protected override void Start()
    {
        server_script ??= AnalyticsEvents.FindFeed();
        var level = GameManager.level_no;
        var due = Settings.GetInt(PlayerData.level_start_count);
        if (level <= 0)
        {
            level++;
            GameManager.level_no = level;
        }
        if (due != level || server_script is null)
            return;
        AnalyticsEvents.Send(server_script, "_Level_Start", "level_number", due);
        Settings.SetInt(PlayerData.level_start_count, Settings.GetInt(PlayerData.level_start_count) + 1);
    }
}
