/*
 * When the panel starts, reads the current level from GameManager, sends one event through the ads
 * host's feed and raises that level's own counter in the settings store.
 */
using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Analytics;

/// <summary>On the level-fail panel: reports failures of the first five levels and counts them.</summary>
public class Level_Fail_Analytics : Behaviour
{
    public IFeedAccount? server_script;

    protected override void Start()
    {
        var level = GameManager.level_no;
        if (level > PlayerData.LevelsWithFailCounter)
            return;
        server_script ??= AnalyticsEvents.FindFeed();
        // Without a feed the failure is neither sent nor counted.
        if (server_script is null)
            return;
        var key = PlayerData.level_fail_count(level);
        var fails = Settings.GetInt(key);
        AnalyticsEvents.Send(server_script, "_Level_no_" + level.ToString(CultureInfo.InvariantCulture), "_Fail_count_is", level);
        // A stored 2 becomes 3; levels above the limit never reach this.
        Settings.SetInt(key, fails + 1);
    }
}
