using System.Numerics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using Raylib_cs;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// Draws the UI's draw list over the 3D view: the 1280×720 reference space scaled uniformly to fit the
/// window and centred. Quads (rounded or textured), text (aligned and wrapped in its rectangle) and radial fills.
/// Under an item that paints the whole window it can keep the picture and draw again only where items changed
/// (<see cref="KeptPicture"/>).
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private readonly GpuCache _cache;
    private readonly FontBook _fonts;
    private readonly List<UIDrawItem> _items = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private int[] _codepoints = new int[256];

    /// <param name="fonts">The fonts to draw with (this renderer disposes them); a fresh book when not given.</param>
    /// <param name="keepPictures">
    /// Whether a still picture that fills the window is kept and shown again while nothing in it changes; not for
    /// a multisampled window, whose edges the kept picture would lose.
    /// </param>
    public UIRenderer(GpuCache cache, FontBook? fonts = null, bool keepPictures = false)
    {
        _cache = cache;
        _fonts = fonts ?? new FontBook();
        _keepPictures = keepPictures;
        _measure = Measure;
    }

    public int ItemsDrawn { get; private set; }

    internal FontBook Fonts => _fonts;

    private bool _prepared;

    /// <summary>
    /// Builds this frame's draw list ahead of the 3D view, so the view can be left out when the UI paints over all of
    /// it (<see cref="CoversWindow"/>); the next <see cref="Draw"/> draws this list.
    /// </summary>
    public void Prepare(EngineHost engine)
    {
        engine.UI.BuildDrawList(_items);
        _coveringKnown = false;
        _prepared = true;
    }

    /// <summary>
    /// Whether an item of the prepared list paints every pixel of the window with no see-through part (a menu's
    /// painted backdrop): nothing drawn before it can be seen. With the UI letterboxed in a window of another shape,
    /// the bars beside it stay uncovered.
    /// </summary>
    public bool CoversWindow(ScreenState screen) => Covering(screen) >= 0;

    // The covering item of the list built last, for the window size it was found for: asked for twice a frame.
    private bool _coveringKnown;
    private int _covering;
    private (int Width, int Height) _coveringSize;

    private int Covering(ScreenState screen)
    {
        var size = (screen.Width, screen.Height);
        if (!_coveringKnown || _coveringSize != size)
        {
            _covering = _items.Count == 0 ? -1 : LastCovering(screen);
            _coveringSize = size;
            _coveringKnown = true;
        }
        return _covering;
    }

    /// <summary>Index of the last item that paints the whole window opaquely; -1 when none does.</summary>
    private int LastCovering(ScreenState screen)
    {
        var scale = screen.UIScale;
        var offset = screen.UIOffset;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Kind != UIDrawKind.Quad || item.Rotation != 0f || item.CornerRadius * scale > 0.5f || GlMath.ToRl(item.Color).A < 255)
                continue;
            var r = item.Rect;
            if (offset.X + r.X * scale > 0f || offset.Y + r.Y * scale > 0f
                || offset.X + (r.X + r.Width) * scale < screen.Width || offset.Y + (r.Y + r.Height) * scale < screen.Height)
                continue;
            if (item.Texture is null || _cache.IsOpaque(item.Texture))
                return i;
        }
        return -1;
    }

    /// <summary>How the last <see cref="Draw"/> reached the window; <see cref="KeptStep.Direct"/> too when no item paints all of it.</summary>
    public KeptStep LastStep { get; private set; }

    public void Draw(EngineHost engine, ScreenState screen)
    {
        if (!_prepared)
        {
            engine.UI.BuildDrawList(_items);
            _coveringKnown = false;
        }
        _prepared = false;
        ItemsDrawn = 0;
        var covering = Covering(screen);
        _scale = screen.UIScale;
        _offset = screen.UIOffset;
        LastStep = _keepPictures ? _kept.Plan(_items, covering, screen.Width, screen.Height, _measure) : KeptStep.Direct;
        if (_items.Count == 0)
            return;

        // UI quads are wound both ways (mirrored UVs, fans); none of them has a back to hide.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // What an opaque full-window item paints over is not drawn: a software rasteriser would fill it for nothing.
        _from = Math.Max(0, covering);
        _width = screen.Width;
        _height = screen.Height;
        // Two pictures are kept, each brought up to date once its frame is handed over and shown again two frames
        // later: the one written last is not read at once, so the drawing never waits for its pixels to be done.
        var shown = (int)(_shownFrames++ & 1);
        switch (LastStep)
        {
            case KeptStep.Direct:
                DrawItems(_from, null);
                break;
            case KeptStep.Redraw:
                DrawItems(_from, null);
                _pending = Pending.Both;
                break;
            case KeptStep.Patch:
                ShowPicture(shown);
                _patch = _kept.Dirty.Pixels(_width, _height);
                DrawPatch();
                _pending = shown == 0 ? Pending.FirstPatch : Pending.SecondPatch;
                break;
            case KeptStep.Show:
                ShowPicture(shown);
                break;
        }
        if (LastStep is KeptStep.Patch or KeptStep.Show)
        {
            // What the kept picture shows stays loaded, ready for the next patch.
            for (var i = _from; i < _items.Count; i++)
            {
                if (_items[i].Texture is { } texture)
                    _cache.KeepLoaded(texture);
            }
        }
        // Over the kept pictures, never in them: the ring fades and moves on its own.
        if (engine.UI.focusRing is { } ring)
            DrawFocusRing(ring, _scale, _offset);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Brings the kept pictures up to the frame just handed over (what <see cref="Draw"/> put only on the window);
    /// call after presenting, before the next frame's <see cref="Prepare"/>.
    /// </summary>
    public void AfterPresent()
    {
        if (_pending == Pending.None)
            return;
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < 2; i++)
        {
            var whole = _pending == Pending.Both;
            if (!whole && _pending != (i == 0 ? Pending.FirstPatch : Pending.SecondPatch))
                continue;
            Raylib.BeginTextureMode(Picture(i));
            if (whole)
                DrawItems(_from, null);
            else
                DrawPatch();
            Raylib.EndTextureMode();
        }
        Rlgl.EnableBackfaceCulling();
        _pending = Pending.None;
    }

    private enum Pending
    {
        None,
        Both,
        FirstPatch,
        SecondPatch,
    }

    /// <summary>The items that paint in <see cref="_patch"/>, clipped to it.</summary>
    private void DrawPatch()
    {
        var (x, y, w, h) = _patch;
        Raylib.BeginScissorMode(x, y, w, h);
        DrawItems(_from, new PixelBox(x, y, x + w, y + h));
        Raylib.EndScissorMode();
    }

    private readonly bool _keepPictures;
    private readonly KeptPicture _kept = new();
    private readonly Func<int, PixelBox> _measure;
    private readonly RenderTexture2D[] _pictures = new RenderTexture2D[2];
    private Pending _pending;
    private (int X, int Y, int Width, int Height) _patch;
    private long _shownFrames;
    private int _from, _width, _height;
    private float _scale;
    private Vector2 _offset;

    /// <summary>A kept picture the size of the window, made again when the window changes size.</summary>
    private RenderTexture2D Picture(int index)
    {
        ref var picture = ref _pictures[index];
        if (picture.Id != 0 && picture.Texture.Width == _width && picture.Texture.Height == _height)
            return picture;
        if (picture.Id != 0)
            Raylib.UnloadRenderTexture(picture);
        picture = Raylib.LoadRenderTexture(_width, _height);
        return picture;
    }

    /// <summary>
    /// A kept picture over the whole window, pixel for pixel and without blending: its alpha is whatever the
    /// blended layers left, and under it is nothing worth keeping.
    /// </summary>
    private void ShowPicture(int index)
    {
        var texture = Picture(index).Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height turns the picture the right way up.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height),
            Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the items from <paramref name="from"/> on; with <paramref name="only"/>, just those that paint there.</summary>
    private void DrawItems(int from, PixelBox? only)
    {
        for (var index = from; index < _items.Count; index++)
        {
            if (only is { } area && !_kept.Touches(index, area))
                continue;
            var item = _items[index];
            var rect = PixelRect(item);
            var rotated = item.Rotation != 0f;
            if (rotated)
            {
                var cx = rect.X + rect.Width * 0.5f;
                var cy = rect.Y + rect.Height * 0.5f;
                Rlgl.PushMatrix();
                Rlgl.Translatef(cx, cy, 0f);
                // With y pointing down, a positive turn about z is clockwise on screen.
                Rlgl.Rotatef(item.Rotation, 0f, 0f, 1f);
                Rlgl.Translatef(-cx, -cy, 0f);
            }
            switch (item.Kind)
            {
                case UIDrawKind.Quad:
                    DrawQuad(item, rect, _scale);
                    break;
                case UIDrawKind.Text:
                    PlaceText(item, rect, _scale, draw: true);
                    break;
                case UIDrawKind.RadialFill:
                    DrawRadial(item, rect);
                    break;
            }
            if (rotated)
                Rlgl.PopMatrix();
            ItemsDrawn++;
        }
    }

    private Rectangle PixelRect(UIDrawItem item)
    {
        var r = item.Rect;
        return new Rectangle(_offset.X + r.X * _scale, _offset.Y + r.Y * _scale, r.Width * _scale, r.Height * _scale);
    }

    /// <summary>
    /// Every window pixel the item at <paramref name="index"/> can paint lies in this box: its rectangle (either way
    /// round: a fan can be drawn in a mirrored one), or for text the glyphs as they are placed to be drawn, which
    /// can run past it; turned with the item.
    /// </summary>
    internal PixelBox Measure(int index)
    {
        var item = _items[index];
        var rect = PixelRect(item);
        var box = item.Kind == UIDrawKind.Text
            ? PlaceText(item, rect, _scale, draw: false)
            : new PixelBox(MathF.Min(rect.X, rect.X + rect.Width), MathF.Min(rect.Y, rect.Y + rect.Height),
                MathF.Max(rect.X, rect.X + rect.Width), MathF.Max(rect.Y, rect.Y + rect.Height));
        return item.Rotation == 0f || box.IsEmpty ? box : Turned(box, rect, item.Rotation);
    }

    /// <summary>The box round <paramref name="box"/> turned clockwise by <paramref name="degrees"/> about the centre of <paramref name="rect"/>.</summary>
    internal static PixelBox Turned(PixelBox box, Rectangle rect, float degrees)
    {
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, centre);
        var a = Vector2.Transform(new Vector2(box.Left, box.Top), turn);
        var b = Vector2.Transform(new Vector2(box.Right, box.Top), turn);
        var c = Vector2.Transform(new Vector2(box.Left, box.Bottom), turn);
        var d = Vector2.Transform(new Vector2(box.Right, box.Bottom), turn);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new PixelBox(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Light ring with a dark rim round the focused widget: it reads on light and dark faces alike.</summary>
    private static readonly Raylib_cs.Color RingColor = new(255, 236, 150, 255);

    private static readonly Raylib_cs.Color RingShadow = new(10, 12, 24, 200);

    /// <summary>
    /// The keyboard/gamepad focus: a ring drawn just outside the widget after everything else, so neither a tint
    /// nor the pointer's hover on another widget can hide where Enter will go.
    /// </summary>
    private static void DrawFocusRing(FocusRing ring, float scale, Vector2 offset)
    {
        if (ring.Alpha <= 0.05f)
            return;
        const float gap = 4f, thick = 4f, rim = 2f;
        var r = ring.Rect;
        var outset = (gap + thick * 0.5f) * scale;
        var rect = new Rectangle(offset.X + r.X * scale - outset, offset.Y + r.Y * scale - outset,
            r.Width * scale + 2f * outset, r.Height * scale + 2f * outset);
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        var radius = ring.CornerRadius * scale + outset;
        var roundness = Math.Min(1f, 2f * radius / Math.Min(rect.Width, rect.Height));
        var segments = Math.Clamp((int)(radius / 2f), 6, 24);
        var alpha = Math.Clamp(ring.Alpha, 0f, 1f);
        var shadow = new Rectangle(rect.X - rim * scale, rect.Y - rim * scale, rect.Width + 2f * rim * scale, rect.Height + 2f * rim * scale);
        Raylib.DrawRectangleRoundedLinesEx(shadow, roundness, segments, (thick + 2f * rim) * scale, Fade(RingShadow, alpha));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thick * scale, Fade(RingColor, alpha));
    }

    private static Raylib_cs.Color Fade(Raylib_cs.Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));

    private void DrawQuad(UIDrawItem item, Rectangle rect, float scale)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || item.Color.a <= 0f)
            return;
        var color = GlMath.ToRl(item.Color);
        if (item.Texture is { } texture)
        {
            var uv = item.Uv;
            var t = IsMagnified(uv, texture.Width, texture.Height, rect) ? _cache.GetMagnified(texture) : _cache.Get(texture);
            var source = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
            Raylib.DrawTexturePro(t, source, rect, Vector2.Zero, 0f, color);
            return;
        }
        var radius = item.CornerRadius * scale;
        if (radius > 0.5f)
        {
            var roundness = Math.Min(1f, 2f * radius / Math.Min(rect.Width, rect.Height));
            Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 2f), 4, 16), color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    /// <summary>Whether the part of a picture a quad shows covers at least a pixel per texel both ways.</summary>
    internal static bool IsMagnified(UIRectF uv, int textureWidth, int textureHeight, Rectangle rect) =>
        MathF.Abs(uv.Width * textureWidth) <= rect.Width && MathF.Abs(uv.Height * textureHeight) <= rect.Height;

    // ---- text ----

    /// <summary>Draws a text item, or with <paramref name="draw"/> false only places it; answers where its glyphs go.</summary>
    private PixelBox PlaceText(UIDrawItem item, Rectangle rect, float scale, bool draw)
    {
        var text = item.Text;
        if (string.IsNullOrEmpty(text) || item.Color.a <= 0f)
            return PixelBox.Empty;
        var size = item.FontSize * scale;
        if (size < 1f)
            return PixelBox.Empty;
        return PlaceGlyphs(_fonts.For(item.FontName, item.Bold, text), item, rect, size, draw);
    }

    /// <summary>Lays out a text item at <paramref name="size"/> pixels in <paramref name="font"/>; see <see cref="PlaceText"/>.</summary>
    internal PixelBox PlaceGlyphs(LoadedFont font, UIDrawItem item, Rectangle rect, float size, bool draw)
    {
        var box = PixelBox.Empty;
        var count = Decode(item.Text);
        Layout(font, count, size, item.Wrap ? rect.Width : float.PositiveInfinity);

        var lineHeight = size * LineSpacing;
        var total = _lines.Count * lineHeight;
        var (horizontal, vertical) = Split(item.Align);
        var y = vertical switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.Y + rect.Height - total,
        };
        var tint = GlMath.ToRl(item.Color);
        var raw = font.Font;
        var fontScale = size / raw.BaseSize;
        var pad = raw.GlyphPadding;
        foreach (var (start, end, width) in _lines)
        {
            var x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            // Whole pixels keep the glyphs crisp.
            x = MathF.Round(x);
            var top = MathF.Round(y + (lineHeight - size) * 0.5f);
            var letterX = x;
            var letterAdvance = 0f;
            for (var i = start; i < end; i++)
            {
                var cp = _codepoints[i];
                var g = font.GlyphIndex(cp);
                var mark = font.IsMark(g) && i > start;
                if (cp != ' ' && cp != '\t')
                {
                    var glyph = raw.Glyphs[g];
                    var rec = raw.Recs[g];
                    // A vowel sign sits centred over the letter drawn before it (shaped text puts it right after).
                    var left = mark ? letterX + (letterAdvance - rec.Width * fontScale) * 0.5f : x + glyph.OffsetX * fontScale;
                    var dst = new Rectangle(
                        left - pad * fontScale,
                        top + (glyph.OffsetY - pad) * fontScale,
                        (rec.Width + 2f * pad) * fontScale,
                        (rec.Height + 2f * pad) * fontScale);
                    box = box.Union(new PixelBox(dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height));
                    if (draw)
                    {
                        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                        Raylib.DrawTexturePro(raw.Texture, src, dst, Vector2.Zero, 0f, tint);
                    }
                }
                var advance = font.Advance(g, size);
                if (!mark)
                {
                    letterX = x;
                    letterAdvance = advance;
                }
                x += advance;
            }
            y += lineHeight;
        }
        return box;
    }

    /// <summary>Breaks the decoded text into lines: at newlines, and (when <paramref name="maxWidth"/> is finite) at spaces to fit.</summary>
    internal void Layout(LoadedFont font, int count, float size, float maxWidth)
    {
        _lines.Clear();
        var i = 0;
        while (i <= count)
        {
            var hardEnd = i;
            while (hardEnd < count && _codepoints[hardEnd] != '\n')
                hardEnd++;
            if (hardEnd == i || float.IsPositiveInfinity(maxWidth))
            {
                AddLine(font, i, hardEnd, size);
            }
            else if (IsRightToLeft(i, hardEnd))
            {
                WrapFromTheRight(font, i, hardEnd, size, maxWidth);
            }
            else
            {
                var start = i;
                while (start < hardEnd)
                {
                    var w = 0f;
                    var lastSpace = -1;
                    var j = start;
                    while (j < hardEnd)
                    {
                        var adv = font.Advance(font.GlyphIndex(_codepoints[j]), size);
                        if (w + adv > maxWidth && j > start)
                            break;
                        w += adv;
                        if (_codepoints[j] == ' ')
                            lastSpace = j;
                        j++;
                    }
                    int end, next;
                    if (j < hardEnd && _codepoints[j] == ' ')
                    {
                        end = j;
                        next = j + 1;
                    }
                    else if (j < hardEnd && lastSpace > start)
                    {
                        end = lastSpace;
                        next = lastSpace + 1;
                    }
                    else
                    {
                        // A word longer than the line is cut where it overflows.
                        end = j;
                        next = j;
                    }
                    AddLine(font, start, end, size);
                    start = next;
                    while (start < hardEnd && _codepoints[start] == ' ')
                        start++;
                }
            }
            i = hardEnd + 1;
        }
    }

    /// <summary>
    /// Breaks a shaped right-to-left line, which arrives in drawing order: its reading starts at the right end,
    /// so the top line is the widest tail that fits and each following line is taken from what is left before it.
    /// The glyphs of each line stay in the order given.
    /// </summary>
    private void WrapFromTheRight(LoadedFont font, int from, int to, float size, float maxWidth)
    {
        var end = to;
        while (end > from)
        {
            var w = 0f;
            var lastSpace = -1;
            var j = end;
            while (j > from)
            {
                var adv = font.Advance(font.GlyphIndex(_codepoints[j - 1]), size);
                if (w + adv > maxWidth && j < end)
                    break;
                w += adv;
                if (_codepoints[j - 1] == ' ')
                    lastSpace = j - 1;
                j--;
            }
            int start, next;
            if (j > from && _codepoints[j - 1] == ' ')
            {
                start = j;
                next = j - 1;
            }
            else if (j > from && lastSpace >= 0 && lastSpace < end - 1)
            {
                start = lastSpace + 1;
                next = lastSpace;
            }
            else
            {
                // A word longer than the line is cut where it overflows.
                start = j;
                next = j;
            }
            while (start < end && _codepoints[start] == ' ')
                start++;
            AddLine(font, start, end, size);
            end = next;
            while (end > from && _codepoints[end - 1] == ' ')
                end--;
        }
    }

    /// <summary>Whether a stretch of text holds right-to-left letters (Hebrew, Arabic and their presentation forms).</summary>
    private bool IsRightToLeft(int from, int to)
    {
        for (var k = from; k < to; k++)
        {
            if (_codepoints[k] is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC)
                return true;
        }
        return false;
    }

    internal IReadOnlyList<(int Start, int End, float Width)> Lines => _lines;

    private void AddLine(LoadedFont font, int start, int end, float size)
    {
        // Trailing spaces do not count towards alignment.
        var visibleEnd = end;
        while (visibleEnd > start && _codepoints[visibleEnd - 1] == ' ')
            visibleEnd--;
        var w = 0f;
        for (var k = start; k < visibleEnd; k++)
            w += font.Advance(font.GlyphIndex(_codepoints[k]), size);
        _lines.Add((start, visibleEnd, w));
    }

    /// <summary>Text to codepoints in a reused buffer; returns how many.</summary>
    internal int Decode(string text)
    {
        if (_codepoints.Length < text.Length)
            _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            if (v == '\r')
                continue;
            _codepoints[n++] = v == '\t' ? ' ' : v;
        }
        return n;
    }

    private static (int Horizontal, int Vertical) Split(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (1, 0),
        TextAnchor.UpperRight => (2, 0),
        TextAnchor.MiddleLeft => (0, 1),
        TextAnchor.MiddleCenter => (1, 1),
        TextAnchor.MiddleRight => (2, 1),
        TextAnchor.LowerLeft => (0, 2),
        TextAnchor.LowerCenter => (1, 2),
        _ => (2, 2),
    };

    // ---- radial fills ----

    private void DrawRadial(UIDrawItem item, Rectangle rect)
    {
        if (item.Color.a <= 0f)
            return;
        if (item.RadialAmount >= 1f)
        {
            DrawQuad(item, rect, 1f);
            return;
        }
        Span<Vector2> rim = stackalloc Vector2[RadialFan.MaxPoints];
        var n = RadialFan.Build(new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height),
            item.RadialAmount, item.RadialOrigin, item.RadialClockwise, rim);
        if (n < 2)
            return;
        var color = GlMath.ToRl(item.Color);
        var uv = item.Uv;
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        Rlgl.SetTexture(item.Texture is { } t ? _cache.Get(t).Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < n; i++)
        {
            Vertex(center, rect, uv);
            Vertex(rim[i], rect, uv);
            Vertex(rim[i + 1], rect, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Rectangle rect, UIRectF uv)
    {
        Rlgl.TexCoord2f(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (p.Y - rect.Y) / rect.Height * uv.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
        for (var i = 0; i < _pictures.Length; i++)
        {
            if (_pictures[i].Id != 0)
                Raylib.UnloadRenderTexture(_pictures[i]);
            _pictures[i] = default;
        }
        _fonts.Dispose();
    }
}
