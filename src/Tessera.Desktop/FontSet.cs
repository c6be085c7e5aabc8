using Tessera.Engine.App;

namespace Tessera.Desktop;

/// <summary>
/// The game's font at two atlas sizes: small text draws from the small atlas so it stays crisp, large text
/// from the large one so it stays sharp. Drawing the atlases needs no window (<see cref="Prepare"/>); putting them on
/// the graphics card does.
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

    /// <summary>
    /// Reads and checks the file and draws both sizes' atlases in main memory, side by side: no window is needed, so
    /// this runs while the window opens. A file that is missing, damaged or unreadable to the library throws
    /// <see cref="AssetException"/> naming it.
    /// </summary>
    public static Prepared Prepare(string path)
    {
        var data = FontFile.Read(path);
        var sizes = new[] { SmallSize, LargeSize };
        var atlases = new FontAtlas?[sizes.Length];
        Parallel.For(0, sizes.Length, i => atlases[i] = FontAtlas.Draw(data, sizes[i], Codepoints));
        if (atlases[0] is not { } small || atlases[1] is not { } large)
        {
            atlases[0]?.Dispose();
            atlases[1]?.Dispose();
            throw Damaged(path);
        }

        return new Prepared(path, small, large);
    }

    /// <summary>Both sizes drawn, not yet on the graphics card.</summary>
    public sealed class Prepared(string path, FontAtlas small, FontAtlas large) : IDisposable
    {
        public FontAtlas Small => small;

        public FontAtlas Large => large;

        /// <summary>Puts both atlases on the graphics card (needs the open window, on its thread).</summary>
        public FontSet Upload()
        {
            var smallFace = FontFace.Upload(small);
            var largeFace = smallFace is null ? null : FontFace.Upload(large);
            if (smallFace is null || largeFace is null)
            {
                smallFace?.Dispose();
                Dispose();
                throw Damaged(path);
            }

            return new FontSet(smallFace, largeFace);
        }

        public void Dispose()
        {
            small.Dispose();
            large.Dispose();
        }
    }

    private static AssetException Damaged(string path) => new(path, null, "the font file is damaged: its glyphs could not be read");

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
