using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Values of <see cref="Image.fillOrigin"/> for horizontal fills.</summary>
public enum OriginHorizontal
{
    Left,
    Right,
}

/// <summary>Values of <see cref="Image.fillOrigin"/> for vertical fills.</summary>
public enum OriginVertical
{
    Bottom,
    Top,
}

/// <summary>Values of <see cref="Image.fillOrigin"/> for radial fills.</summary>
public enum Origin360
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>A drawable widget. Only widgets on objects active in the hierarchy under a canvas are drawn.</summary>
public abstract class Graphic : Behaviour
{
    private long _tintStamp = -1;
    private Color _tint = Color.White;

    private protected Graphic()
    {
    }

    public Color color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this widget (and reaches the button or slider it belongs to).</summary>
    public abstract bool raycastTarget { get; set; }

    /// <summary>Called during layout by the button or slider that tints this widget.</summary>
    internal void SetTint(Color tint, long stamp)
    {
        _tint = tint;
        _tintStamp = stamp;
    }

    internal Color TintFor(long stamp) => _tintStamp == stamp ? _tint : Color.White;

    /// <summary>Adds this widget's draw items for a node laid out at <paramref name="node"/>.</summary>
    internal abstract void Emit(UIDrawSink sink, UINode node, Color tint);

    private protected static Color Shade(Color c, Color tint, float alpha) =>
        new(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a * alpha);
}

/// <summary>A coloured or textured rectangle, optionally with rounded corners or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture? texture { get; set; }
    public override bool raycastTarget { get; set; } = true;
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Side or point a fill grows from: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/>.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>Share shown by a filled image, kept within 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Rounded corners in reference pixels, for nicer panels.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Keeps the texture's proportions, centred inside the rect.</summary>
    public bool preserveAspect { get; set; }

    internal override void Emit(UIDrawSink sink, UINode node, Color tint)
    {
        var c = Shade(color, tint, node.Alpha);
        if (c.a <= 0f)
            return;
        var r = node.Rect;
        if (preserveAspect && texture is not null)
            r = Fit(r, texture.Width / (float)texture.Height);
        var uv = UIRectF.Unit;
        var kind = UIDrawKind.Quad;
        if (type == ImageType.Filled)
        {
            var a = _fillAmount;
            if (a <= 0f)
                return;
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    var w = r.Width * a;
                    var fromRight = fillOrigin == (int)OriginHorizontal.Right;
                    r = r with { X = fromRight ? r.Right - w : r.X, Width = w };
                    uv = new UIRectF(fromRight ? 1f - a : 0f, 0f, a, 1f);
                    break;
                case FillMethod.Vertical:
                    var h = r.Height * a;
                    var fromTop = fillOrigin == (int)OriginVertical.Top;
                    r = r with { Y = fromTop ? r.Y : r.Bottom - h, Height = h };
                    uv = new UIRectF(0f, fromTop ? 0f : 1f - a, 1f, a);
                    break;
                case FillMethod.Radial360:
                    kind = UIDrawKind.RadialFill;
                    break;
            }
        }
        var item = sink.Add(this, kind, node.Xform.Map(r), c, node.Xform.Degrees);
        item.Texture = texture;
        item.Uv = uv;
        item.CornerRadius = cornerRadius * node.Xform.Scale;
        if (kind == UIDrawKind.RadialFill)
        {
            item.RadialAmount = _fillAmount;
            item.RadialOrigin = Math.Clamp(fillOrigin, 0, 3);
            item.RadialClockwise = fillClockwise;
        }
    }

    private static UIRectF Fit(UIRectF r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return r with { X = r.X + (r.Width - w) * 0.5f, Width = w };
        }
        var h = r.Width / aspect;
        return r with { Y = r.Y + (r.Height - h) * 0.5f, Height = h };
    }
}

/// <summary>A texture shown through a chosen sub-rectangle of it (scrolling backgrounds, picture crops).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
    public override bool raycastTarget { get; set; } = true;

    /// <summary>Part of the texture shown, in 0..1 with rows from the top.</summary>
    public UIRectF uvRect { get; set; } = UIRectF.Unit;

    internal override void Emit(UIDrawSink sink, UINode node, Color tint)
    {
        var c = Shade(color, tint, node.Alpha);
        if (c.a <= 0f)
            return;
        var item = sink.Add(this, UIDrawKind.Quad, node.Xform.Map(node.Rect), c, node.Xform.Degrees);
        item.Texture = texture;
        item.Uv = uvRect;
    }
}

/// <summary>
/// A label. Unlike images it lets the pointer through by default, so labels laid over buttons never swallow
/// clicks.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float fontSize { get; set; } = 24f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool bold { get; set; }
    public bool wrap { get; set; } = true;

    /// <summary>A named font (for instance one for a right-to-left script); null is the default font.</summary>
    public string? fontName { get; set; }

    public override bool raycastTarget { get; set; }

    internal override void Emit(UIDrawSink sink, UINode node, Color tint)
    {
        if (_text.Length == 0)
            return;
        var c = Shade(color, tint, node.Alpha);
        if (c.a <= 0f)
            return;
        var item = sink.Add(this, UIDrawKind.Text, node.Xform.Map(node.Rect), c, node.Xform.Degrees);
        item.Text = _text;
        item.FontSize = fontSize * node.Xform.Scale;
        item.Align = alignment;
        item.Bold = bold;
        item.Wrap = wrap;
        item.FontName = fontName;
    }
}
