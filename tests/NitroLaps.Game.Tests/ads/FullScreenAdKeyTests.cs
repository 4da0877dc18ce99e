/*
 * Plays the real game from consent to the settings screen and checks what the back key does while
 * a house interstitial covers it. The first Escape must close just the ad, and the second must
 * reach the settings panel beneath.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>The back key on the full-screen ads, through the real menus on the fixed clock.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class FullScreenAdKeyTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Escape_closes_the_house_interstitial_over_the_settings_and_puts_the_banner_back_without_leaving_them()
    {
        // With the networks off but the game online, the settings moment is filled by the house
        // ad; offline, no ad would be shown.
        using var run = new GameRun(_data.Path, options: new LaunchOptions { Ads = AdNetworkMode.none }, offline: false);
        run.AcceptConsentIntoMenu();

        run.Press("SETTINGS");
        run.Step();
        Assert.True(Ui.Shown("custom interstitial picture"));
        // The static flag is checked along with the picture, since both must be cleared when the
        // ad closes.
        Assert.True(Custom_Interstitial.custom_ins_started);

        run.Tap(Key.Escape);

        Assert.False(Ui.Shown("custom interstitial picture"));
        Assert.False(Custom_Interstitial.custom_ins_started);
        Assert.True(Ui.Shown("custom banner card"));
        Assert.True(Ui.Shown("settings panel"));
        // The next press is the screen's own again.
        run.Tap(Key.Escape);
        Assert.False(Ui.Shown("settings panel"));
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
