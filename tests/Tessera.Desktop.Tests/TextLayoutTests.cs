namespace Tessera.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character is one unit wide per unit of size.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size;
    }

    [Theory]
    [InlineData("one two three", false, 5, "one two three")]
    [InlineData("one two three", true, 100, "one two three")]
    [InlineData("one two three", true, 7, "one two|three")]
    [InlineData("one two three", true, 5, "one|two|three")]
    [InlineData("abcdefghij", true, 4, "abcd|efgh|ij")] // a word too long for a line breaks inside
    [InlineData("ab\ncd ef", true, 100, "ab|cd ef")]
    [InlineData("ab\n\ncd", false, 100, "ab||cd")]
    [InlineData("naïve café", true, 6, "naïve|café")]
    [InlineData("", true, 10, "")]
    public void Breaks_lines_at_feeds_and_when_wrapping_at_spaces(string text, bool wrap, float maxWidth, string expected)
    {
        var lines = new List<TextLine>();

        TextLayout.BreakLines(text, new Monospace(), 1, wrap, maxWidth, lines);

        Assert.Equal(expected, string.Join('|', lines.Select(line => text.Substring(line.Start, line.Length))));
        Assert.All(lines, line => Assert.Equal(line.Length, line.Width));
    }

    [Theory]
    [InlineData("one two three", 10, 100, 10, 3)] // three lines fit as they are
    [InlineData("one two three", 10, 35, 10, 3)] // three lines of 10 with spacing 1.25: exactly 35
    [InlineData("one two three", 10, 20, 8.1, 2)] // smaller until two lines fit
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10, 5, 5, 3)] // never below half, even when it still does not fit
    public void Text_taller_than_its_rectangle_shrinks_until_its_lines_fit(string text, float size, float maxHeight, double expectedSize, int expectedLines)
    {
        var lines = new List<TextLine>();

        var fitted = TextLayout.ShrinkToFit(text, new Monospace(), size, 60, maxHeight, 1.25f, lines);

        Assert.Equal(expectedSize, fitted, 2);
        Assert.Equal(expectedLines, lines.Count);
    }

    [Fact]
    public void A_surrogate_pair_measures_as_one_character()
    {
        Assert.Equal(3 * 2f, TextLayout.Measure("a😀b", new Monospace(), 2));
    }

    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("exactly10!", 10, "exactly10!")]
    [InlineData("much too long", 10, "much too")] // room for nine and the mark; no space before it
    [InlineData("abcdef", 1, "")]
    [InlineData("a😀b😀c", 3, "a😀")] // a surrogate pair is kept whole or dropped whole
    public void A_line_too_wide_keeps_what_fits_beside_the_ellipsis(string text, float maxWidth, string kept)
    {
        var length = TextLayout.FitWithEllipsis(text, new Monospace(), 1, maxWidth);

        Assert.Equal(kept, text[..length]);
        Assert.True(length == text.Length || TextLayout.Measure(text.AsSpan(0, length), new Monospace(), 1) + 1 <= maxWidth);
    }
}
