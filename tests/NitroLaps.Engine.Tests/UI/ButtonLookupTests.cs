/*
 * Checks how the UI finds a button by its visible label and presses it, as a script or test
 * driving the menus would. Each scene is built with buttons that share or hide a label; FindButton
 * must return the one a player could use, and Press must click that same one. Clicks are gathered
 * in a list, so a press that reaches the wrong button or several of them is noticed.
 */
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class ButtonLookupTests
{
    readonly List<string> _clicks = new();

    [Fact]
    public void A_label_nested_deeper_than_the_button_is_found_ignoring_surrounding_whitespace()
    {
        Button? play = null;
        using var s = new UIScene(() =>
        {
            var image = Panel(NewCanvas(), "PlayButton", 100, 100, 200, 60);
            play = image.gameObject.AddComponent<Button>();
            // The text sits two levels below the button, so a search of direct children alone
            // would miss it.
            var row = UIBuild.Child(image.gameObject, "Row");
            UIBuild.Child(row, "Caption").AddComponent(new Text { text = "  Play \n" });
            play.onClick.AddListener(() => _clicks.Add("play"));
        });

        Assert.Same(play, s.UI.FindButton("Play"));
        Assert.Same(play, s.UI.FindButton(" Play "));
        // Only the whole label counts, apart from the whitespace around it; a prefix does not
        // match.
        Assert.Null(s.UI.FindButton("Pla"));
        Assert.True(s.UI.Press("Play"));
        Assert.Equal(["play"], _clicks);
    }

    [Fact]
    public void Hidden_and_non_interactable_buttons_are_skipped_for_a_usable_one()
    {
        Button? usable = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            var hiddenPanel = Panel(canvas, "Hidden", 0, 0, 100, 100).gameObject;
            Button(hiddenPanel, "Retry", 0, 0, 50, 50, _clicks);
            hiddenPanel.SetActive(false);
            Button(canvas, "Retry", 0, 0, 50, 50, _clicks).interactable = false;
            usable = Button(canvas, "Retry", 100, 0, 50, 50, _clicks);
            // Unusable buttons stand on both sides of the usable one. Taking the first match would
            // give a hidden one, and taking the topmost without checking enabled would give this
            // one.
            Button(canvas, "Retry", 200, 0, 50, 50, _clicks).enabled = false;
        });

        Assert.Same(usable, s.UI.FindButton("Retry"));
        Assert.True(s.UI.Press("Retry"));
        Assert.Single(_clicks);
    }

    [Fact]
    public void The_topmost_of_two_buttons_with_the_same_label_wins()
    {
        Button? front = null;
        using var s = new UIScene(() =>
        {
            // The dialog is created first and the menu holds two matches, so only the sort order
            // can make the dialog's button win.
            var dialog = NewCanvas(sortOrder: 10, name: "Dialog");
            front = Button(dialog, "Ok", 0, 0, 50, 50);
            var menu = NewCanvas(sortOrder: 0, name: "Menu");
            Button(menu, "Ok", 0, 0, 50, 50);
            Button(menu, "Ok", 0, 0, 50, 50);
        });

        Assert.Same(front, s.UI.FindButton("Ok"));
    }

    [Fact]
    public void A_hidden_label_does_not_name_its_button()
    {
        using var s = new UIScene(() =>
        {
            var b = Button(NewCanvas(), "Shop", 0, 0, 50, 50, _clicks);
            // Only the label is switched off. The button itself stays active, but without a
            // visible text it cannot be found by name.
            b.GetComponentInChildren<Text>(includeInactive: true)!.gameObject.SetActive(false);
        });

        Assert.Null(s.UI.FindButton("Shop"));
        Assert.False(s.UI.Press("Shop"));
        Assert.Empty(_clicks);
    }
}
