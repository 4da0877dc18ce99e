using System.Runtime.InteropServices;
using Raylib_cs;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// A font made as far as the processor alone can take it: the glyphs rasterised, packed into an atlas and its
/// mipmaps averaged. None of that needs the graphics context, so it can run on a worker while the window opens;
/// <see cref="Upload"/> then only hands the atlas to the GPU. The glyphs and the atlas are laid out as raylib's own
/// font loading lays them (its padding and packing), so the text looks the same.
/// </summary>
internal sealed unsafe class PreparedFont : IDisposable
{
    /// <summary>raylib's room round each glyph of a TrueType atlas.</summary>
    private const int GlyphPadding = 4;

    private Font _font;
    private byte* _mips;
    private readonly int _width;
    private readonly int _height;
    private readonly int _levels;

    private PreparedFont(Font font, byte* mips, int width, int height, int levels, string pattern, string file)
    {
        _font = font;
        _mips = mips;
        _width = width;
        _height = height;
        _levels = levels;
        Pattern = pattern;
        File = file;
    }

    public string Pattern { get; }

    public string File { get; }

    /// <summary>Whether the font has a real glyph for the codepoint (by the same rule as <see cref="LoadedFont"/>).</summary>
    public bool Has(int codepoint) => _font.Glyphs is not null && new LoadedFont(_font, owned: false).Has(codepoint);

    /// <summary>Rasterises the font file at <paramref name="size"/> pixels; null when it holds no usable outlines.</summary>
    public static PreparedFont? Rasterise(string pattern, string file, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // The glyphs' own pictures are only for drawing text into images, which the game never does.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha || recs is null)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null)
                Raylib.MemFree(recs);
            return null;
        }
        // Kept out of the managed heap: the atlas and its levels are megabytes, freed as soon as the GPU has them.
        var length = MipChain.Length(atlas.Width, atlas.Height, 2, out var levels);
        var mips = (byte*)NativeMemory.Alloc((nuint)length);
        var chain = new Span<byte>(mips, (int)length);
        new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).CopyTo(chain);
        Raylib.UnloadImage(atlas);
        MipChain.Fill(chain, atlas.Width, atlas.Height, 2);
        return new PreparedFont(font, mips, atlas.Width, atlas.Height, levels, pattern, file);
    }

    /// <summary>
    /// Hands the atlas to the GPU (call on the thread that draws); the loaded font then owns the glyphs. Null when the
    /// GPU refused the atlas.
    /// </summary>
    public LoadedFont? Upload()
    {
        if (_font.Glyphs is null)
            return null;
        var id = Rlgl.LoadTexture(_mips, _width, _height, PixelFormat.UncompressedGrayAlpha, _levels);
        FreeMips();
        if (id == 0)
            return null;
        var font = _font;
        font.Texture = new Texture2D { Id = id, Width = _width, Height = _height, Mipmaps = _levels, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _font = default;
        return new LoadedFont(font, owned: true);
    }

    private void FreeMips()
    {
        NativeMemory.Free(_mips);
        _mips = null;
    }

    /// <summary>Frees the glyphs of a font that was never uploaded.</summary>
    public void Dispose()
    {
        FreeMips();
        if (_font.Glyphs is null)
            return;
        Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        Raylib.MemFree(_font.Recs);
        _font = default;
    }
}
