/*
 * Drives the full game with the test ad networks to see which banner is up on each way into the
 * main menu. A fresh start must show none, while NEXT after a won race must open the level list
 * under a network banner. The tests press real buttons and step the clock, so each wait has a step
 * limit and a message saying what never came.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>The banner each way into the main menu asks for, with the networks' test mode, on the fixed clock.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class MenuBannerTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The test network's banner is recognised by its canvas existing in the scene, the house
    /// banner by its card being shown.
    /// </summary>
    private static bool TestBannerUp => GameObject.Find("test banner canvas A") is not null;

    private static bool HouseBannerUp => Ui.Shown("custom banner card");

    /// <summary>
    /// Returns a run already past consent. The caller owns it and must dispose it.
    /// </summary>
    private static GameRun InMenu(string dataFolder)
    {
        var run = new GameRun(dataFolder, options: new LaunchOptions { Ads = AdNetworkMode.test }, offline: false);
        run.AcceptConsentIntoMenu();
        return run;
    }

    [Fact]
    public void The_main_menu_opens_with_no_banner()
    {
        using var run = InMenu(_data.Path);

        // Banners can arrive some time after they are asked for, so the absence is checked after
        // three seconds rather than at once.
        run.StepSeconds(3f);

        Assert.False(TestBannerUp);
        Assert.False(HouseBannerUp);
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Fact]
    public void Next_after_a_won_race_opens_the_level_list_under_the_level_selection_banner()
    {
        using var run = InMenu(_data.Path);
        run.Step();
        run.Press("PLAY");
        run.Press("NEXT");
        run.Press("1");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10), "the race never loaded");
        var hud = GameObject.FindWithTag(Tags.ingamegui)!;
        var gui = hud.GetComponent<InGameGUI>()!;
        run.Step(2);
        // Ends the race as a win by message instead of driving it; true leads to the success panel
        // awaited below.
        hud.SendMessage(Messages.game_is_ended, true);
        Assert.True(run.Host.StepUntil(() => Ui.Shown(gui.level_success_panel), 60 * 10), "the results never came");
        // Leaves time for the level-end video to appear and be watched, so the Escape after it
        // closes the ad and the following one answers the rating question.
        run.StepSeconds(7f);
        run.Tap(Key.Escape); // the level-end video, watched
        run.Step(30);
        run.Tap(Key.Escape); // the rating question
        run.Step(30);

        run.Press("NEXT");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == MainMenuScene.Name, 60 * 20), "the menu never came back");
        Assert.True(Ui.Shown("level selection"));
        // Waits up to 120 steps for the banner, then three seconds more, so the assertions show
        // that it stays up and is not replaced by the house banner.
        Assert.True(run.Host.StepUntil(() => TestBannerUp, 60 * 2), "the level list's banner never came");
        run.StepSeconds(3f);

        Assert.True(TestBannerUp);
        Assert.True(AdManager.IsBannerOnScreen);
        Assert.False(HouseBannerUp);
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
