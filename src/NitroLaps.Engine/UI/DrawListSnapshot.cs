using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.UI;

/// <summary>
/// What a draw list painted, kept by value, to tell which items of the next frame's list paint differently: the
/// host may keep its picture and draw again only where something changed. Every field of a draw item that reaches
/// the screen takes part (and a texture's version, since its pixels can change in place); only
/// <see cref="UIDrawItem.Source"/>, which nothing draws, does not.
/// </summary>
public sealed class DrawListSnapshot
{
    private readonly record struct Entry(
        UIDrawKind Kind, UIRectF Rect, Color Color, Texture? Texture, int TextureVersion, UIRectF Uv, float CornerRadius,
        string Text, float FontSize, TextAnchor Align, bool Bold, bool Wrap, string? FontName, float RadialAmount,
        int RadialOrigin, bool RadialClockwise, float Rotation);

    private readonly List<Entry> _entries = new();

    /// <summary>Items in the list last given.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// Fills <paramref name="changed"/> with the index of every item that paints differently from the item at the
    /// same place in the list of the last call, in order, counting a place only one of the two lists has (the first
    /// call: every item), and keeps <paramref name="items"/> as the list to compare the next call with.
    /// </summary>
    public void Update(IReadOnlyList<UIDrawItem> items, List<int> changed)
    {
        changed.Clear();
        var common = Math.Min(items.Count, _entries.Count);
        for (var i = 0; i < common; i++)
        {
            var entry = Of(items[i]);
            if (entry == _entries[i])
                continue;
            _entries[i] = entry;
            changed.Add(i);
        }
        for (var i = common; i < Math.Max(items.Count, _entries.Count); i++)
            changed.Add(i);
        if (_entries.Count > items.Count)
            _entries.RemoveRange(items.Count, _entries.Count - items.Count);
        for (var i = common; i < items.Count; i++)
            _entries.Add(Of(items[i]));
    }

    private static Entry Of(UIDrawItem item) => new(
        item.Kind, item.Rect, item.Color, item.Texture, item.Texture?.Version ?? 0, item.Uv, item.CornerRadius,
        item.Text, item.FontSize, item.Align, item.Bold, item.Wrap, item.FontName, item.RadialAmount,
        item.RadialOrigin, item.RadialClockwise, item.Rotation);
}
