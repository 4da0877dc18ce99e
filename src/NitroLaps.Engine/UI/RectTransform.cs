using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle. Everything is in reference pixels with y growing
/// downwards, and normalised points (anchors, pivot) run from (0,0) at the parent's top left to (1,1) at its
/// bottom right. The anchors pick two points of the parent; <see cref="sizeDelta"/> is the size beyond the
/// span between them, and <see cref="anchoredPosition"/> moves the pivot away from the point the anchors
/// give for it. A new RectTransform stretches over its parent, just like an object without one.
/// <para>The visual properties scale, turn and shift the drawn result (and the pointer's hit area) about
/// the pivot without changing the layout of anything; children follow them.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private float _visualScale = 1f;

    public Vector2 anchorMin { get; set; } = Vector2.Zero;
    public Vector2 anchorMax { get; set; } = Vector2.One;
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; }

    /// <summary>Extra shift of the drawn result in pixels (animated "local position offset").</summary>
    public Vector2 visualOffset { get; set; }

    /// <summary>Uniform scale of the drawn result about the pivot; never negative.</summary>
    public float visualScale
    {
        get => _visualScale;
        set => _visualScale = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>Clockwise degrees about the pivot.</summary>
    public float visualRotation { get; set; }

    /// <summary>Top-left corner relative to the lower anchor point (the "left, top" insets of a stretched rect).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Bottom-right corner relative to the upper anchor point (negative to inset).</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The layout rectangle on the reference screen (ignores the visual properties).</summary>
    public UIRectF rect => UISystem.LayoutRectOf(gameObject);

    /// <summary>This rectangle inside a parent rectangle.</summary>
    public UIRectF ComputeRect(UIRectF parent)
    {
        var lo = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var hi = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        var size = hi - lo + sizeDelta;
        var pivotAt = Vector2.Lerp(lo, hi, pivot) + anchoredPosition;
        var topLeft = pivotAt - size * pivot;
        return new UIRectF(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>
    /// Fixed placement from the parent's top left: x, y of the top-left corner, width and height. A pivot
    /// (where visual scale and rotation apply) leaves the rect where it is.
    /// </summary>
    public RectTransform SetRect(float x, float y, float width, float height, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = Vector2.Zero;
        pivot = pivotPoint ?? Vector2.Zero;
        sizeDelta = new Vector2(width, height);
        anchoredPosition = new Vector2(x, y) + sizeDelta * pivot;
        return this;
    }

    /// <summary>Covers the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2(left, top) + sizeDelta * pivot;
        return this;
    }

    /// <summary>
    /// Fixed size pinned to one normalised point of the parent: with the default pivot (the same point of
    /// this rect), <c>Place(new(1, 1), new(-20, -20), new(100, 40))</c> puts it 20 px from the bottom-right corner.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fixed size centred in the parent, optionally shifted.</summary>
    public RectTransform Center(float width, float height, float dx = 0, float dy = 0) =>
        Place(new Vector2(0.5f, 0.5f), new Vector2(dx, dy), new Vector2(width, height));
}
