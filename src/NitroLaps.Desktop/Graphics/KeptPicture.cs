using NitroLaps.Engine.UI;

namespace NitroLaps.Desktop.Graphics;

/// <summary>A box of window pixels (top-left origin) that an item paints inside; right and bottom exclusive.</summary>
internal readonly record struct PixelBox(float Left, float Top, float Right, float Bottom)
{
    public static readonly PixelBox Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Where an item paints when that is not known: anywhere.</summary>
    public static readonly PixelBox Anywhere = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public bool IsEmpty => !(Right > Left && Bottom > Top);

    public PixelBox Union(PixelBox other) => IsEmpty ? other : other.IsEmpty ? this
        : new(MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    public bool Intersects(PixelBox other) =>
        !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    /// <summary>The whole pixels this box touches, a pixel more on every side, inside a window of this size.</summary>
    public (int X, int Y, int Width, int Height) Pixels(int width, int height)
    {
        if (IsEmpty)
            return (0, 0, 0, 0);
        var left = (int)Math.Clamp(MathF.Floor(Left) - 1f, 0f, width);
        var top = (int)Math.Clamp(MathF.Floor(Top) - 1f, 0f, height);
        var right = (int)Math.Clamp(MathF.Ceiling(Right) + 1f, 0f, width);
        var bottom = (int)Math.Clamp(MathF.Ceiling(Bottom) + 1f, 0f, height);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}

/// <summary>How one frame of a UI that paints over the whole window reaches it.</summary>
internal enum KeptStep
{
    /// <summary>Every item straight to the window; the kept pictures are out of date afterwards.</summary>
    Direct,

    /// <summary>Every item to the window, and into both kept pictures.</summary>
    Redraw,

    /// <summary>
    /// The kept picture of two frames ago to the window, and the items that paint where anything changed since
    /// (<see cref="KeptPicture.Dirty"/>) over it, only there; that picture gets the same patch.
    /// </summary>
    Patch,

    /// <summary>Nothing changed for two frames: the kept picture of two frames ago to the window.</summary>
    Show,
}

/// <summary>
/// Decides frame by frame how much of a UI picture that paints over the whole window must be drawn again. It
/// compares each frame's draw list with the last (<see cref="DrawListSnapshot"/>) and remembers where on the window
/// each item painted, so a change costs only the pixels it touches: the old and the new place of every changed
/// item. While things move over much of the window the items go straight to the window; once the picture holds
/// still it is kept, and shown again or patched. The renderer keeps two pictures and shows the one of two frames
/// ago, so a patch covers what changed in this frame and the last.
/// </summary>
internal sealed class KeptPicture
{
    /// <summary>
    /// The share of the window a frame's changes may touch and still be patched: past it, drawing every item straight
    /// to the window costs less than patching the picture and copying it over.
    /// </summary>
    public const float MaxPatchShare = 0.5f;

    private readonly DrawListSnapshot _drawn = new();
    private readonly List<int> _changed = new();
    private readonly List<PixelBox> _bounds = new();
    private int _covering = -1;
    private int _width, _height;

    /// <summary>Whether the renderer's picture holds the last frame's items.</summary>
    public bool Holds { get; private set; }

    /// <summary>Where items changed in this frame and the last, old places and new, for <see cref="KeptStep.Patch"/>.</summary>
    public PixelBox Dirty { get; private set; } = PixelBox.Empty;

    /// <summary>Where items changed in the last frame.</summary>
    private PixelBox _lastDirty = PixelBox.Anywhere;

    /// <summary>
    /// The step for this frame's <paramref name="items"/>, drawn from <paramref name="covering"/> (the last item that
    /// paints the whole window; -1 when none does, and the picture is not kept) in a window of this size.
    /// <paramref name="measure"/> says where an item paints (a box holding every pixel it can touch).
    /// </summary>
    public KeptStep Plan(IReadOnlyList<UIDrawItem> items, int covering, int width, int height, Func<int, PixelBox> measure)
    {
        _drawn.Update(items, _changed);
        var comparable = covering >= 0 && covering == _covering && width == _width && height == _height;
        _covering = covering;
        _width = width;
        _height = height;
        Dirty = PixelBox.Empty;
        var known = _bounds.Count;
        while (_bounds.Count < items.Count)
            _bounds.Add(PixelBox.Anywhere);
        if (!comparable)
        {
            for (var i = 0; i < _bounds.Count; i++)
                _bounds[i] = PixelBox.Anywhere;
            _bounds.RemoveRange(items.Count, _bounds.Count - items.Count);
            _lastDirty = PixelBox.Anywhere;
            Holds = false;
            return KeptStep.Direct;
        }

        var dirty = PixelBox.Empty;
        foreach (var i in _changed)
        {
            if (i < covering)
                continue;
            if (i < known)
                dirty = dirty.Union(_bounds[i]);
            if (i < items.Count)
            {
                _bounds[i] = measure(i);
                dirty = dirty.Union(_bounds[i]);
            }
        }
        _bounds.RemoveRange(items.Count, _bounds.Count - items.Count);
        var since = dirty.Union(_lastDirty);
        _lastDirty = dirty;
        if (Share(dirty) > MaxPatchShare)
        {
            Holds = false;
            return KeptStep.Direct;
        }
        if (!Holds)
        {
            // Drawn whole into the picture from here on: every item's place is needed to patch it later.
            for (var i = covering; i < items.Count; i++)
            {
                if (_bounds[i] == PixelBox.Anywhere)
                    _bounds[i] = measure(i);
            }
            Holds = true;
            return KeptStep.Redraw;
        }
        if (since.IsEmpty)
            return KeptStep.Show;
        if (Share(since) > MaxPatchShare)
        {
            Holds = false;
            return KeptStep.Direct;
        }
        Dirty = since;
        return KeptStep.Patch;
    }

    /// <summary>Whether the item at <paramref name="index"/> paints anywhere in <paramref name="area"/> (for a patch).</summary>
    public bool Touches(int index, PixelBox area) => _bounds[index].Intersects(area);

    private float Share(PixelBox box)
    {
        if (box.IsEmpty)
            return 0f;
        var w = MathF.Min(box.Right, _width) - MathF.Max(box.Left, 0f);
        var h = MathF.Min(box.Bottom, _height) - MathF.Max(box.Top, 0f);
        return w <= 0f || h <= 0f ? 0f : w * h / ((float)_width * _height);
    }
}
