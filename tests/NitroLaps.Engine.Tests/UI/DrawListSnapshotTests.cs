/*
 * Checks DrawListSnapshot, which compares each new draw list with the previous one and reports the
 * indexes of the items that differ. The first tests feed it hand-made items through Changes, and a
 * theory built by reflection alters one painted property at a time. The last two run real scenes
 * to show that a still screen reports nothing, while a new label or a hover does. Order matters
 * throughout, because each Update becomes the basis for the next comparison.
 */
using System.Reflection;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

public sealed class DrawListSnapshotTests
{
    private static readonly PropertyInfo[] Painted = typeof(UIDrawItem).GetProperties()
        .Where(p => p.CanWrite && p.Name != nameof(UIDrawItem.Source)).ToArray();

    /// <summary>Every settable field of a draw item but its source: a field added later takes part by itself.</summary>
    public static TheoryData<string> PaintedFields() => new(Painted.Select(p => p.Name));

    /// <summary>
    /// Shared by the items, because a texture counts as changed when it is another object, even
    /// with equal pixels.
    /// </summary>
    private static readonly Texture Picture = Texture.Solid(2, 2, 9, 9, 9);

    private static UIDrawItem Item(float x = 10f) => new()
    {
        Kind = UIDrawKind.Text,
        Rect = new UIRectF(x, 20, 100, 40),
        Text = "PLAY",
        FontSize = 24,
        Texture = Picture,
    };

    /// <summary>
    /// Returns a value that differs from the given one, chosen by its type. The new texture has the
    /// same size and pixels as Picture, so only its identity differs. Halving green needs a colour
    /// whose green is not zero. An unknown type throws, which makes the test fail until an arm is
    /// added for it.
    /// </summary>
    private static object Other(object? value, Type type) => value switch
    {
        float f => f + 0.5f,
        int i => i + 1,
        bool b => !b,
        string s => s + "!",
        null when type == typeof(string) => "Serif",
        UIRectF r => r with { Width = r.Width + 1 },
        Color c => c with { g = c.g * 0.5f },
        Texture => Texture.Solid(2, 2, 9, 9, 9),
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        _ => throw new InvalidOperationException($"No other value for a {type.Name}: teach this test the new field's type."),
    };

    private static List<int> Changes(DrawListSnapshot snapshot, params UIDrawItem[] items)
    {
        var changed = new List<int>();
        snapshot.Update(items, changed);
        return changed;
    }

    [Theory]
    [MemberData(nameof(PaintedFields))]
    public void A_change_to_any_field_that_is_drawn_is_a_change_of_that_item(string field)
    {
        var snapshot = new DrawListSnapshot();
        var (still, changing) = (Item(), Item());
        // The first call only sets the basis for comparison; its result, in which everything is
        // new, is not needed.
        Changes(snapshot, still, changing);
        var property = typeof(UIDrawItem).GetProperty(field)!;

        property.SetValue(changing, Other(property.GetValue(changing), property.PropertyType));

        Assert.Equal([1], Changes(snapshot, still, changing));
        // The second call with the same items reports nothing, because the snapshot has taken over
        // the changed value.
        Assert.Empty(Changes(snapshot, still, changing));
    }

    [Fact]
    public void Pixels_changed_in_place_are_a_change_and_the_widget_that_made_an_item_is_not()
    {
        var snapshot = new DrawListSnapshot();
        var item = Item();
        // A texture of its own, so that marking it as changed does not touch the shared Picture.
        item.Texture = Texture.Solid(2, 2, 9, 9, 9);
        Changes(snapshot, item);

        item.Source = new Image();
        Assert.Empty(Changes(snapshot, item));

        item.Texture!.MarkChanged();
        Assert.Equal([0], Changes(snapshot, item));
    }

    [Fact]
    public void The_first_list_is_all_new_and_a_longer_or_shorter_one_changes_where_they_differ()
    {
        var snapshot = new DrawListSnapshot();
        Assert.Equal([0, 1], Changes(snapshot, Item(), Item(20)));

        // An item taken out of the middle moves the ones above it down a place.
        Assert.Equal([1, 2], Changes(snapshot, Item(), Item(30), Item(40)));
        // The item at place 1 went from 30 to 40, and place 2 no longer exists but is reported all
        // the same. A caller must therefore expect indexes beyond the end of the new list.
        Assert.Equal([1, 2], Changes(snapshot, Item(), Item(40)));
        Assert.Equal(2, snapshot.Count);
    }

    [Fact]
    public void A_still_screen_draws_the_same_list_frame_after_frame_and_a_changed_label_only_changes_its_own_item()
    {
        Text? label = null;
        using var s = new UIScene(() =>
        {
            var canvas = NewCanvas();
            Panel(canvas, "Backdrop", 0, 0, 1280, 720);
            Button(canvas, "Play", 500, 300, 280, 90);
            label = Child(canvas, "Coins").AddComponent(new Text { text = "10" });
        });
        var snapshot = new DrawListSnapshot();
        var changed = new List<int>();
        // This first update lists every item as new. The same list is passed again below and comes
        // back empty, so Update clears it before filling it.
        snapshot.Update(s.Draw(), changed);

        for (var frame = 0; frame < 20; frame++)
        {
            s.Step();
            snapshot.Update(s.Draw(), changed);
            Assert.Empty(changed);
        }

        label!.text = "12";
        var list = s.Draw();
        snapshot.Update(list, changed);
        // The index is looked up by source, so the check does not depend on where the label falls
        // in the draw order.
        Assert.Equal([list.FindIndex(i => i.Source == label)], changed);
    }

    [Fact]
    public void Hovering_a_button_changes_its_tint_and_so_its_item()
    {
        Button? button = null;
        using var s = new UIScene(() => button = Button(NewCanvas(), "Play", 500, 300, 280, 90));
        var snapshot = new DrawListSnapshot();
        var changed = new List<int>();
        // Starts outside the button, which covers 500 to 780 across and 300 to 390 down, so the
        // basis holds the tint without hover.
        s.Pointer(10, 10, held: false);
        snapshot.Update(s.Draw(), changed);

        s.Pointer(600, 340, held: false);
        // Frames have to run before the hover shows in the tint, so the list is drawn only
        // afterwards.
        s.Step(10);
        var list = s.Draw();
        snapshot.Update(list, changed);

        Assert.Contains(list.FindIndex(i => i.Source == button!.targetGraphic), changed);
    }
}
