/*
 * When the panel starts, compares the level just played with the stored unlock progress and sends
 * one completion event through the ads host's feed.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Analytics;

/// <summary>On the level-success panel: reports the completion of the newest unlocked level.</summary>
public class level_complete_analytics : Behaviour
{
    public IFeedAccount? server_script;

    protected override void Start()
    {
        server_script ??= AnalyticsEvents.FindFeed();
        // With levels_unlocked at 4, finishing level 3 again sends nothing, while level 4 is
        // reported.
        if (server_script is not null && GameManager.level_no >= Settings.GetInt(PlayerData.levels_unlocked))
            push_level_complete_data(GameManager.level_no);
    }

    /// <summary>
    /// Sends without the unlock check, which only Start makes.
    /// </summary>
    public void push_level_complete_data(int level_no)
    {
        server_script ??= AnalyticsEvents.FindFeed();
        if (server_script is null)
            return;
        AnalyticsEvents.Send(server_script, "_Level_Complete", "level_number", level_no);
    }
}
