/*
 * Drives the lost-race panel's native ad card through a whole GameRun: consent, menus, race scene,
 * then a forced loss. LoseLevel1 does that walk and hands back the card found under the panel, and
 * the two tests differ in the ad network mode they launch with. In test mode the card must go from
 * wholly hidden to wholly shown with the test ad's texts, and with no network it must stay hidden.
 * Both end by checking that no component raised an error.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>The native ad beside the lost-race card, through the real menus and race with the networks' test mode.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class NativeAdCardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each run starts as a new player in
    /// its own folder.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Leaves the run standing on the lost-race panel. The loss is forced by sending the HUD the
    /// end-of-race message with false, so no race has to be driven; the two steps before it let the
    /// new scene's components start first.
    /// </summary>
    private static AdmobNativeAds LoseLevel1(GameRun run)
    {
        run.AcceptConsentIntoMenu();
        run.Press("PLAY");
        run.Press("NEXT");
        run.Press("1");
        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 10), "the race never loaded");
        var hud = GameObject.FindWithTag(Tags.ingamegui)!;
        var gui = hud.GetComponent<InGameGUI>()!;
        run.Step(2);
        hud.SendMessage(Messages.game_is_ended, false);
        Assert.True(run.Host.StepUntil(() => Ui.Shown(gui.level_fail_panel), 60 * 5), "the lost-race panel never came");
        return gui.level_fail_panel!.GetComponentInChildren<AdmobNativeAds>()!;
    }

    /// <summary>
    /// Needs every part of the card at once, so a half-filled card does not count as arrived.
    /// </summary>
    private static bool Visible(AdmobNativeAds card) =>
        card.adNativePanel!.isActiveAndEnabled && card.adIcon!.isActiveAndEnabled && card.adChoices!.isActiveAndEnabled
        && card.adHeadline!.isActiveAndEnabled && card.adCallToAction!.isActiveAndEnabled && card.adAdvertiser!.isActiveAndEnabled
        && Ui.Shown(card.Button) && Ui.Shown(card.adImage);

    /// <summary>
    /// True as soon as one part shows. This is not the opposite of Visible: a card with just its
    /// icon up fails both, so the hidden checks must use this one.
    /// </summary>
    private static bool AnyPartShown(AdmobNativeAds card) =>
        card.adNativePanel!.isActiveAndEnabled || card.adIcon!.isActiveAndEnabled || card.adChoices!.isActiveAndEnabled
        || card.adHeadline!.isActiveAndEnabled || card.adCallToAction!.isActiveAndEnabled || card.adAdvertiser!.isActiveAndEnabled
        || Ui.Shown(card.Button) || Ui.Shown(card.adImage);

    [Fact]
    public void The_lost_race_card_shows_the_test_native_ad_once_it_arrives()
    {
        using var run = new GameRun(_data.Path, options: new LaunchOptions { Ads = AdNetworkMode.test }, offline: false);
        var card = LoseLevel1(run);
        Assert.False(AnyPartShown(card));

        // The ad is asked for as the card first shows, and comes after the test load delay of real time, which runs on
        // while the lost race's clock stands still.
        Assert.True(run.Host.StepUntil(() => Visible(card), 60 * 2), "the native ad never showed");

        // A factor of 0 proves the ad arrived while game time was stopped.
        Assert.Equal(0f, run.Engine.Clock.SpeedFactor);
        Assert.Equal("Test Ad: native headline", card.adHeadline!.text);
        Assert.Equal("Test advertiser", card.adAdvertiser!.text);
        Assert.Equal("INSTALL", card.adCallToAction!.text);
        Assert.NotNull(card.adIcon!.texture);
        Assert.NotNull(card.adChoices!.texture);
        Assert.Same(card.adCallToAction, card.Button!.GetComponentInChildren<Text>());
        // The ad's button takes no keyboard focus: Enter stays on the card's own RETRY.
        Assert.False(card.Button.GetComponent<Button>()!.navigable);
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Fact]
    public void With_no_ad_network_the_card_stays_hidden()
    {
        using var run = new GameRun(_data.Path, options: new LaunchOptions { Ads = AdNetworkMode.none }, offline: false);
        var card = LoseLevel1(run);

        // Longer than the two seconds' worth of steps the other test allows the ad to arrive in,
        // so a late ad would be caught here.
        run.StepSeconds(3f);

        Assert.False(AnyPartShown(card));
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
