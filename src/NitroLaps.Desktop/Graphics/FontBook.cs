using System.Diagnostics;
using System.Globalization;
using NitroLaps.Engine.Core;
using Raylib_cs;

namespace NitroLaps.Desktop.Graphics;

/// <summary>A loaded font with a codepoint → glyph table (raylib's own lookup walks every glyph).</summary>
internal sealed unsafe class LoadedFont
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public LoadedFont(Font font, bool owned, float spacing = 0f)
    {
        Font = font;
        Owned = owned;
        Spacing = spacing;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            // Codepoints the file lacks come back as empty glyphs; leave them out so the fallback shows.
            if (font.Glyphs[i].AdvanceX == 0 && font.Recs[i].Width <= 0 && cp != ' ')
                continue;
            _index.TryAdd(cp, i);
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    /// <summary>False for raylib's built-in font, which is not ours to unload.</summary>
    public bool Owned { get; }

    /// <summary>Extra room after each glyph, in pixels at the font's base size.</summary>
    public float Spacing { get; }

    public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a glyph at <paramref name="pixelSize"/>.</summary>
    public float Advance(int glyph, float pixelSize)
    {
        var g = Font.Glyphs[glyph];
        var scale = pixelSize / Font.BaseSize;
        // A combining mark (an Arabic vowel sign) rides on the letter before it and takes no room of its own.
        var advance = g.AdvanceX != 0 ? g.AdvanceX : IsMarkCodepoint(g.Value) ? 0f : Font.Recs[glyph].Width;
        return (advance + Spacing) * scale;
    }

    /// <summary>Whether the glyph is a combining mark drawn over the letter before it.</summary>
    public bool IsMark(int glyph) => Font.Glyphs[glyph].AdvanceX == 0 && IsMarkCodepoint(Font.Glyphs[glyph].Value);

    private static bool IsMarkCodepoint(int codepoint) =>
        codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)
        && CharUnicodeInfo.GetUnicodeCategory(codepoint) == UnicodeCategory.NonSpacingMark;
}

/// <summary>
/// Finds fonts on the system through fontconfig and loads them big (they are scaled down when drawn) with
/// the glyphs the game's languages need. Without fontconfig or a usable font file, raylib's built-in font
/// stands in, with one log line.
/// </summary>
internal sealed class FontBook : IDisposable
{
    public const int LoadSize = 64;

    private static readonly string[] RegularPatterns = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "sans-serif"];
    private static readonly string[] BoldPatterns = ["DejaVu Sans:bold", "Noto Sans:bold", "Liberation Sans:bold", "sans-serif:bold"];

    // fontconfig's pick for the Arabic language; a font is only taken for Arabic if it really has the joined forms.
    private static readonly string[] ArabicPatterns = [":lang=ar", "DejaVu Sans", "Noto Sans Arabic", "Noto Naskh Arabic"];
    private static readonly string[] ArabicBoldPatterns = [":lang=ar:bold", "DejaVu Sans:bold", "Noto Sans Arabic:bold", "Noto Naskh Arabic:bold"];

    /// <summary>A letter every Arabic text needs in its joined form (lam, initial).</summary>
    private const int ArabicProbe = 0xFEDF;

    private readonly Dictionary<(string Name, bool Bold), LoadedFont> _named = new();
    private readonly Dictionary<bool, LoadedFont> _arabic = new();
    private readonly int[] _codepoints = BuildCodepoints();
    private readonly Task<PreparedFont?>? _preparedRegular;
    private readonly Task<PreparedFont?>? _preparedBold;
    private LoadedFont? _regular;
    private LoadedFont? _bold;
    private LoadedFont? _builtIn;
    private bool _warned;
    private bool _arabicWarned;

    /// <param name="prepareAhead">
    /// Starts finding and rasterising the regular and bold faces on workers at once: almost every screen shows
    /// text in its first frame, and the window is not needed until their atlases go to the GPU.
    /// </param>
    public FontBook(bool prepareAhead = false)
    {
        if (!prepareAhead)
            return;
        _preparedRegular = Task.Run(() => PrepareFirst(RegularPatterns, _codepoints));
        _preparedBold = Task.Run(() => PrepareFirst(BoldPatterns, _codepoints));
    }

    public LoadedFont Regular => _regular ??= Take(_preparedRegular, RegularPatterns) ?? BuiltIn();
    public LoadedFont Bold => _bold ??= Take(_preparedBold, BoldPatterns) ?? Regular;

    /// <summary>
    /// Hands the faces made ahead to the GPU now (waiting for their workers if need be): their atlases are then
    /// freed before the first scene is built, instead of adding to its memory.
    /// </summary>
    public void LoadPrepared()
    {
        if (_preparedRegular is not null)
            _ = Regular;
        if (_preparedBold is not null)
            _ = Bold;
    }

    /// <summary>The face made ahead when there is one (waiting for it if need be), else made now.</summary>
    private LoadedFont? Take(Task<PreparedFont?>? ahead, string[] patterns)
    {
        if (ahead is null)
            return LoadFirst(patterns);
        using var prepared = ahead.GetAwaiter().GetResult();
        return Upload(prepared);
    }

    /// <summary>The font for a draw item: a named family when given (falling back to the default), bold or not.</summary>
    public LoadedFont For(string? name, bool bold)
    {
        if (string.IsNullOrWhiteSpace(name))
            return bold ? Bold : Regular;
        if (_named.TryGetValue((name, bold), out var font))
            return font;
        font = LoadFirst([bold ? name + ":bold" : name]) ?? (bold ? Bold : Regular);
        _named[(name, bold)] = font;
        return font;
    }

    /// <summary>
    /// The font for a draw item's text: as <see cref="For(string?, bool)"/>, except that a text with Arabic letters
    /// goes to a font that has them when the chosen one does not.
    /// </summary>
    public LoadedFont For(string? name, bool bold, string text)
    {
        var font = For(name, bold);
        if (font.Has(ArabicProbe) || !HasArabic(text))
            return font;
        if (!_arabic.TryGetValue(bold, out var arabic))
        {
            // A regular Arabic face beats none for bold text.
            arabic = LoadFirst(bold ? ArabicBoldPatterns : ArabicPatterns, ArabicProbe)
                     ?? (bold ? LoadFirst(ArabicPatterns, ArabicProbe) : null)
                     ?? font;
            if (!arabic.Has(ArabicProbe) && !_arabicWarned)
            {
                _arabicWarned = true;
                Log.Warning("No font with Arabic letters found through fontconfig (fc-match :lang=ar); Arabic texts show as '?'.");
            }
            _arabic[bold] = arabic;
        }
        return arabic;
    }

    /// <summary>Whether the text has letters of the Arabic blocks (already shaped or not).</summary>
    internal static bool HasArabic(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
                return true;
        }
        return false;
    }

    /// <summary>Latin with Latin-1 and Extended-A, common punctuation and symbols, Arabic and its presentation forms.</summary>
    internal static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
                list.Add(c);
        }
        Range(0x20, 0x7E);    // Basic Latin
        Range(0xA0, 0xFF);    // Latin-1 Supplement
        Range(0x100, 0x17F);  // Latin Extended-A
        Range(0x2010, 0x2027); // dashes, quotes, bullets, ellipsis
        Range(0x2030, 0x203A); // per mille, primes, angle quotes
        list.Add(0x20AC);     // euro sign
        list.Add(0x2122);     // trade mark
        Range(0x2190, 0x2193); // arrows
        Range(0x2212, 0x2212); // minus
        Range(0x25A0, 0x25CF); // squares, triangles, circles
        Range(0x2605, 0x2606); // stars
        Range(0x0600, 0x06FF); // Arabic
        Range(0x0750, 0x077F); // Arabic Supplement
        Range(0xFB50, 0xFDFF); // Arabic Presentation Forms-A
        Range(0xFE70, 0xFEFF); // Arabic Presentation Forms-B
        return list.ToArray();
    }

    /// <summary>The first pattern's font that loads (and has <paramref name="mustHave"/>, when given).</summary>
    private LoadedFont? LoadFirst(IEnumerable<string> patterns, int? mustHave = null)
    {
        using var prepared = PrepareFirst(patterns, _codepoints, mustHave);
        return Upload(prepared);
    }

    /// <summary>The first pattern's font that rasterises (and has <paramref name="mustHave"/>); safe on any thread.</summary>
    internal static PreparedFont? PrepareFirst(IEnumerable<string> patterns, int[] codepoints, int? mustHave = null)
    {
        foreach (var pattern in patterns)
        {
            var file = FontFile(pattern);
            if (file is null)
                continue;
            var prepared = PreparedFont.Rasterise(pattern, file, LoadSize, codepoints);
            if (prepared is null)
                continue;
            if (mustHave is { } cp && !prepared.Has(cp))
            {
                prepared.Dispose();
                continue;
            }
            return prepared;
        }
        return null;
    }

    private static LoadedFont? Upload(PreparedFont? prepared)
    {
        if (prepared?.Upload() is not { } font)
            return null;
        Log.Dev($"Font '{prepared.Pattern}': {prepared.File}");
        return font;
    }

    /// <summary>The font file fontconfig picks for a pattern; null when fontconfig is missing or picks nothing loadable.</summary>
    private static string? FontFile(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            // raylib reads TrueType and OpenType outlines only.
            return process.ExitCode == 0 && ext is ".ttf" or ".otf" && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private LoadedFont BuiltIn()
    {
        if (!_warned)
        {
            _warned = true;
            Log.Warning("No TrueType font found through fontconfig (fc-match); using raylib's built-in font, which has Latin letters only.");
        }
        // Its glyphs are packed edge to edge and meant to be drawn a pixel apart.
        return _builtIn ??= new LoadedFont(Raylib.GetFontDefault(), owned: false, spacing: 1f);
    }

    public void Dispose()
    {
        // Faces made ahead and never asked for are freed once their workers are done with them.
        foreach (var (ahead, taken) in new[] { (_preparedRegular, _regular), (_preparedBold, _bold) })
        {
            if (ahead is not null && taken is null)
                ahead.GetAwaiter().GetResult()?.Dispose();
        }
        var seen = new HashSet<uint>();
        foreach (var f in _named.Values.Concat(_arabic.Values).Append(_regular).Append(_bold))
        {
            if (f is { Owned: true } && seen.Add(f.Font.Texture.Id))
                Raylib.UnloadFont(f.Font);
        }
        _named.Clear();
        _arabic.Clear();
        _regular = _bold = null;
    }
}
