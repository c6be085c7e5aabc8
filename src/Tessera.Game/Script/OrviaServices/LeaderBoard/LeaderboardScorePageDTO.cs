using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessera.Services.Leaderboards;

namespace Tessera.Game.OrviaServices.LeaderBoard;

/// <summary>
/// The game's own record of a page of leaderboard scores, filled from the JSON text of the service's page. Keys
/// match property names without regard to case; a missing key, or a value of the wrong kind, leaves the property
/// at its initial value, so an odd page still gives rows. A text that escapes half of a surrogate pair keeps its
/// other characters, the broken half shown as U+FFFD; a key like that matches no property.
/// </summary>
public sealed class LeaderboardScorePageDTO
{
    public int Limit { get; set; }

    public int Total { get; set; }

    public List<LeaderboardEntryDTO>? Results { get; set; }

    public sealed class LeaderboardEntryDTO
    {
        public string? PlayerId { get; set; }

        public string? PlayerName { get; set; }

        public int Rank { get; set; }

        public double Score { get; set; }
    }

    /// <summary>The service's page written as JSON with its own member names, then read back into a record.</summary>
    public static LeaderboardScorePageDTO FromPage(LeaderboardScoresPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        return FromJson(JsonSerializer.Serialize(page));
    }

    /// <summary>Reads a page's JSON text. Text that is not a JSON object throws <see cref="FormatException"/> saying so.</summary>
    public static LeaderboardScorePageDTO FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException failure)
        {
            throw new FormatException("The leaderboard page is not valid JSON: " + failure.Message, failure);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("The leaderboard page is not a JSON object.");
            }

            var page = new LeaderboardScorePageDTO();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (Is(member, "limit"))
                {
                    page.Limit = ReadInt(member.Value, page.Limit);
                }
                else if (Is(member, "total"))
                {
                    page.Total = ReadInt(member.Value, page.Total);
                }
                else if (Is(member, "results") && member.Value.ValueKind == JsonValueKind.Array)
                {
                    page.Results = [.. member.Value.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).Select(ReadEntry)];
                }
            }

            return page;
        }
    }

    private static LeaderboardEntryDTO ReadEntry(JsonElement element)
    {
        var entry = new LeaderboardEntryDTO();
        foreach (var member in element.EnumerateObject())
        {
            if (Is(member, "playerId"))
            {
                entry.PlayerId = ReadString(member.Value, entry.PlayerId);
            }
            else if (Is(member, "playerName"))
            {
                entry.PlayerName = ReadString(member.Value, entry.PlayerName);
            }
            else if (Is(member, "rank"))
            {
                entry.Rank = ReadInt(member.Value, entry.Rank);
            }
            else if (Is(member, "score"))
            {
                entry.Score = ReadDouble(member.Value, entry.Score);
            }
        }

        return entry;
    }

    private static bool Is(JsonProperty member, string name)
    {
        try
        {
            return string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase);
        }
        catch (InvalidOperationException)
        {
            // The key escapes half of a surrogate pair: it is none of ours.
            return false;
        }
    }

    private static string? ReadString(JsonElement value, string? fallback) => value.ValueKind switch
    {
        JsonValueKind.String => ReadText(value),
        JsonValueKind.Null => null,
        _ => fallback,
    };

    private static string ReadText(JsonElement value)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Valid JSON, but "\uD800" alone is no .NET text: decode the literal ourselves and mend the broken halves.
            return Mended(Unescaped(value.GetRawText()));
        }
    }

    // The characters of a JSON string literal (quotes included), escapes decoded as they stand.
    private static string Unescaped(string literal)
    {
        var text = new StringBuilder(literal.Length);
        for (var i = 1; i < literal.Length - 1; i++)
        {
            if (literal[i] != '\\')
            {
                text.Append(literal[i]);
                continue;
            }

            var escape = literal[++i];
            switch (escape)
            {
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 't': text.Append('\t'); break;
                case 'u':
                    text.Append((char)int.Parse(literal.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: text.Append(escape); break;
            }
        }

        return text.ToString();
    }

    private static string Mended(string text)
    {
        var mended = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                mended.Append(text, i++, 2);
            }
            else
            {
                mended.Append(char.IsSurrogate(text[i]) ? '\uFFFD' : text[i]);
            }
        }

        return mended.ToString();
    }

    private static int ReadInt(JsonElement value, int fallback) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : fallback;

    // The writer gives NaN and the infinities as strings; a number beyond the double range is left out.
    private static double ReadDouble(JsonElement value, double fallback)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetDouble(out var number) && double.IsFinite(number) ? number : fallback;
        }

        return value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named) ? named : fallback;
    }
}
