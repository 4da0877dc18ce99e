/*
 * Checks where rects end up, first as plain arithmetic and then in a running scene. The first
 * tests call ComputeRect on a lone RectTransform against one fixed parent rect, with no scene at
 * all. The later ones build a UIScene and compare the layout rect with what the draw list, a click
 * or a raycast sees. Coordinates grow to the right and downwards. The visual scale, offset and
 * rotation affect drawing and hit testing but leave the layout rect as it was.
 */
using System.Numerics;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Spans x 100 to 500 and y 50 to 250. With an origin other than zero and unequal sides, a
    /// result that forgets the origin or mixes up the axes does not match.
    /// </summary>
    static readonly UIRectF Parent = new(100, 50, 400, 200);

    /// <summary>
    /// The size is the anchor span times the parent's size, plus sizeDelta. The pivot point of the
    /// rect is put at the same fraction of the anchor span, plus anchoredPosition. For the pivot
    /// (0, 1) row the anchor is at (300, 150), the pivot goes to (310, 140), and a height of 20
    /// above it gives y 120.
    /// </summary>
    [Theory]
    // anchorMin    anchorMax    pivot        position     size          expected x, y, w, h
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 30, 40, 110, 70, 30, 40)]              // fixed from the top left
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50, 250, 125, 100, 50)]  // centred
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 50, 20, 440, 220, 50, 20)]           // bottom-right corner, inset
    [InlineData(.5f, .5f, .5f, .5f, 0, 1, 10, -10, 40, 20, 310, 120, 40, 20)]    // pivot away from the anchor
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 100, 50, 400, 200)]            // full stretch
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -20, -10, 110, 55, 380, 190)]        // stretch with margins
    [InlineData(0, 0, 1, 0, .5f, 0, 0, 5, -40, 30, 120, 55, 360, 30)]            // top bar stretched across
    [InlineData(.25f, 0, .75f, .5f, .5f, .5f, 0, 0, 0, 0, 200, 50, 200, 100)]    // anchors spanning a part
    [InlineData(0, 1, 0, 1, 0, 1, 0, 0, 80, 30, 100, 220, 80, 30)]               // bottom-left corner
    public void Anchors_pivot_position_and_size_place_the_rect_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var rt = new RectTransform
        {
            anchorMin = new Vector2(minX, minY),
            anchorMax = new Vector2(maxX, maxY),
            pivot = new Vector2(pivotX, pivotY),
            anchoredPosition = new Vector2(posX, posY),
            sizeDelta = new Vector2(sizeX, sizeY),
        };

        AssertRect(new UIRectF(x, y, w, h), rt.ComputeRect(Parent));
    }

    [Theory]
    [InlineData("SetRect", 110, 70, 30, 40)]
    [InlineData("SetRectPivot", 110, 70, 30, 40)]
    [InlineData("Stretch", 110, 70, 360, 140)]
    [InlineData("Place", 380, 190, 100, 40)]
    [InlineData("Center", 260, 125, 100, 50)]
    public void Placement_helpers_give_the_rect_they_describe(string helper, float x, float y, float w, float h)
    {
        // Helpers must not depend on whatever pivot the rect had before.
        foreach (var pivot in new[] { Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(1f, 0.25f) })
        {
            var rt = new RectTransform { pivot = pivot };
            // Place uses its first argument as both anchor and pivot: from the corner (500, 250),
            // less 20 and less the size 100 x 40, comes (380, 190). Passing a pivot to SetRect
            // changes the pivot without moving the rect, hence the same numbers in both rows.
            switch (helper)
            {
                case "SetRect": rt.SetRect(10, 20, 30, 40); break;
                case "SetRectPivot": rt.SetRect(10, 20, 30, 40, new Vector2(0.5f, 0.5f)); break;
                case "Stretch": rt.Stretch(left: 10, top: 20, right: 30, bottom: 40); break;
                case "Place": rt.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 40)); break;
                case "Center": rt.Center(100, 50, dx: 10); break;
            }

            AssertRect(new UIRectF(x, y, w, h), rt.ComputeRect(Parent));
        }
    }

    [Fact]
    public void Stretch_insets_read_back_as_offsets_and_offsets_move_single_edges()
    {
        var rt = new RectTransform { pivot = new Vector2(0.2f, 0.7f) };
        rt.Stretch(left: 10, top: 20, right: 30, bottom: 40);

        // Offsets are measured from the anchors along the axes, so insets on the right and bottom
        // read back as negative numbers.
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        // Moves the right and bottom edges out to the parent's. The top left stays at (110, 70),
        // so the size becomes 500 - 110 = 390 by 250 - 70 = 180, whatever the pivot.
        rt.offsetMax = new Vector2(0, 0);
        AssertRect(new UIRectF(110, 70, 390, 180), rt.ComputeRect(Parent));
    }

    [Fact]
    public void Nested_rects_follow_their_parents_and_objects_without_one_take_the_parent_rect()
    {
        RectTransform? inner = null;
        Image? bare = null, leaf = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            var panel = Panel(canvas, "Panel", 100, 100, 400, 300);
            // This object has no RectTransform and so passes the panel's rect on. The leaf is
            // anchored to that rect's bottom-right corner (500, 400), which gives 500 - 10 - 50 =
            // 440 and 400 - 10 - 20 = 370.
            var noRect = Child(panel.gameObject, "NoRect");
            bare = noRect.AddComponent<Image>();
            var leafGo = Child(noRect, "Leaf");
            inner = leafGo.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(50, 20));
            leaf = leafGo.AddComponent<Image>();
        });

        AssertRect(new UIRectF(100, 100, 400, 300), s.DrawnBy(bare!).Rect);
        AssertRect(new UIRectF(440, 370, 50, 20), inner!.rect);
        AssertRect(inner.rect, s.DrawnBy(leaf!).Rect);
    }

    [Fact]
    public void A_root_canvas_covers_the_reference_screen_whatever_its_own_rect_says()
    {
        Image? full = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            // A root canvas ignores this small rect, so an image on the canvas itself must still
            // fill the reference screen.
            canvas.AddComponent<RectTransform>().SetRect(50, 50, 10, 10);
            full = canvas.AddComponent<Image>();
        });

        AssertRect(new UIRectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight), s.DrawnBy(full!).Rect);
    }

    [Fact]
    public void Visual_scale_and_offset_move_the_drawing_and_the_hit_area_of_the_subtree()
    {
        var clicks = new List<string>();
        Image? frame = null;
        Button? button = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            frame = Panel(canvas, "Frame", 0, 0, 0, 0);
            // Replaces the rect from Panel with one whose pivot is its centre, since the visual
            // scale works about the pivot.
            frame.GetComponent<RectTransform>()!.SetRect(100, 100, 200, 100, new Vector2(0.5f, 0.5f));
            button = Button(frame.gameObject, "Go", 0, 0, 100, 50, clicks);
        });
        var rt = frame!.GetComponent<RectTransform>()!;
        rt.visualScale = 2f;
        rt.visualOffset = new Vector2(10, 0);

        // The frame doubles about its centre (200, 150), then shifts 10 px right; the child follows.
        AssertRect(new UIRectF(10, 50, 400, 200), s.DrawnBy(frame).Rect);
        // The child's laid-out edges, x 100 to 200 and y 100 to 150, double their distance from
        // (200, 150) to become 0 to 200 and 50 to 150, then shift by 10.
        AssertRect(new UIRectF(10, 50, 200, 100), s.DrawnBy(button!.GetComponent<Image>()!).Rect);
        // The layout rect must not pick up the visual change, or layout and drawing would each
        // apply it.
        AssertRect(new UIRectF(100, 100, 200, 100), rt.rect);

        s.Click(30, 60); // outside the laid-out button, inside the drawn one
        Assert.Equal(["Go"], clicks);
    }

    [Fact]
    public void A_rotated_parent_turns_its_children_about_its_pivot()
    {
        Image? child = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            var frame = Panel(canvas, "Frame", 0, 0, 0, 0);
            var rt = frame.GetComponent<RectTransform>()!.SetRect(100, 100, 200, 200, new Vector2(0.5f, 0.5f));
            // The angle is in degrees, and the frame turns about the pivot set just above, its
            // centre at (200, 200).
            rt.visualRotation = 90f;
            child = Panel(frame.gameObject, "Child", 0, 0, 40, 20);
        });

        // The child's centre (120, 110) turns a quarter clockwise about (200, 200) to (290, 120).
        var item = s.DrawnBy(child!);
        // The draw item keeps the unturned 40 x 20 size around the moved centre and carries the
        // angle separately. On screen the child therefore covers about x 280 to 300 and y 100 to
        // 140.
        AssertRect(new UIRectF(270, 110, 40, 20), item.Rect);
        Assert.Equal(90f, item.Rotation, 3);
        // Hit testing must follow the turn as well: the child is found at its new place and no
        // longer at its laid-out centre.
        Assert.Same(child!.gameObject, s.UI.Raycast(new Vector2(290, 125)));
        Assert.NotSame(child.gameObject, s.UI.Raycast(new Vector2(120, 110)));
    }
}
