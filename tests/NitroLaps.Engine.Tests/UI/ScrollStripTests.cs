/*
 * Checks how a ScrollStrip moves its content under dragging, the wheel and arrow-key focus, and
 * how it treats buttons outside the view. Scene builds the strip inside a UIScene and fills the
 * fields, so a test must call it before reading _strip, _content or _buttons. The tests then feed
 * input frame by frame and read the content's anchoredPosition, which runs from 0 at the start to
 * 400 - 1000 = -600 at the end. xUnit makes a new class instance for each test case, so clicks and
 * drag counts start empty.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class ScrollStripTests
{
    // A 400 px view at x 100 showing a 1000 px row of ten 80 px buttons, one every 100 px.
    private const float ViewX = 100, ViewY = 100, ViewW = 400, ViewH = 100, ContentW = 1000;

    private readonly List<string> _clicks = new();
    private ScrollStrip _strip = null!;
    private RectTransform _content = null!;
    private readonly List<Button> _buttons = new();
    private int _drags;

    /// <summary>
    /// The vertical form swaps width and height, so view and content keep the same lengths along
    /// the scroll axis. The extra callback runs last, which puts its objects after the strip among
    /// the canvas's children.
    /// </summary>
    private UIScene Scene(bool horizontal = true, Action<GameObject>? extra = null) => new(() =>
    {
        var canvas = NewCanvas();
        var view = Panel(canvas, "view", ViewX, ViewY, horizontal ? ViewW : ViewH, horizontal ? ViewH : ViewW).gameObject;
        var content = Child(view, "content");
        _content = content.AddComponent<RectTransform>().SetRect(0, 0, horizontal ? ContentW : ViewH, horizontal ? ViewH : ContentW);
        for (var i = 0; i < 10; i++)
        {
            var at = 10 + i * 100;
            _buttons.Add(horizontal ? Button(content, "B" + i, at, 10, 80, 80, _clicks) : Button(content, "B" + i, 10, at, 80, 80, _clicks));
        }
        _strip = view.AddComponent(new ScrollStrip { content = _content, horizontal = horizontal });
        _strip.onBeginDrag.AddListener(() => _drags++);
        extra?.Invoke(canvas);
    });

    /// <summary>
    /// Presses at the start point, takes evenly spaced held steps to the end point and releases
    /// there, one frame for each. With 4 moves, a drag from x 150 to 20 advances 32.5 px a frame.
    /// </summary>
    private static void Drag(UIScene s, Vector2 from, Vector2 to, int moves = 4)
    {
        s.Pointer(from.X, from.Y, held: true);
        for (var i = 1; i <= moves; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moves);
            s.Pointer(p.X, p.Y, held: true);
        }
        s.Pointer(to.X, to.Y, held: false);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_does_not_click_the_button_it_started_on()
    {
        using var s = Scene();

        Drag(s, new Vector2(150, 150), new Vector2(20, 150));

        Assert.Equal(-130f, _content.anchoredPosition.X, 3);
        Assert.Empty(_clicks);
        Assert.Equal(1, _drags);
        Assert.False(_strip.isDragging);
    }

    [Fact]
    public void A_tap_that_barely_moves_still_clicks_the_button()
    {
        using var s = Scene();

        // The whole travel is 4 px, 2 px a frame, which must still count as a click: no scroll and
        // no begin-drag event.
        Drag(s, new Vector2(150, 150), new Vector2(154, 150), moves: 2);

        Assert.Equal(["B0"], _clicks);
        Assert.Equal(0f, _content.anchoredPosition.X);
        Assert.Equal(0, _drags);
    }

    /// <summary>
    /// The drags travel 750 and 1380 px, both more than the 600 px of scroll range, so only
    /// clamping can give these results.
    /// </summary>
    [Theory]
    [InlineData(150, 900, 0)] // pulled past its start
    [InlineData(480, -900, ViewW - ContentW)] // pushed past its end
    public void The_pointer_cannot_drag_the_content_beyond_its_ends(float fromX, float toX, float expected)
    {
        using var s = Scene();

        Drag(s, new Vector2(fromX, 150), new Vector2(toX, 150), moves: 6);

        Assert.Equal(expected, _content.anchoredPosition.X, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_strip_under_the_pointer_only()
    {
        using var s = Scene();
        s.Pointer(300, 150, held: false);

        s.Engine.Input.PointerWheel = -2f;
        s.Step();
        Assert.Equal(-2f * _strip.wheelStep, _content.anchoredPosition.X, 3);
        Assert.Equal(0f, s.Engine.Input.PointerWheel); // one frame's turn is used once

        // The view ends at y 200, so at y 500 the pointer is off the strip and this turn must
        // leave the position alone.
        s.Engine.Input.SetPointer(new Vector2(300, 500), false);
        s.Engine.Input.PointerWheel = -2f;
        s.Step();
        Assert.Equal(-2f * _strip.wheelStep, _content.anchoredPosition.X, 3);

        s.Engine.Input.SetPointer(new Vector2(300, 150), false);
        // Ten steps back from two steps in would overshoot the start, so the content has to stop
        // at 0.
        s.Engine.Input.PointerWheel = 10f;
        s.Step();
        Assert.Equal(0f, _content.anchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Arrow_keys_walk_focus_along_the_strip_and_bring_each_button_into_view(bool horizontal)
    {
        using var s = Scene(horizontal);
        var next = horizontal ? Key.Right : Key.Down;

        // Nothing has focus yet, so the first press lands on B0 instead of moving past it.
        s.Tap(next);
        Assert.Same(_buttons[0], s.UI.focused);
        for (var i = 1; i < 10; i++)
        {
            s.Tap(next);
            Assert.Same(_buttons[i], s.UI.focused);
            var r = _buttons[i].GetComponent<RectTransform>()!.rect;
            // Unscrolled, B4 spans 510..590 on screen while the view ends at 500, so the strip has
            // to scroll from there on. ViewW is the view's length on either axis.
            var (start, end, viewStart) = horizontal ? (r.X, r.Right, ViewX) : (r.Y, r.Bottom, ViewY);
            Assert.InRange(start, viewStart, viewStart + ViewW);
            Assert.InRange(end, viewStart, viewStart + ViewW);
        }

        s.Tap(Key.Enter);
        Assert.Equal(["B9"], _clicks);
    }

    [Fact]
    public void Buttons_slid_out_of_view_fade_away_and_let_the_pointer_through()
    {
        using var s = Scene();
        s.Step();

        var inside = s.DrawnBy(_buttons[1].GetComponent<Image>()!);
        Assert.Equal(1f, inside.Color.a, 3);
        // Unscrolled, B6 spans 710..790 on screen, past the view's right edge at 500, so it must
        // be missing from the draw list.
        Assert.DoesNotContain(s.Draw(), i => i.Source == _buttons[6].GetComponent<Image>());

        // B6 drawn at 610..690 lies outside the view: a click there reaches nothing.
        s.Click(650, 150);
        Assert.Empty(_clicks);

        // Scrolls by -300, which brings B6 to 410..490 inside the view and takes B0 out to
        // -190..-110.
        Drag(s, new Vector2(450, 150), new Vector2(150, 150));
        s.Step();
        Assert.Equal(1f, s.DrawnBy(_buttons[6].GetComponent<Image>()!).Color.a, 3);
        Assert.DoesNotContain(s.Draw(), i => i.Source == _buttons[0].GetComponent<Image>());
    }

    [Fact]
    public void A_panel_covering_the_strip_keeps_focus_off_the_buttons_slid_away()
    {
        Button? ok = null;
        using var s = Scene(extra: canvas =>
        {
            var cover = Panel(canvas, "cover", 0, 0, 1280, 720).gameObject;
            ok = Button(cover, "OK", 600, 400, 100, 60, _clicks);
        });

        // The cover hides the whole strip, so focus has to end on OK and the content must not
        // scroll towards a button beneath it.
        for (var i = 0; i < 4; i++)
            s.Tap(Key.Right);

        Assert.Same(ok, s.UI.focused);
        Assert.Equal(0f, _content.anchoredPosition.X);
    }
}
