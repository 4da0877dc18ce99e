/*
 * Stores a count of unlocked levels before the menu is built, checks whether the badge shows for
 * it, and follows the button to its card and back.
 */
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The main panel's pro-driver badge: shown from the sixth unlocked level, opening a card that returns to the panel it covered.</summary>
public class ProDriverCardTests : MenuTest
{
    private static GameObject? Badge() => GameObject.Find("pro driver button");

    /// <summary>
    /// The cases 5 and 6 sit on either side of the threshold.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(12, true)]
    public void The_badge_shows_only_after_the_fifth_unlocked_level(int unlocked, bool shown)
    {
        Store.SetInt("levels_unlocked", unlocked);
        BuildMenu();
        Step(2);
        Assert.True(Menu.MainPanel.activeInHierarchy);
        Assert.Equal(shown, Shown(Badge()));
    }

    [Fact]
    public void The_card_covers_the_main_panel_and_ok_returns_to_it_without_a_banner()
    {
        Store.SetInt("levels_unlocked", 8);
        BuildMenu();
        Step(2);
        Press("PRO DRIVER");
        Assert.False(Menu.MainPanel.activeSelf);
        var card = GameObject.Find("pro driver panel");
        Assert.True(card is { activeSelf: true });

        Press("OK");
        Assert.True(Menu.MainPanel.activeSelf);
        Assert.False(card.activeSelf);
        // The ads host records calls in order, so the last entry shows that returning to the panel
        // ended with the banner hidden.
        Assert.Equal("HideBanner", Ads.Calls[^1]);
    }
}
