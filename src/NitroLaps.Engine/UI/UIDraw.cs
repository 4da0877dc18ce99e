using System.Numerics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.UI;

/// <summary>A rectangle in UI reference pixels: origin at the top left, y growing downwards.</summary>
public readonly record struct UIRectF(float X, float Y, float Width, float Height)
{
    public static readonly UIRectF Unit = new(0, 0, 1, 1);

    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>Half-open on the right and bottom so neighbouring rectangles never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

public enum UIDrawKind
{
    Quad,
    Text,
    RadialFill,
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One thing for the renderer to draw, in reference pixels. Items handed out by
/// <see cref="UISystem.BuildDrawList"/> are reused by its next call, so read them before building again.
/// </summary>
public sealed class UIDrawItem
{
    public UIDrawKind Kind { get; set; }

    /// <summary>Where to draw; when <see cref="Rotation"/> is not zero, the rectangle is turned about its centre.</summary>
    public UIRectF Rect { get; set; }

    /// <summary>Final colour: widget colour × state tint, alpha × inherited group alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Null draws a flat colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Sub-rectangle of the texture in 0..1 (rows from the top), already cut for horizontal and vertical fills.</summary>
    public UIRectF Uv { get; set; } = UIRectF.Unit;

    public float CornerRadius { get; set; }

    public string Text { get; set; } = "";
    public float FontSize { get; set; }
    public TextAnchor Align { get; set; }
    public bool Bold { get; set; }
    public bool Wrap { get; set; }

    /// <summary>Null means the default font.</summary>
    public string? FontName { get; set; }

    /// <summary>Share of the full circle shown by a radial fill, 0..1.</summary>
    public float RadialAmount { get; set; }

    /// <summary>Where a radial fill starts: 0 bottom, 1 right, 2 top, 3 left (see <see cref="Origin360"/>).</summary>
    public int RadialOrigin { get; set; }

    /// <summary>Radial fills grow clockwise from their origin unless this is false.</summary>
    public bool RadialClockwise { get; set; } = true;

    /// <summary>Clockwise degrees on screen about the centre of <see cref="Rect"/> (from animated rotations).</summary>
    public float Rotation { get; set; }

    /// <summary>The widget that produced the item (for debugging and tests).</summary>
    public Graphic? Source { get; set; }

    internal void Reset()
    {
        Kind = UIDrawKind.Quad;
        Rect = default;
        Color = Color.White;
        Texture = null;
        Uv = UIRectF.Unit;
        CornerRadius = 0;
        Text = "";
        FontSize = 0;
        Align = TextAnchor.UpperLeft;
        Bold = false;
        Wrap = false;
        FontName = null;
        RadialAmount = 0;
        RadialOrigin = 0;
        RadialClockwise = true;
        Rotation = 0;
        Source = null;
    }
}
