/*
 * Checks the draw list that the UI builds from its canvases: which items appear, in what order,
 * and with what rectangle, colour and text settings. Most tests build a scene, draw it, and look
 * up the item of one widget by its Source. Expected numbers are worked out from the parent's
 * rectangle, scale and group alpha. The closing tests cover reuse: items are kept between builds,
 * and rebuilding an unchanged menu allocates nothing.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class DrawListTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_objects_parents_first_in_sibling_order()
    {
        using var s = new UIScene(() =>
        {
            // Created first but sorted last, so creation order alone would put its panel in the
            // wrong place.
            var top = NewCanvas(sortOrder: 5, name: "Top");
            Panel(top, "TopPanel", 0, 0, 10, 10);
            var bottom = NewCanvas(sortOrder: 0, name: "Bottom");
            var a = Panel(bottom, "A", 0, 0, 100, 100);
            Panel(a.gameObject, "A1", 0, 0, 10, 10);
            Panel(a.gameObject, "A2", 10, 0, 10, 10);
            Panel(bottom, "B", 0, 0, 100, 100);
            var hidden = Panel(bottom, "Hidden", 0, 0, 100, 100);
            hidden.gameObject.SetActive(false);
            Panel(bottom, "Disabled", 0, 0, 100, 100).enabled = false;
        });

        var order = s.Draw().Select(i => i.Source!.name);

        // A comes before its children and they come before B. The inactive object and the disabled
        // image leave no item at all.
        Assert.Equal(["A", "A1", "A2", "B", "TopPanel"], order);
    }

    [Fact]
    public void Canvases_of_equal_sort_order_keep_their_creation_order()
    {
        using var s = new UIScene(() =>
        {
            Panel(NewCanvas(name: "First"), "First", 0, 0, 10, 10);
            Panel(NewCanvas(name: "Second"), "Second", 0, 0, 10, 10);
        });

        Assert.Equal(["First", "Second"], s.Draw().Select(i => i.Source!.name));
    }

    /// <summary>
    /// The image covers 200 by 50 at (100, 100). A quarter filled from the right is 50 wide and
    /// starts at 100 + 150 = 250, with u from 0.75. Filling 0.4 from the bottom is 20 high and
    /// starts at 100 + 30 = 130, with v from 0.6. A simple image ignores the amount, and 1.7 counts
    /// as full.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, 0.25f, 100, 100, 200, 50, 0, 0, 1, 1)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, 100, 100, 50, 50, 0, 0, 0.25f, 1)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, 250, 100, 50, 50, 0.75f, 0, 0.25f, 1)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, (int)OriginVertical.Bottom, 0.4f, 100, 130, 200, 20, 0, 0.6f, 1, 0.4f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, (int)OriginVertical.Top, 0.4f, 100, 100, 200, 20, 0, 0, 1, 0.4f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 1.7f, 100, 100, 200, 50, 0, 0, 1, 1)]
    public void Filled_images_cut_their_rect_and_uv_from_the_fill_origin(ImageType type, FillMethod method, int origin,
        float amount, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        Image? image = null;
        using var s = new UIScene(() =>
        {
            image = Panel(NewCanvas(), "Bar", 100, 100, 200, 50);
            image.type = type;
            image.fillMethod = method;
            image.fillOrigin = origin;
            image.fillAmount = amount;
        });

        var item = s.DrawnBy(image!);

        Assert.Equal(UIDrawKind.Quad, item.Kind);
        AssertRect(new UIRectF(x, y, w, h), item.Rect);
        AssertRect(new UIRectF(u, v, uw, vh), item.Uv);
    }

    /// <summary>
    /// Values outside the range are pulled to the nearer end. NaN has no nearer end and becomes 0,
    /// so it cannot reach the rectangle arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var image = new Image { fillAmount = set };

        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void Radial_fills_hand_their_amount_and_origin_to_the_renderer_and_empty_fills_draw_nothing()
    {
        Image? dial = null, empty = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            dial = Panel(canvas, "Dial", 10, 10, 80, 80);
            dial.type = ImageType.Filled;
            dial.fillMethod = FillMethod.Radial360;
            dial.fillOrigin = (int)Origin360.Top;
            dial.fillClockwise = false;
            dial.fillAmount = 0.4f;
            empty = Panel(canvas, "Empty", 10, 10, 80, 80);
            empty.type = ImageType.Filled;
            empty.fillAmount = 0f;
        });

        // Only the dial is left, because a fill of 0 produces no item, not even an empty one.
        var item = Assert.Single(s.Draw());

        Assert.Same(dial, item.Source);
        Assert.Equal(UIDrawKind.RadialFill, item.Kind);
        // A radial fill keeps the full rectangle and passes its amount on, unlike the straight
        // fills, which are cut here.
        AssertRect(new UIRectF(10, 10, 80, 80), item.Rect);
        Assert.Equal(0.4f, item.RadialAmount);
        Assert.Equal((int)Origin360.Top, item.RadialOrigin);
        Assert.False(item.RadialClockwise);
    }

    [Fact]
    public void Preserve_aspect_fits_the_texture_inside_the_rect_centred()
    {
        Image? image = null;
        using var s = new UIScene(() =>
        {
            image = Panel(NewCanvas(), "Logo", 100, 100, 300, 100);
            image.texture = Texture.Solid(20, 10, 255, 255, 255);
            image.preserveAspect = true;
        });

        // The texture is twice as wide as high. The height of 100 is the limit, so the picture
        // becomes 200 wide, and the spare 100 is split into 50 on each side.
        AssertRect(new UIRectF(150, 100, 200, 100), s.DrawnBy(image!).Rect);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_zero_group_hides_its_subtree()
    {
        Image? leaf = null, hiddenLeaf = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            var outer = Panel(canvas, "Outer", 0, 0, 100, 100);
            outer.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
            var inner = Panel(outer.gameObject, "Inner", 0, 0, 50, 50);
            inner.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
            leaf = Panel(inner.gameObject, "Leaf", 0, 0, 10, 10, new Color(1, 0.5f, 0, 0.8f));
            var gone = Panel(canvas, "Gone", 0, 0, 100, 100);
            gone.gameObject.AddComponent(new CanvasGroup { alpha = 0f });
            hiddenLeaf = Panel(gone.gameObject, "GoneLeaf", 0, 0, 10, 10);
        });

        var items = s.Draw();

        // The two groups and the leaf's own alpha multiply to 0.5 * 0.5 * 0.8 = 0.2; red, green
        // and blue stay as they were.
        AssertColor(new Color(1, 0.5f, 0, 0.2f), Assert.Single(items, i => i.Source == leaf).Color);
        // The group hides the image on its own object as well as the children below it.
        Assert.DoesNotContain(items, i => i.Source == hiddenLeaf || i.Source!.name == "Gone");
    }

    [Fact]
    public void Text_items_carry_the_label_and_its_font_settings_scaled_with_the_parent()
    {
        Text? label = null;
        using var s = new UIScene(() =>
        {
            var panel = Panel(NewCanvas(), "Panel", 0, 0, 0, 0);
            panel.GetComponent<RectTransform>()!.SetRect(100, 100, 200, 50, new Vector2(0.5f, 0.5f)).visualScale = 2f;
            label = UIBuild.Child(panel.gameObject, "Label").AddComponent(new Text
            {
                text = "مرحبا",
                fontSize = 20,
                alignment = TextAnchor.MiddleRight,
                bold = true,
                wrap = false,
                fontName = "arabic",
                color = Color.Yellow,
            });
        });

        var item = s.DrawnBy(label!);

        Assert.Equal(UIDrawKind.Text, item.Kind);
        Assert.Equal("مرحبا", item.Text);
        Assert.Equal(40f, item.FontSize);
        Assert.Equal(TextAnchor.MiddleRight, item.Align);
        Assert.True(item.Bold);
        Assert.False(item.Wrap);
        Assert.Equal("arabic", item.FontName);
        // The label fills its panel, whose centre is (200, 125). Doubling 200 by 50 around that
        // point gives 400 by 100, starting at (0, 75). The font grows by the same factor, from 20
        // to 40.
        AssertRect(new UIRectF(0, 75, 400, 100), item.Rect);
    }

    [Fact]
    public void Items_are_reused_between_builds_and_the_list_is_cleared_first()
    {
        Image? a = null;
        using var s = new UIScene(() => a = Panel(NewCanvas(), "A", 0, 0, 10, 10));
        var list = new List<UIDrawItem>();

        s.UI.BuildDrawList(list);
        var first = Assert.Single(list);
        a!.color = Color.Red;
        s.UI.BuildDrawList(list);

        // The same object is filled again, so a caller that holds on to an item sees it change
        // with the next build. Anything needed for longer has to be copied.
        Assert.Same(first, Assert.Single(list));
        Assert.Equal(Color.Red, first.Color);
    }

    [Fact]
    public void A_canvas_nested_in_another_is_part_of_the_outer_tree()
    {
        using var s = new UIScene(() =>
        {
            var outer = NewCanvas(sortOrder: 0, name: "Outer");
            var panel = Panel(outer, "Panel", 100, 100, 200, 200);
            var nested = UIBuild.Child(panel.gameObject, "Nested");
            // The high sort order has no effect here. The nested canvas is drawn at its place in
            // the outer tree, so After still comes later.
            nested.AddComponent(new Canvas { sortOrder = 99 });
            Panel(nested, "InNested", 0, 0, 10, 10);
            Panel(outer, "After", 0, 0, 10, 10);
        });

        var items = s.Draw();

        Assert.Equal(["Panel", "InNested", "After"], items.Select(i => i.Source!.name));
        // The position (0, 0) is measured from the panel at (100, 100), through the nested canvas.
        AssertRect(new UIRectF(100, 100, 10, 10), items[1].Rect);
    }
}

/// <summary>
/// Guards the frame loop against garbage: once the first build has created the items, later builds
/// of the same menu must do without new memory.
/// </summary>
public sealed class DrawListAllocationTests
{
    [Fact]
    public void Rebuilding_the_draw_list_of_an_unchanged_menu_allocates_nothing()
    {
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            var panel = Panel(canvas, "Panel", 0, 0, 1280, 720);
            panel.gameObject.AddComponent<CanvasGroup>();
            for (var i = 0; i < 8; i++)
                Button(panel.gameObject, $"B{i}", 100, 60 * i, 200, 50);
            NewCanvas(sortOrder: 1);
        });
        var list = new List<UIDrawItem>();
        // Warms up the list and the reused items, so that this one-time cost falls outside the
        // measurement.
        s.UI.BuildDrawList(list);

        // Counts this thread alone, so tests that run at the same time on other threads do not
        // disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            s.UI.BuildDrawList(list);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One panel plus eight buttons with an image and a label each make 17; the group and the
        // empty canvas add nothing. The checks come after the measurement, so their own
        // allocations are not counted.
        Assert.Equal(17, list.Count);
        Assert.Equal(0, allocated);
    }
}
