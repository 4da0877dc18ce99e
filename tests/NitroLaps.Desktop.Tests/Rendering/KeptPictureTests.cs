/*
 * Feeds a KeptPicture one frame after another and checks the step that Plan answers with for each.
 * The planner compares a frame with the ones before it, so the number and order of Frame calls are
 * part of each test. Most tests bring the picture to rest with Settle, change the shared _items
 * list in place, then read the next step and the Dirty box that goes with it. xUnit builds a new
 * instance of the class for each test, so neither the planner nor the list carries over.
 */
using NitroLaps.Desktop.Graphics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Desktop.Tests.Rendering;

/// <summary>
/// When the window shows the kept UI picture, patches it or draws everything again. Items here paint exactly their
/// rectangle, in a 1280×720 window, and item 0 is the backdrop that covers it.
/// </summary>
public sealed class KeptPictureTests
{
    private const int Width = 1280, Height = 720;

    private readonly KeptPicture _kept = new();
    /// <summary>
    /// Positions in this list matter: the covering argument, the measuring callback and Touches all
    /// refer to an item by its index.
    /// </summary>
    private readonly List<UIDrawItem> _items =
    [
        Quad(0, 0, Width, Height),
        Quad(100, 100, 50, 50),
        Quad(600, 300, 100, 40),
    ];

    private static UIDrawItem Quad(float x, float y, float w, float h) => new() { Rect = new UIRectF(x, y, w, h) };

    /// <summary>
    /// Covering is the index of the item that paints the whole window, or -1 when none does. The
    /// callback tells the planner which pixels an item paints, here exactly its rectangle.
    /// </summary>
    private KeptStep Frame(int covering = 0, int width = Width, int height = Height) =>
        _kept.Plan(_items, covering, width, height, i => Box(_items[i].Rect));

    private static PixelBox Box(UIRectF r) => new(r.X, r.Y, r.Right, r.Bottom);

    /// <summary>
    /// Three unchanged frames are needed: the first is drawn straight, the second fills the kept
    /// picture and the third can show it.
    /// </summary>
    private void Settle()
    {
        Frame();
        Frame();
        Assert.Equal(KeptStep.Show, Frame());
    }

    private static bool Holds(PixelBox outer, UIRectF inner) =>
        outer.Left <= inner.X && outer.Top <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    [Fact]
    public void A_picture_is_kept_once_it_holds_still_and_then_shown_without_drawing_anything()
    {
        Assert.Equal(KeptStep.Direct, Frame());
        Assert.Equal(KeptStep.Redraw, Frame());
        for (var i = 0; i < 5; i++)
            Assert.Equal(KeptStep.Show, Frame());
    }

    [Fact]
    public void A_small_change_patches_its_old_and_new_place_in_that_frame_and_the_next()
    {
        Settle();
        var before = _items[1].Rect;
        // The item object stays the same and just its rectangle moves, from x 100–150 to 300–350,
        // so the planner can't rely on comparing references. The dirty box has to span both places
        // yet stay clear of item 2 at x 600.
        _items[1].Rect = before with { X = 300 };

        Assert.Equal(KeptStep.Patch, Frame());
        Assert.True(Holds(_kept.Dirty, before) && Holds(_kept.Dirty, _items[1].Rect), $"{_kept.Dirty}");
        Assert.False(_kept.Dirty.Intersects(Box(_items[2].Rect)));
        // The backdrop lies under the patch, so it has to be painted again along with the moved
        // item.
        Assert.True(_kept.Touches(0, _kept.Dirty) && _kept.Touches(1, _kept.Dirty) && !_kept.Touches(2, _kept.Dirty));

        // The picture shown next is the one kept two frames ago: it has yet to get this change.
        Assert.Equal(KeptStep.Patch, Frame());
        Assert.True(Holds(_kept.Dirty, before) && Holds(_kept.Dirty, _items[1].Rect), $"{_kept.Dirty}");
        Assert.Equal(KeptStep.Show, Frame());
    }

    [Fact]
    public void A_change_over_most_of_the_window_is_drawn_straight_and_the_picture_kept_again_when_it_stops()
    {
        Settle();
        // 1200 × 700 is about 91% of the window, too much to be worth a patch.
        _items[2].Rect = new UIRectF(0, 0, 1200, 700);

        Assert.Equal(KeptStep.Direct, Frame());
        Assert.Equal(KeptStep.Redraw, Frame());
        Assert.Equal(KeptStep.Show, Frame());
    }

    [Fact]
    public void Items_that_come_and_go_patch_where_they_were_and_are()
    {
        Settle();
        var gone = _items[2].Rect;
        _items.RemoveAt(2);
        Assert.Equal(KeptStep.Patch, Frame());
        Assert.True(Holds(_kept.Dirty, gone), $"{_kept.Dirty}");

        // The first of these frames repeats the patch and the second is back to showing, so the
        // item added next is the sole change.
        Frame();
        Frame();
        _items.Add(Quad(900, 600, 80, 80));
        Assert.Equal(KeptStep.Patch, Frame());
        Assert.True(Holds(_kept.Dirty, _items[2].Rect), $"{_kept.Dirty}");
    }

    [Fact]
    public void A_text_change_patches_where_its_glyphs_go_even_past_its_rectangle()
    {
        var label = new UIDrawItem { Kind = UIDrawKind.Text, Rect = new UIRectF(600, 300, 100, 40), Text = "10" };
        _items.Add(label);
        var glyphs = new PixelBox(500, 300, 700, 340);
        // Reads the captured glyphs variable at each call, so assigning it below changes what the
        // planner measures.
        PixelBox Measure(int i) => _items[i] == label ? glyphs : Box(_items[i].Rect);
        for (var i = 0; i < 3; i++)
            _kept.Plan(_items, 0, Width, Height, Measure);

        label.Text = "1000000";
        // The longer text reaches 50 px further left while Rect stays at 600–700, so the patch
        // must come from the measured box.
        glyphs = new PixelBox(450, 300, 700, 340);

        Assert.Equal(KeptStep.Patch, _kept.Plan(_items, 0, Width, Height, Measure));
        Assert.True(_kept.Dirty.Left <= 450f && _kept.Dirty.Right >= 700f, $"{_kept.Dirty}");
    }

    [Theory]
    [InlineData(1, Width, Height)]        // a panel over the backdrop now paints the whole window
    [InlineData(-1, Width, Height)]       // nothing covers the window: the 3D view shows between the items
    [InlineData(0, 1920, 1080)]           // the window was resized
    public void A_new_covering_item_or_window_size_draws_everything_straight(int covering, int width, int height)
    {
        Settle();
        Assert.Equal(KeptStep.Direct, Frame(covering, width, height));
        // With a covering item a repeated frame fills the kept picture again; without one, nothing
        // is kept and drawing stays direct.
        Assert.Equal(covering >= 0 ? KeptStep.Redraw : KeptStep.Direct, Frame(covering, width, height));
    }

    [Fact]
    public void Changes_under_the_covering_item_are_not_patched()
    {
        // Inserting at the front moves the backdrop to index 1, hence covering: 1 from here on.
        _items.Insert(0, Quad(10, 10, 10, 10));
        Frame(covering: 1);
        Frame(covering: 1);
        Frame(covering: 1);

        _items[0].Color = new Color(1, 0, 0);

        Assert.Equal(KeptStep.Show, Frame(covering: 1));
    }

    /// <summary>
    /// First row: left 10.2 goes down to 10 and one more to 9, right 30.5 goes up to 31 and one
    /// more to 32, so the width is 23. The second row is cut to the window.
    /// </summary>
    [Theory]
    [InlineData(10.2f, 20.7f, 30.5f, 40.1f, 9, 19, 23, 23)]
    [InlineData(-5f, -5f, 2000f, 900f, 0, 0, Width, Height)]
    public void A_patch_takes_every_pixel_its_box_touches_and_one_more_round_it_inside_the_window(
        float left, float top, float right, float bottom, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), new PixelBox(left, top, right, bottom).Pixels(Width, Height));
    }
}
