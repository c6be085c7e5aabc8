using Tessera.Engine.App;

namespace Tessera.Desktop;

/// <summary>
/// The game's font at two atlas sizes: small text draws from the small atlas so it stays crisp, large text
/// from the large one so it stays sharp. Needs an open window.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int SmallSize = 48;
    public const int LargeSize = 128;

    private readonly FontFace _small;
    private readonly FontFace _large;

    private FontSet(FontFace small, FontFace large)
    {
        _small = small;
        _large = large;
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the punctuation and signs text commonly uses.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>Loads both sizes; a file the library cannot read throws <see cref="AssetException"/> naming it.</summary>
    public static FontSet Load(string path)
    {
        var small = FontFace.Load(path, SmallSize, Codepoints);
        var large = small is null ? null : FontFace.Load(path, LargeSize, Codepoints);
        if (small is null || large is null)
        {
            small?.Dispose();
            throw new AssetException(path, null, "the font file is damaged: its glyphs could not be read");
        }

        return new FontSet(small, large);
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> pixels from.</summary>
    public FontFace For(float pixelSize) => pixelSize <= SmallSize ? _small : _large;

    public void Dispose()
    {
        _small.Dispose();
        _large.Dispose();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7]);
        return [.. list.Distinct()];
    }
}
