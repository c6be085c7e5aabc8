using System.Text;

namespace Tessera.Desktop;

/// <summary>Widths of characters at a size, in the same units as the layout's widths.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float size);
}

/// <summary>One laid-out line: a range of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines without allocating: at line feeds, and when wrapping, at spaces (or inside a word too long for a line).</summary>
public static class TextLayout
{
    public static float Measure(ReadOnlySpan<char> text, IGlyphMetrics metrics, float size)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        var width = 0f;
        var index = 0;
        while (index < text.Length)
        {
            Rune.DecodeFromUtf16(text[index..], out var rune, out var used);
            width += metrics.Advance(rune.Value, size);
            index += used;
        }

        return width;
    }

    /// <summary>
    /// The largest size from <paramref name="size"/> down to half of it at which the wrapped lines of
    /// <paramref name="text"/> stand within <paramref name="maxHeight"/>; half when none does.
    /// </summary>
    public static float ShrinkToFit(ReadOnlySpan<char> text, IGlyphMetrics metrics, float size, float maxWidth, float maxHeight, float lineSpacing, List<TextLine> into)
    {
        var smallest = size / 2;
        while (true)
        {
            BreakLines(text, metrics, size, wrap: true, maxWidth, into);
            if (size + ((into.Count - 1) * size * lineSpacing) <= maxHeight || size <= smallest)
            {
                return size;
            }

            size = Math.Max(smallest, size * 0.9f);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the lines of <paramref name="text"/>; with <paramref name="wrap"/> each fits <paramref name="maxWidth"/> where it can.</summary>
    public static void BreakLines(ReadOnlySpan<char> text, IGlyphMetrics metrics, float size, bool wrap, float maxWidth, List<TextLine> into)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var start = 0;
        while (true)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var paragraph = text[start..end];
            if (wrap)
            {
                Wrap(paragraph, start, metrics, size, maxWidth, into);
            }
            else
            {
                into.Add(new TextLine(start, paragraph.Length, Measure(paragraph, metrics, size)));
            }

            if (end >= text.Length)
            {
                return;
            }

            start = end + 1;
        }
    }

    private static void Wrap(ReadOnlySpan<char> paragraph, int offset, IGlyphMetrics metrics, float size, float maxWidth, List<TextLine> into)
    {
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var index = 0;
        while (index < paragraph.Length)
        {
            Rune.DecodeFromUtf16(paragraph[index..], out var rune, out var used);
            var advance = metrics.Advance(rune.Value, size);
            if (rune.Value == ' ')
            {
                lastSpace = index;
            }
            else if (width + advance > maxWidth && index > lineStart)
            {
                // Break at the last space of the line, or inside the word when it alone is too long.
                var breakAt = lastSpace > lineStart ? lastSpace : index;
                var line = paragraph[lineStart..breakAt].TrimEnd(' ');
                into.Add(new TextLine(offset + lineStart, line.Length, Measure(line, metrics, size)));
                lineStart = breakAt == lastSpace ? lastSpace + 1 : breakAt;
                lastSpace = -1;
                width = Measure(paragraph[lineStart..index], metrics, size);
            }

            width += advance;
            index += used;
        }

        var last = paragraph[lineStart..].TrimEnd(' ');
        into.Add(new TextLine(offset + lineStart, last.Length, Measure(last, metrics, size)));
    }

    public const char EllipsisMark = '\u2026';

    /// <summary>
    /// How many UTF-16 units of <paramref name="line"/> to draw so that they and a trailing ellipsis fit
    /// <paramref name="maxWidth"/>; the whole length when the line fits as it is. Never splits a surrogate pair.
    /// </summary>
    public static int FitWithEllipsis(ReadOnlySpan<char> line, IGlyphMetrics metrics, float size, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        if (Measure(line, metrics, size) <= maxWidth)
        {
            return line.Length;
        }

        var room = maxWidth - metrics.Advance(EllipsisMark, size);
        var width = 0f;
        var index = 0;
        while (index < line.Length)
        {
            Rune.DecodeFromUtf16(line[index..], out var rune, out var used);
            var advance = metrics.Advance(rune.Value, size);
            if (width + advance > room)
            {
                break;
            }

            width += advance;
            index += used;
        }

        // No space just before the mark.
        while (index > 0 && line[index - 1] == ' ')
        {
            index--;
        }

        return index;
    }
}
