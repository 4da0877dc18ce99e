/*
 * Checks how UIRenderer breaks text into lines, places glyphs and boxes a turned item, by
 * arithmetic that can be done by hand. The constructor builds a small font in native memory, and
 * Lines runs Decode and then Layout on the shared renderer and turns the resulting ranges back
 * into strings. Layout needs the count that Decode returns, so the two calls belong together in
 * that order. Dispose frees the font's memory after each test.
 */
using System.Runtime.InteropServices;
using NitroLaps.Desktop.Graphics;
using Raylib_cs;

namespace NitroLaps.Desktop.Tests;

/// <summary>Line breaking of UI text, with a made-up font whose every glyph is 10 px wide at size 10 (no window needed).</summary>
public sealed unsafe class TextLayoutTests : IDisposable
{
    /// <summary>
    /// A character's position here is also its glyph index in both arrays below.
    /// </summary>
    private const string Glyphs = "abcdefghijklmnopqrstuvwxyz ?\u064E"; // the last is a fatha, a combining mark

    private readonly GlyphInfo* _glyphs;
    private readonly Rectangle* _recs;
    private readonly LoadedFont _font;
    private readonly UIRenderer _renderer = new(new GpuCache());

    public TextLayoutTests()
    {
        // Zeroed memory leaves the glyph fields that are not set below, such as the offsets, at 0.
        _glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(Glyphs.Length * sizeof(GlyphInfo)));
        _recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(Glyphs.Length * sizeof(Rectangle)));
        for (var i = 0; i < Glyphs.Length; i++)
        {
            _glyphs[i].Value = Glyphs[i];
            // Letters, space and question mark move the pen 10 px; the mark moves it by nothing
            // and so adds no width.
            _glyphs[i].AdvanceX = Glyphs[i] == '\u064E' ? 0 : 10;
            // Glyphs are 8 px wide although they advance 10, which lets a test tell the painted
            // box from the line width.
            _recs[i] = new Rectangle(i * 10, 0, 8, 10);
        }
        // The arrays belong to this class, so the font is told not to own them; otherwise they
        // could be released twice.
        _font = new LoadedFont(new Font { BaseSize = 10, GlyphCount = Glyphs.Length, Glyphs = _glyphs, Recs = _recs }, owned: false);
    }

    public void Dispose()
    {
        NativeMemory.Free(_glyphs);
        NativeMemory.Free(_recs);
    }

    /// <summary>
    /// Lines are ranges of decoded codepoints, so the text is put through the same changes as in
    /// decoding, carriage returns removed and tabs made spaces, before it is cut. Indexing by char
    /// works because the texts used here have one char per codepoint.
    /// </summary>
    private List<(string Text, float Width)> Lines(string text, float maxWidth, float size = 10f)
    {
        var n = _renderer.Decode(text);
        _renderer.Layout(_font, n, size, maxWidth);
        var codepoints = text.Replace("\r", "").Replace('\t', ' ');
        return _renderer.Lines.Select(l => (codepoints[l.Start..l.End], l.Width)).ToList();
    }

    [Fact]
    public void Unwrapped_text_breaks_only_at_newlines()
    {
        Assert.Equal([("abc def", 70f), ("gh", 20f)], Lines("abc def\ngh", float.PositiveInfinity));
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits()
    {
        // "aaa bbb" takes 70 px: it fits in 75, but not in the 65 of the next case, where each
        // word gets a line.
        Assert.Equal([("aaa bbb", 70f), ("ccc", 30f)], Lines("aaa bbb ccc", 75f));
        Assert.Equal([("aaa", 30f), ("bbb", 30f), ("ccc", 30f)], Lines("aaa bbb ccc", 65f));
    }

    [Fact]
    public void A_line_exactly_full_is_not_broken()
    {
        Assert.Equal([("aaa bbb", 70f)], Lines("aaa bbb", 70f));
    }

    [Fact]
    public void Words_longer_than_the_line_are_cut()
    {
        // Four letters take 40 px and a fifth would make 50, past the limit of 45.
        Assert.Equal([("abcd", 40f), ("efgh", 40f), ("ij", 20f)], Lines("abcdefghij", 45f));
    }

    [Fact]
    public void Spaces_at_a_break_and_at_line_ends_do_not_count()
    {
        // The four spaces in the middle would overrun 35 px, but they vanish at the break, and the
        // two at the end add nothing to the second width.
        Assert.Equal([("ab", 20f), ("cd", 20f)], Lines("ab    cd  ", 35f));
    }

    [Fact]
    public void Empty_lines_are_kept()
    {
        Assert.Equal([("a", 10f), ("", 0f), ("b", 10f)], Lines("a\n\nb", 100f));
        // Empty text still gives one line, not zero.
        Assert.Single(Lines("", 100f));
    }

    [Fact]
    public void Widths_scale_with_the_size()
    {
        // The font's base size is 10, so size 30 makes each advance 30 px.
        Assert.Equal([("ab", 60f)], Lines("ab", float.PositiveInfinity, size: 30f));
    }

    [Fact]
    public void Unknown_characters_take_the_question_mark()
    {
        Assert.Equal(_font.GlyphIndex('?'), _font.GlyphIndex(0x4E2D));
        Assert.False(_font.Has(0x4E2D));
        // The line keeps the original character; just its width comes from the question mark.
        Assert.Equal([("a\u4E2Db", 30f)], Lines("a\u4E2Db", float.PositiveInfinity));
    }

    [Fact]
    public void Shaped_right_to_left_text_fills_its_lines_from_the_right_end()
    {
        // Three words in drawing order; the rightmost is read first, so it starts the top line.
        const string shaped = "\uFEE1\uFEE1 \uFEB3\uFEB3 \uFE8D\uFE8D";
        // The last two words and their space are 5 glyphs, 50 px, and fit in 55; all 8 glyphs
        // would need 80. These letters are not in the font, so each has the question mark's 10 px.
        Assert.Equal([("\uFEB3\uFEB3 \uFE8D\uFE8D", 50f), ("\uFEE1\uFEE1", 20f)], Lines(shaped, 55f));
        Assert.Equal([(shaped, 80f)], Lines(shaped, float.PositiveInfinity));
    }

    [Fact]
    public void A_combining_mark_takes_no_room_of_its_own()
    {
        Assert.Equal([("a\u064Eb", 20f)], Lines("a\u064Eb", float.PositiveInfinity));
        Assert.True(_font.IsMark(_font.GlyphIndex(0x064E)));
        Assert.False(_font.IsMark(_font.GlyphIndex('a')));
    }

    [Fact]
    public void A_text_paints_where_its_glyphs_are_placed_which_can_be_past_its_rectangle()
    {
        // Ten 10 px letters right-aligned in a 40 px box run 60 px out on its left.
        var item = new NitroLaps.Engine.UI.UIDrawItem
        {
            Kind = NitroLaps.Engine.UI.UIDrawKind.Text,
            Text = "abcdefghij",
            Align = NitroLaps.Engine.UI.TextAnchor.MiddleRight,
        };

        var box = _renderer.PlaceGlyphs(_font, item, new Rectangle(100, 50, 40, 20), 10f, draw: false);

        // The last glyph starts at 130 and is 8 px wide; the line of 11.5 px is centred and its glyphs rounded to 55.
        Assert.Equal(new PixelBox(40, 55, 138, 65), box);
    }

    [Fact]
    public void A_turned_item_paints_inside_the_box_round_its_turned_corners()
    {
        // A quarter turn about the centre (50, 10) swaps the half sizes 50 and 10, giving 40 to 60
        // across and -40 to 60 down.
        var turned = UIRenderer.Turned(new PixelBox(0, 0, 100, 20), new Rectangle(0, 0, 100, 20), 90f);

        Assert.Equal(40f, turned.Left, 3);
        Assert.Equal(-40f, turned.Top, 3);
        Assert.Equal(60f, turned.Right, 3);
        Assert.Equal(60f, turned.Bottom, 3);
    }
}
