using Raylib_cs;

namespace Tessera.Desktop;

/// <summary>
/// One size of a font drawn into a glyph atlas image in main memory: the slow part of loading a font, which needs
/// no window and may run on any thread. <see cref="FontFace.Upload"/> turns it into a texture and takes its glyphs.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // The library's own spacing around each glyph of an atlas, so filtered edges do not bleed into neighbours.
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    private FontAtlas(int baseSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        BaseSize = baseSize;
        GlyphCount = glyphCount;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
    }

    public int BaseSize { get; }

    public int GlyphCount { get; }

    /// <summary>Levels of the atlas image, itself included; 0 once it went to the graphics card.</summary>
    public int Levels => _image.Mipmaps;

    /// <summary>Draws the glyphs of <paramref name="codepoints"/> at <paramref name="baseSize"/> pixels; null when the
    /// library cannot read the font's outlines.</summary>
    public static FontAtlas? Draw(ReadOnlySpan<byte> fontData, int baseSize, int[] codepoints)
    {
        fixed (byte* data = fontData)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontData.Length, baseSize, points, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }

            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, Padding, 0);
            if (image.Data is null || recs is null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
                return null;
            }

            // The smaller copies are made here rather than on the graphics card, off the window's thread.
            Raylib.ImageMipmaps(&image);
            return new FontAtlas(baseSize, codepoints.Length, glyphs, recs, image);
        }
    }

    /// <summary>The font with its atlas on the graphics card (needs the open window); this atlas is empty afterwards.
    /// The texture's id is 0 when it could not be made.</summary>
    public Font TakeFont()
    {
        ObjectDisposedException.ThrowIf(_glyphs is null, this);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = GlyphCount,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_image),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_image);
        _image = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    public void Dispose()
    {
        if (_glyphs is not null)
        {
            Raylib.UnloadFontData(_glyphs, GlyphCount);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_image);
            _glyphs = null;
            _recs = null;
            _image = default;
        }
    }
}
