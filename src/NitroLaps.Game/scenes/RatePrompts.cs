using NitroLaps.Engine.Core;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Scenes.Menu;

namespace NitroLaps.Game.Scenes;

/// <summary>The two rating dialogs the menu and the race share: do you like the game, and rate us.</summary>
public static class RatePrompts
{
    /// <summary>The like-the-game question; <paramref name="answer"/> gets 1 for yes and 0 for no. Built hidden.</summary>
    public static GameObject LikeQuestion(GameObject canvas, string name, Action<int> answer)
    {
        var (panel, card) = UiKit.Dialog(canvas, name, 400, 220, 480, 280, "ENJOYING NITRO LAPS?");
        UiKit.PopIn(card);
        UiKit.Label(card, "Do you like the game?", 20, 80, 440, 50, 24, UiKit.SoftInk, name: "like question");
        UiKit.Button(card, "YES", 40, 170, 180, 60, () => answer(1), primary: true, name: "like yes button");
        UiKit.Button(card, "NO", 260, 170, 180, 60, () => answer(0), primary: false, name: "like no button");
        // Going back leaves the question unanswered; only the answer buttons act on it.
        panel.AddComponent(new BackCloses());
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The rating panel with its <see cref="rate_us_panel"/>: the rate button runs <paramref name="rate"/> (null: the
    /// panel's own rate), the second button is <paramref name="closeCaption"/> running what <paramref name="close"/>
    /// picks of the panel. Built hidden.
    /// </summary>
    public static GameObject RatingPanel(GameObject canvas, Action? rate, string closeCaption, Func<rate_us_panel, Action> close)
    {
        var (panel, card) = UiKit.Dialog(canvas, "rate us panel", 400, 220, 480, 280, "RATE US");
        UiKit.PopIn(card);
        var rating = panel.AddComponent(new rate_us_panel());
        UiKit.Label(card, "A good rating helps us build more tracks.", 20, 80, 440, 50, 22, UiKit.SoftInk, name: "rate text");
        UiKit.Button(card, "RATE", 40, 170, 180, 60, rate ?? rating.rate_us_pressed, primary: true, name: "rate button");
        UiKit.Button(card, closeCaption, 260, 170, 180, 60, close(rating), primary: false, name: "rate close button");
        // Going back only closes the panel, even where its close button quits the game.
        panel.AddComponent(new BackCloses { close = rating.close_ingame_pressed });
        panel.SetActive(false);
        return panel;
    }
}
