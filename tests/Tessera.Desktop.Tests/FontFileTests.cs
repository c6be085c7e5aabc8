/*
 * Checks that FontFile.Validate and FontSet.Prepare refuse a bad font with an AssetException
 * naming the file, and that the shipped font passes and can be prepared without a window. The bad
 * files come from MakeBadFont, which writes them into a folder given by the caller; here that is a
 * temporary one deleted in Dispose.
 */
using Tessera.Engine.App;

namespace Tessera.Desktop.Tests;

public sealed class FontFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-font-").FullName;

    public static string ShippedFont => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Writes a damaged font of the named kind and returns its path; "missing" writes nothing.</summary>
    public static string MakeBadFont(string folder, string kind)
    {
        // The kind is also the file name, so different kinds can share a folder.
        var path = Path.Combine(folder, kind + ".ttf");
        switch (kind)
        {
            case "missing":
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "text":
                File.WriteAllText(path, "this is not a font at all, just some words");
                break;
            case "truncated":
                // The first 4096 bytes are a genuine start of a font, so a look at the leading
                // bytes alone would not catch the damage.
                File.WriteAllBytes(path, File.ReadAllBytes(ShippedFont).AsSpan(0, 4096).ToArray());
                break;
            default:
                // An unknown kind throws, because a path with nothing written would pass for the
                // "missing" case.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }

        return path;
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    public void A_bad_font_file_is_refused_naming_the_file(string kind)
    {
        var path = MakeBadFont(_folder, kind);

        var refused = Assert.Throws<AssetException>(() => FontFile.Validate(path));

        Assert.Equal(path, refused.File);
        Assert.Contains(path, refused.Message, StringComparison.Ordinal);
        // Prepare must refuse the file too, so a caller that skips Validate still learns which
        // file is bad.
        Assert.Equal(path, Assert.Throws<AssetException>(() => FontSet.Prepare(path)).File);
    }

    [Fact]
    public void Both_sizes_are_drawn_with_every_glyph_and_their_smaller_copies_without_a_window()
    {
        using var prepared = FontSet.Prepare(ShippedFont);

        Assert.Equal((FontSet.SmallSize, FontSet.LargeSize), (prepared.Small.BaseSize, prepared.Large.BaseSize));
        Assert.All(new[] { prepared.Small, prepared.Large }, atlas =>
        {
            // One glyph for each codepoint asked for; a lower count means that some were dropped.
            Assert.Equal(FontSet.Codepoints.Length, atlas.GlyphCount);
            Assert.True(atlas.Levels > 1, "the atlas carries its mipmaps");
        });
    }

    [Fact]
    public void The_shipped_font_and_its_licence_are_in_the_output()
    {
        FontFile.Validate(ShippedFont);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(ShippedFont)!, "LICENSE.txt")));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
