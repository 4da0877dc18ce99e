/*
 * Checks which widget a pointer press, release or hover reaches, and what follows from it. Each
 * test builds a small scene in the UIScene callback, drives the pointer through Pointer, Click or
 * the engine's input, and then reads the recorded clicks, the hover and state properties, or the
 * colour in the draw list. Click tests mostly pass the shared list to the Button helper, so a
 * click shows up as the button's label and the list's order is the click order. Objects needed
 * later are captured in locals that the callback assigns before the constructor returns.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    readonly List<string> _clicks = new();

    [Fact]
    public void Press_and_release_over_a_button_clicks_it_once_on_release()
    {
        using var s = new UIScene(() => Button(NewCanvas(), "Play", 100, 100, 200, 60, _clicks));

        // The press alone must not click. The release is at a slightly different point but still
        // on the same button, which is enough, and the three extra frames show that the click is
        // not repeated.
        s.Pointer(150, 120, held: true);
        Assert.Empty(_clicks);
        s.Pointer(160, 130, held: false);
        s.Step(3);

        Assert.Equal(["Play"], _clicks);
    }

    [Theory]
    [InlineData(150, 120, 600, 500)] // released elsewhere
    [InlineData(600, 500, 150, 120)] // pressed elsewhere
    public void A_press_and_a_release_in_different_places_click_nothing(float px, float py, float rx, float ry)
    {
        using var s = new UIScene(() => Button(NewCanvas(), "Play", 100, 100, 200, 60, _clicks));

        // The button covers x 100 to 300 and y 100 to 160, so one of the two points is always
        // outside it. A click needs both the press and the release on the button.
        s.Pointer(px, py, held: true);
        s.Pointer(rx, ry, held: false);

        Assert.Empty(_clicks);
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_clicks()
    {
        using var s = new UIScene(() => Button(NewCanvas(), "Play", 100, 100, 200, 60, _clicks));

        // Both changes arrive before a single frame runs, when the pointer is already up again.
        // Input that looked only at the latest held state would lose this click.
        s.Engine.Input.SetPointer(new Vector2(150, 120), true);
        s.Engine.Input.SetPointer(new Vector2(150, 120), false);
        s.Step();

        Assert.Equal(["Play"], _clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("component disabled")]
    [InlineData("panel inactive")]
    [InlineData("group not interactable")]
    public void Buttons_that_cannot_be_used_are_not_clicked(string why)
    {
        Button? button = null;
        GameObject? panel = null;
        using var s = new UIScene(() =>
        {
            // The panel is the button's parent, so the last two cases switch the button off
            // through an ancestor and the first two on the button itself.
            panel = Panel(NewCanvas(), "Panel", 0, 0, 1280, 720).gameObject;
            button = Button(panel, "Play", 100, 100, 200, 60, _clicks);
        });
        // The change is made after the scene is built, so it must take effect on live widgets and
        // not just during set-up.
        switch (why)
        {
            case "not interactable": button!.interactable = false; break;
            case "component disabled": button!.enabled = false; break;
            case "panel inactive": panel!.SetActive(false); break;
            case "group not interactable": panel!.AddComponent(new CanvasGroup { interactable = false }); break;
        }

        s.Click(150, 120);

        Assert.Empty(_clicks);
        // Pressing by label from code obeys the same conditions as the pointer: it returns false
        // and runs no listener.
        Assert.False(s.UI.Press("Play"));
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData(true, false, 0)]  // a full-screen panel on top blocks
    [InlineData(false, false, 1)] // unless its image lets the pointer through
    [InlineData(true, true, 1)]   // or its group does
    public void A_modal_panel_on_top_blocks_the_button_under_it(bool raycastTarget, bool groupPassesThrough, int expected)
    {
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            Button(canvas, "Play", 100, 100, 200, 60, _clicks);
            // Created after Play, the panel is the later sibling and so lies on top. Being half
            // transparent does not let the pointer through; that is decided by raycastTarget and
            // the group's blocksRaycasts.
            var modal = Panel(canvas, "Modal", 0, 0, 1280, 720, new Color(0, 0, 0, 0.5f));
            modal.raycastTarget = raycastTarget;
            if (groupPassesThrough)
                modal.gameObject.AddComponent(new CanvasGroup { blocksRaycasts = false });
            Button(modal.gameObject, "Ok", 500, 500, 100, 40, _clicks);
        });

        // The point is over both Play and the panel but well away from Ok, so the outcome depends
        // on the panel alone.
        s.Click(150, 120);

        Assert.Equal(expected, _clicks.Count(c => c == "Play"));
    }

    [Fact]
    public void The_dialogs_own_buttons_still_work_and_closing_it_frees_what_is_below()
    {
        GameObject? modal = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            Button(canvas, "Play", 100, 100, 200, 60, _clicks);
            modal = Panel(canvas, "Modal", 0, 0, 1280, 720).gameObject;
            // The listener reads the captured variable when Ok is clicked, by which time it holds
            // the panel. Hiding the panel from inside a click must not upset the click being
            // handled.
            Button(modal, "Ok", 500, 500, 100, 40, _clicks).onClick.AddListener(() => modal.SetActive(false));
        });

        // The same point is clicked before and after the dialog closes. The first click is
        // swallowed, the second hits Ok and hides the panel, and the third gets through to Play.
        s.Click(150, 120);
        s.Click(520, 510);
        s.Click(150, 120);

        Assert.Equal(["Ok", "Play"], _clicks);
    }

    [Fact]
    public void Of_two_overlapping_buttons_the_later_sibling_gets_the_click()
    {
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            Button(canvas, "Under", 100, 100, 200, 60, _clicks);
            Button(canvas, "Over", 150, 100, 200, 60, _clicks);
        });

        // The buttons overlap from x 150 to 300. At 200 both are hit and the later one wins; at
        // 120 there is only Under, which must still work although it is partly covered.
        s.Click(200, 120);
        s.Click(120, 120);

        Assert.Equal(["Over", "Under"], _clicks);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_even_when_created_first()
    {
        using var s = new UIScene(() =>
        {
            // Both buttons have the same rect, and the canvas created first has the higher order.
            // If creation order decided, Back would get the click.
            Button(NewCanvas(sortOrder: 10), "Front", 100, 100, 200, 60, _clicks);
            Button(NewCanvas(sortOrder: 0), "Back", 100, 100, 200, 60, _clicks);
        });

        s.Click(150, 120);

        Assert.Equal(["Front"], _clicks);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_other_listeners_still_run()
    {
        using var s = new UIScene(() =>
        {
            var b = Button(NewCanvas(), "Play", 100, 100, 200, 60);
            // The failing listener is registered first, so "second" can be recorded only if the
            // exception is caught for each listener and the rest still run. The error must be kept
            // once and also logged with the event's name.
            b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            b.onClick.AddListener(() => _clicks.Add("second"));
        });

        s.Click(150, 120);

        Assert.Equal(["second"], _clicks);
        Assert.IsType<InvalidOperationException>(Assert.Single(s.Engine.ComponentErrors));
        Assert.Contains(s.Engine.LogLines, l => l.Contains("onClick") && l.Contains("boom"));
    }

    [Fact]
    public void Hover_follows_the_pointer_and_only_interactable_buttons_are_hovered()
    {
        Button? a = null, off = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            a = Button(canvas, "A", 100, 100, 200, 60);
            off = Button(canvas, "Off", 400, 100, 200, 60);
            off.interactable = false;
        });

        s.Pointer(150, 120, held: false);
        Assert.True(a!.isHovered);
        Assert.True(s.UI.PointerOverUI);

        // A button that is not interactable is never hovered, yet it still counts as UI under the
        // pointer. Code that asks whether the pointer is over the UI therefore gets true here.
        s.Pointer(450, 120, held: false);
        Assert.False(a.isHovered);
        Assert.Null(s.UI.hovered);
        Assert.True(s.UI.PointerOverUI);

        // Nothing is drawn at this point, and the bare canvas does not count as UI.
        s.Pointer(1000, 600, held: false);
        Assert.False(s.UI.PointerOverUI);
    }

    // Frames with no input skip the UI's input pass; what changes under a still pointer is still noticed soon,
    // and the first press after a quiet spell lands on what is there now.
    [Fact]
    public void A_button_that_appears_under_a_still_pointer_is_hovered_within_a_few_frames_and_clicks()
    {
        GameObject? panel = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            panel = Child(canvas, "panel");
            Button(panel, "Late", 100, 100, 200, 60, _clicks);
            panel.SetActive(false);
        });
        s.Pointer(150, 120, held: false);
        // Gives the UI a quiet spell with the pointer already resting where the button will
        // appear.
        s.Step(20);
        Assert.False(s.UI.PointerOverUI);

        panel!.SetActive(true);
        // No pointer event is sent after the panel is shown, so the UI has to find the button by
        // itself within these ten frames.
        s.Step(10);
        Assert.True(s.UI.PointerOverUI);

        s.Pointer(150, 120, held: true);
        s.Pointer(150, 120, held: false);
        Assert.Equal(["Late"], _clicks);
    }

    [Theory]
    [InlineData("away", WidgetState.Normal)]
    [InlineData("over", WidgetState.Hover)]
    [InlineData("held over", WidgetState.Pressed)]
    [InlineData("held, dragged away", WidgetState.Normal)]
    [InlineData("disabled", WidgetState.Disabled)]
    public void The_button_state_tints_its_image_in_the_draw_list(string situation, WidgetState expected)
    {
        Button? b = null;
        using var s = new UIScene(() =>
        {
            b = Button(NewCanvas(), "Play", 100, 100, 200, 60);
            // The image has a colour of its own, so the test can tell a tint that multiplies it
            // from one that replaces it. For the disabled case the expected colour is (0.5, 1, 1,
            // 0.4), with alpha 0.8 times 0.5.
            b.GetComponent<Image>()!.color = new Color(0.5f, 1f, 1f, 0.8f);
            b.normalColor = new Color(1f, 1f, 1f);
            b.hoverColor = new Color(1f, 0.5f, 1f);
            b.pressedColor = new Color(1f, 1f, 0.5f);
            b.disabledColor = new Color(1f, 1f, 1f, 0.5f);
        });
        // "away" has no case: the pointer is left alone and the state stays Normal. Dragging off
        // while still holding also gives Normal, not Pressed.
        switch (situation)
        {
            case "over": s.Pointer(150, 120, held: false); break;
            case "held over": s.Pointer(150, 120, held: true); break;
            case "held, dragged away": s.Pointer(150, 120, held: true); s.Pointer(900, 500, held: true); break;
            case "disabled": b!.interactable = false; break;
        }

        Assert.Equal(expected, b!.state);
        var tint = b.ColorFor(expected);
        var drawn = s.DrawnBy(b.GetComponent<Image>()!).Color;
        AssertColor(new Color(0.5f * tint.r, tint.g, tint.b, 0.8f * tint.a), drawn);
        // The label is not the target graphic and keeps its colour.
        AssertColor(Color.White, s.DrawnBy(b.GetComponentInChildren<Text>()!).Color);
    }

    [Fact]
    public void Labels_laid_over_a_button_let_the_click_through_to_it()
    {
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            Button(canvas, "Play", 100, 100, 200, 60, _clicks);
            // The caption is a later sibling that covers the whole screen, so it would take the
            // click if text blocked the pointer as an image does by default.
            var caption = UIBuild.Child(canvas, "Caption");
            caption.AddComponent<RectTransform>().SetRect(0, 0, 1280, 720);
            caption.AddComponent(new Text { text = "Tap to race" });
        });

        s.Click(150, 120);

        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void A_button_destroyed_while_held_is_not_clicked()
    {
        Button? b = null;
        using var s = new UIScene(() => b = Button(NewCanvas(), "Play", 100, 100, 200, 60, _clicks));

        s.Pointer(150, 120, held: true);
        // The button goes away between press and release. The Step lets the destruction take
        // effect, and the release at the same spot must neither click it nor raise an error from a
        // stale reference.
        GameObject.Destroy(b!.gameObject);
        s.Step();
        s.Pointer(150, 120, held: false);

        Assert.Empty(_clicks);
        Assert.Empty(s.Engine.ComponentErrors);
    }
}
