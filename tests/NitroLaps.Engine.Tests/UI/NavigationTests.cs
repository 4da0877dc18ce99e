/*
 * Checks how focus moves between widgets by keyboard, gamepad and pointer, and what a submit then
 * clicks. Most tests build the same four-button scene through Grid, feed it taps through the
 * UIScene, and read the result from the UI's focused widget, the focus ring or the list of
 * recorded clicks. The scene's build callback fills the canvas field and the button dictionary, so
 * these may be used only once Grid has returned, or inside its extra callback. Changes made
 * directly to widgets are mostly followed by a Step or Tap before focus is read.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class NavigationTests
{
    /// <summary>
    /// Button labels in the order they were clicked. xUnit makes a new instance of the class for
    /// each test case, so neither this list nor the dictionary carries over.
    /// </summary>
    readonly List<string> _clicks = new();
    readonly Dictionary<string, Button> _buttons = new();
    GameObject? _canvas;

    // A B
    // C D   (C sits a little to the right, so "up from D" must still pick B, straight above)
    UIScene Grid(Action? more = null) => new(() =>
    {
        // The order here matters: the canvas and all four buttons exist before the extra callback
        // runs, so that callback can alter a button or add a panel that lies on top of them.
        _canvas = NewCanvas();
        foreach (var (label, x, y) in new[] { ("A", 100f, 100f), ("B", 500f, 100f), ("C", 200f, 300f), ("D", 500f, 300f) })
            _buttons[label] = Button(_canvas, label, x, y, 200, 60, _clicks);
        more?.Invoke();
    });

    /// <summary>
    /// Gives null both when nothing is focused and when the focused widget is not a Button, so a
    /// focused slider has to be checked through the UI's focused property instead.
    /// </summary>
    string? Focused(UIScene s) => (s.UI.focused as Button)?.label;

    [Fact]
    public void Arrow_keys_move_focus_to_the_nearest_button_in_that_direction()
    {
        using var s = Grid();

        s.Tap(Key.Down);
        Assert.Equal("A", Focused(s)); // the first press only picks a starting point
        s.Tap(Key.Right);
        Assert.Equal("B", Focused(s));
        s.Tap(Key.Right);
        Assert.Equal("B", Focused(s)); // nothing further right
        s.Tap(Key.Down);
        Assert.Equal("D", Focused(s));
        s.Tap(Key.Left);
        Assert.Equal("C", Focused(s));
        s.Tap(Key.Up);
        Assert.Equal("A", Focused(s));
        // Runs A to B, down to D, then up again. B is exactly above D, while A is 400 px to the
        // left, so the last step must end on B.
        s.Tap(Key.Right);
        s.Tap(Key.Down);
        s.Tap(Key.Up);
        Assert.Equal("B", Focused(s));
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_clicks_the_focused_button(Key submit)
    {
        using var s = Grid();

        // With no focus, the first Tap lands on A and the second on B. The submit must then click
        // B once and leave it Focused, not stuck in a pressed state.
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        s.Tap(submit);

        Assert.Equal(["B"], _clicks);
        Assert.Equal(WidgetState.Focused, _buttons["B"].state);
        Assert.Equal(_buttons["B"].focusedColor, s.DrawnBy(_buttons["B"].GetComponent<Image>()!).Color);
    }

    [Fact]
    public void Submitting_without_focus_clicks_nothing()
    {
        using var s = Grid();

        s.Tap(Key.Enter);

        Assert.Empty(_clicks);
    }

    [Fact]
    public void Tab_cycles_in_hierarchy_order_and_shift_tab_goes_back()
    {
        using var s = Grid();
        var seen = new List<string?>();

        // Five taps over four buttons show the wrap from D to A; the shifted tap from A then shows
        // the wrap the other way, back to D.
        for (var i = 0; i < 5; i++)
        {
            s.Tap(Key.Tab);
            seen.Add(Focused(s));
        }
        s.Tap(Key.Tab, shift: true);
        seen.Add(Focused(s));

        Assert.Equal(["A", "B", "C", "D", "A", "D"], seen);
    }

    [Fact]
    public void The_gamepad_dpad_moves_and_south_clicks()
    {
        using var s = Grid();

        // The first press only picks A as the starting point. Down from A then reaches C, whose
        // centre is 100 px to the side, rather than D at 400 px.
        s.Tap(PadButton.DpadRight);
        s.Tap(PadButton.DpadDown);
        s.Tap(PadButton.South);

        Assert.Equal(["C"], _clicks);
    }

    [Fact]
    public void Buttons_that_cannot_be_used_or_are_covered_by_a_dialog_are_never_focused()
    {
        using var s = Grid(() =>
        {
            // Two separate flags are covered: either one alone is enough to keep a button out of
            // the Tab order.
            _buttons["B"].interactable = false;
            _buttons["C"].navigable = false;
        });

        // Four taps go round the two remaining buttons twice, and the set folds the repeats, so a
        // stray stop on B or C would show up as an extra entry.
        var seen = new HashSet<string?>();
        for (var i = 0; i < 4; i++)
        {
            s.Tap(Key.Tab);
            seen.Add(Focused(s));
        }
        Assert.Equal(["A", "D"], seen.Order());

        // Added last and as large as the screen, the panel covers the whole grid while D still has
        // the focus. From here Ok is the one candidate, so neither Up nor Tab may leave it.
        var modal = Panel(_canvas!, "Modal", 0, 0, 1280, 720);
        _buttons["Ok"] = Button(modal.gameObject, "Ok", 900, 600, 100, 40, _clicks);
        s.Tap(Key.Tab);
        Assert.Equal("Ok", Focused(s));
        s.Tap(Key.Up);
        s.Tap(Key.Tab);
        Assert.Equal("Ok", Focused(s));
        s.Tap(Key.Enter);
        Assert.Equal(["Ok"], _clicks);
    }

    [Fact]
    public void Focus_is_dropped_when_its_button_is_hidden()
    {
        using var s = Grid();
        s.Tap(Key.Tab);

        _buttons["A"].gameObject.SetActive(false);
        // The frame lets the UI notice that A is gone. Enter comes after it and must find no focus
        // to submit to.
        s.Step();
        s.Tap(Key.Enter);

        Assert.Null(s.UI.focused);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Navigation_can_be_switched_off_while_the_arrows_steer()
    {
        using var s = Grid();
        s.UI.NavigationEnabled = false;

        s.Tap(Key.Down);
        s.Tap(Key.Tab);

        Assert.Null(s.UI.focused);
    }

    [Fact]
    public void Arrows_along_a_focused_slider_change_it_and_across_it_move_on()
    {
        // Assigned inside the build callback, which has run by the time the constructor returns,
        // so the slider can be focused directly below.
        Slider? slider = null;
        using var s = Grid(() =>
        {
            var track = Panel(_canvas!, "Volume", 200, 500, 200, 20);
            slider = track.gameObject.AddComponent(new Slider { maxValue = 1, value = 0.5f });
        });
        s.UI.Focus(slider);

        // Each tap along the track moves the value by 0.1 here: 0.5, 0.6, 0.7 and back to 0.6,
        // with the focus staying on the slider.
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        s.Tap(Key.Left);
        Assert.Equal(0.6f, slider!.value, 4);
        Assert.Same(slider, s.UI.focused);

        // The track is horizontal, so Up leaves it. Its centre is at x 300, the same as C's, which
        // makes C the nearest button above.
        s.Tap(Key.Up);
        Assert.Equal("C", Focused(s));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void With_focus_first_when_none_a_screen_starts_on_its_first_button(Key submit)
    {
        using var s = Grid();
        s.UI.FocusFirstWhenNone = true;
        s.Step();

        Assert.Equal("A", Focused(s));
        s.Tap(submit);
        Assert.Equal(["A"], _clicks);

        // With the flag set, losing the focused button moves focus on to B; without it, as in the
        // hidden-button test, focus becomes null.
        _buttons["A"].gameObject.SetActive(false);
        s.Step();
        Assert.Equal("B", Focused(s)); // the next usable one, not nothing
    }

    [Fact]
    public void A_screen_starts_on_the_button_that_prefers_focus_wherever_it_sits()
    {
        using var s = Grid(() => _buttons["D"].preferredFocus = true);
        s.UI.FocusFirstWhenNone = true;
        s.Step();
        Assert.Equal("D", Focused(s));

        // The preference counts only while the button is usable. Once D is disabled the choice
        // falls back to the first button, A.
        _buttons["D"].interactable = false;
        s.Step();
        Assert.Equal("A", Focused(s));
    }

    [Fact]
    public void Closing_a_dialog_gives_focus_back_to_the_button_that_had_it()
    {
        Image? modal = null;
        using var s = Grid(() =>
        {
            modal = Panel(_canvas!, "Modal", 0, 0, 1280, 720);
            _buttons["Ok"] = Button(modal.gameObject, "Ok", 900, 600, 100, 40, _clicks);
            modal.gameObject.SetActive(false);
        });
        s.UI.FocusFirstWhenNone = true;
        // Ends on D only if A already has the focus when Right is handled: A to B, then down to D.
        // Had Right merely picked A, Down would have led to C.
        s.Tap(Key.Right);
        s.Tap(Key.Down);
        Assert.Equal("D", Focused(s));

        modal!.gameObject.SetActive(true);
        s.Step();
        Assert.Equal("Ok", Focused(s)); // the covered button lets go of the focus
        s.Draw();
        Assert.Equal(new UIRectF(900, 600, 100, 40), s.UI.focusRing?.Rect); // drawn on the dialog, not under it

        // Focus must return to D, the button that held it before, and not to A, which the
        // first-button rule would choose.
        modal.gameObject.SetActive(false);
        s.Step();
        Assert.Equal("D", Focused(s));
    }

    [Fact]
    public void The_focus_ring_marks_the_focused_button_and_a_hover_elsewhere_does_not_move_or_hide_it()
    {
        using var s = Grid();
        // Two tabs focus B. The ring is read after Draw each time, and its rect equals the
        // button's own.
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        s.Draw();
        Assert.Equal(new UIRectF(500, 100, 200, 60), s.UI.focusRing?.Rect);

        s.Pointer(150, 130, held: false); // hovering A
        s.Draw();
        Assert.Equal(WidgetState.Hover, _buttons["A"].state);
        Assert.Equal("B", Focused(s));
        Assert.Equal(new UIRectF(500, 100, 200, 60), s.UI.focusRing?.Rect);

        s.UI.Focus(null);
        s.Draw();
        Assert.Null(s.UI.focusRing);
    }

    [Fact]
    public void A_click_takes_the_focus_to_the_clicked_button_so_the_keys_carry_on_from_there()
    {
        using var s = Grid();
        // The point lies inside C only (x 200 to 400, y 300 to 360). Up from there prefers A, 100
        // px aside, to B, 300 px aside.
        s.Click(250, 330);
        Assert.Equal("C", Focused(s));
        s.Tap(Key.Up);
        Assert.Equal("A", Focused(s));
    }

    [Fact]
    public void Only_buttons_nothing_covers_are_reachable()
    {
        Image? modal = null;
        using var s = Grid(() =>
        {
            modal = Panel(_canvas!, "Modal", 0, 0, 1280, 720);
            _buttons["Close"] = Button(modal.gameObject, "Close", 900, 600, 100, 40, _clicks);
            modal.gameObject.SetActive(false);
        });
        Assert.True(s.UI.IsReachable(_buttons["A"]));
        Assert.Same(_buttons["A"], s.UI.FindReachableButton("A"));

        // No Step follows the change, so the reachability queries must answer from the current
        // state of the tree and not from the last frame.
        modal!.gameObject.SetActive(true);
        Assert.False(s.UI.IsReachable(_buttons["A"]));
        Assert.Null(s.UI.FindReachableButton("A"));
        Assert.Same(_buttons["A"], s.UI.FindButton("A")); // shown, though covered
        Assert.Same(_buttons["Close"], s.UI.FindReachableButton("Close"));
        // Being on top is not enough: a button that is not interactable counts as unreachable too.
        _buttons["Close"].interactable = false;
        Assert.False(s.UI.IsReachable(_buttons["Close"]));
    }
}
