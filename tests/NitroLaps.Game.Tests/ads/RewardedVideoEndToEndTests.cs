using NitroLaps.Engine.Core;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>The rewarded videos of the networks' test mode, through the real menus and race on the fixed clock.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class RewardedVideoEndToEndTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private GameRun StartInMenu(AdNetworkMode ads)
    {
        var run = new GameRun(_data.Path, options: new LaunchOptions { Ads = ads }, offline: false);
        run.Step(2);
        run.Press("Accept");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == MainMenuScene.Name, 60 * 10), "the menu never came");
        run.Step();
        return run;
    }

    private static InGameGUI WinLevel1(GameRun run)
    {
        run.Press("PLAY");
        run.Press("NEXT");
        run.Press("1");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10), "the race never loaded");
        var hud = GameObject.FindWithTag("ingamegui")!;
        var gui = hud.GetComponent<InGameGUI>()!;
        run.Step(2);
        hud.SendMessage("game_is_ended", true);
        Assert.True(run.Host.StepUntil(() => gui.level_success_panel is { activeInHierarchy: true }, 60 * 10), "the success panel never came");
        run.Step(60);
        Assert.Equal(10 + 200, run.Store.GetInt("total_coins"));
        return gui;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Double_coins_pays_a_video_watched_to_its_end_and_nothing_for_a_skipped_one(bool watched)
    {
        using var run = StartInMenu(AdNetworkMode.test);
        var gui = WinLevel1(run);

        run.Press("DOUBLE COINS");
        Assert.True(run.Host.StepUntil(() => run.Engine.UI.FindButton("SKIP") is not null, 60), "no test video");
        if (watched)
        {
            Assert.True(run.Host.StepUntil(() => run.Engine.UI.FindButton("CLOSE") is not null, 60 * 6), "the video never ended");
            run.Press("CLOSE");
        }
        else
        {
            run.Step(60);
            run.Press("SKIP");
        }
        run.Step(5);

        Assert.Equal(watched ? 10 + 200 + 400 : 10 + 200, run.Store.GetInt("total_coins"));
        Assert.Equal(watched, gui.doubled_panel!.activeInHierarchy);
        if (watched)
            Assert.Equal("400", gui.double_coins_text!.text);
        // The counter names the next video to report: one shown video moves it from 1 to 2.
        Assert.Equal(2, run.Store.GetInt("Reward_ad_count"));
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
