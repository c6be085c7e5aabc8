using System.Buffers.Binary;
using Tessera.Engine.App;

namespace Tessera.Desktop;

/// <summary>
/// Checks that a file is a whole TrueType or OpenType font before the window loads it: the drawing library
/// quietly falls back to a built-in font on a bad file, which would hide the damage.
/// </summary>
public static class FontFile
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Throws <see cref="AssetException"/> naming the file when it is missing, unreadable or damaged.</summary>
    public static void Validate(string path) => Read(path);

    /// <summary>The file's bytes once checked; throws <see cref="AssetException"/> naming the file when it is missing,
    /// unreadable or damaged.</summary>
    public static byte[] Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new AssetException(path, null, $"the font file cannot be read ({failure.Message})", failure);
        }

        var problem = FindProblem(data);
        if (problem is not null)
        {
            throw new AssetException(path, null, $"the font file is damaged: {problem}");
        }

        return data;
    }

    private static string? FindProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return "it is too short to be a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return "it is not a TrueType or OpenType font";
        }

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tableCount == 0 || 12 + (tableCount * 16) > data.Length)
        {
            return "its table directory is cut short";
        }

        var found = 0;
        var hasOutlines = false;
        for (var i = 0; i < tableCount; i++)
        {
            var record = data.Slice(12 + (i * 16), 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                return $"table '{tag}' runs past the end of the file";
            }

            var required = Array.IndexOf(RequiredTables, tag);
            if (required >= 0)
            {
                found |= 1 << required;
            }

            hasOutlines |= tag is "glyf" or "CFF ";
        }

        return found != (1 << RequiredTables.Length) - 1 || !hasOutlines ? "it lacks tables every font has" : null;
    }
}
