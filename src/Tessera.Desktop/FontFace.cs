using System.Numerics;
using Raylib_cs;

namespace Tessera.Desktop;

/// <summary>One size of the game's font as a glyph atlas on the graphics card, with a codepoint lookup that does not search.</summary>
internal sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    private readonly Dictionary<int, int> _glyphIndex;
    private readonly int _fallback;
    private Font _font;

    private FontFace(Font font)
    {
        _font = font;
        _glyphIndex = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _glyphIndex.TryAdd(font.Glyphs[i].Value, i);
        }

        _fallback = _glyphIndex.TryGetValue('?', out var question) ? question : 0;
    }

    public int BaseSize => _font.BaseSize;

    /// <summary>Puts <paramref name="atlas"/> on the graphics card (needs the open window) and takes its glyphs; null
    /// when no texture could be made of it.</summary>
    public static FontFace? Upload(FontAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var font = atlas.TakeFont();
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }

        // The atlas's mipmaps with trilinear filtering keep glyphs smooth when drawn much smaller than the atlas.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontFace(font);
    }

    public float Advance(int codepoint, float size)
    {
        var index = IndexOf(codepoint);
        var advance = _font.Glyphs[index].AdvanceX;
        return (advance != 0 ? advance : _font.Recs[index].Width) * size / _font.BaseSize;
    }

    /// <summary>Draws one glyph with its line box's top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(int codepoint, Vector2 position, float size, Raylib_cs.Color tint)
    {
        if (codepoint is ' ' or '\t')
        {
            return;
        }

        var index = IndexOf(codepoint);
        var scale = size / _font.BaseSize;
        var padding = _font.GlyphPadding;
        var rec = _font.Recs[index];
        var glyph = _font.Glyphs[index];
        var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2 * padding), rec.Height + (2 * padding));
        var target = new Rectangle(
            position.X + ((glyph.OffsetX - padding) * scale),
            position.Y + ((glyph.OffsetY - padding) * scale),
            source.Width * scale,
            source.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, source, target, Vector2.Zero, 0, tint);
    }

    private int IndexOf(int codepoint) => _glyphIndex.TryGetValue(codepoint, out var index) ? index : _fallback;

    public void Dispose()
    {
        if (_font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
            _font = default;
        }
    }
}
