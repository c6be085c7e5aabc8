/*
 * Tests how a leaderboard page becomes a LeaderboardScorePageDTO, from the service's typed page
 * and from JSON text, and how its entries then fill rows. The rule they hold the reader to is that
 * a JSON object converts, with unusable members left at their defaults, while other text fails
 * with a FormatException and nothing else. Fixed examples come first, and two fuzz tests widen
 * them with seeded random input, so a failing round can be repeated. RandomPage writes the fuzzed
 * pages and reports how many entries it put in.
 */
using Tessera.Tests.Shared;
using System.Text;
using System.Text.Json;
using Tessera.Game.OrviaServices.LeaderBoard;
using Tessera.Services.Leaderboards;

namespace Tessera.Game.Tests.Leaderboard;

/// <summary>The page record: the service's member names, keys without regard to case, and odd pages that still give rows.</summary>
public sealed class LeaderboardPageTests
{
    [Fact]
    public void The_service_page_fills_the_record_in_order_and_drops_offset_tier_time_and_metadata()
    {
        var page = new LeaderboardScoresPage
        {
            Offset = 0,
            Limit = 50,
            Total = 2,
            Results =
            [
                new LeaderboardEntry { PlayerId = "a", PlayerName = "Ann#1", Rank = 0, Score = 7.9, Tier = "gold", Metadata = "{}" },
                new LeaderboardEntry { PlayerId = "b", PlayerName = "Bo#2", Rank = 1, Score = 7.9 },
            ],
        };

        var record = LeaderboardScorePageDTO.FromPage(page);

        Assert.Equal((50, 2), (record.Limit, record.Total));
        // The score keeps its fraction in the record; only ToScore cuts it later. The invariant
        // culture keeps the decimal point the same on machines with other regional settings.
        Assert.Equal(["a:Ann#1:0:7.9", "b:Bo#2:1:7.9"], record.Results!.Select(e => $"{e.PlayerId}:{e.PlayerName}:{e.Rank}:{e.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// The cases fall back member by member: a number is no name, 1e20 is outside int, 1e400 is
    /// outside double, 2.5 is no whole rank and "many" is no total. The string "NaN" is still
    /// accepted as a score, and the usable members beside a bad one are kept.
    /// </summary>
    [Theory]
    [InlineData("""{"LIMIT":3,"Results":[{"PLAYERNAME":"x","RaNk":4,"score":1.5}]}""", 3, 0, "x", 4, 1.5)]
    [InlineData("""{"results":[{}]}""", 0, 0, null, 0, 0.0)]
    [InlineData("""{"results":[{"playerName":7,"rank":-3,"score":"NaN"}]}""", 0, 0, null, -3, double.NaN)]
    [InlineData("""{"results":[{"rank":1e20,"score":1e400}]}""", 0, 0, null, 0, 0.0)]
    [InlineData("""{"total":"many","results":[{"rank":2.5,"score":-1e308}]}""", 0, 0, null, 0, -1e308)]
    public void Missing_members_and_odd_values_leave_their_initial_values(string json, int limit, int total, string? name, int rank, double score)
    {
        var record = LeaderboardScorePageDTO.FromJson(json);
        var entry = Assert.Single(record.Results!);
        Assert.Equal((limit, total, name, rank), (record.Limit, record.Total, entry.PlayerName, entry.Rank));
        // Assert.Equal takes NaN as equal to NaN, which == would not, so the NaN case can share
        // this line.
        Assert.Equal(score, entry.Score);
    }

    [Theory]
    [InlineData("""{"results":[{"playerName":"Ann\uD800#1"}]}""", "Ann\uFFFD#1")]
    [InlineData("""{"results":[{"playerName":"\uDE00\uD83D\uDE00\n\u00e9\\\"\uD83D"}]}""", "\uFFFD\U0001F600\n\u00e9\\\"\uFFFD")]
    [InlineData("""{"results":[{"player\uDC00Name":"x","playerName":"Bo#2"}]}""", "Bo#2")]
    [InlineData("""{"results":[{"playerName":"Bo#2","player\uD800name":"x"}]}""", "Bo#2")]
    public void A_name_escaping_half_of_a_surrogate_pair_keeps_its_other_characters(string json, string name)
    {
        var entry = Assert.Single(LeaderboardScorePageDTO.FromJson(json).Results!);
        Assert.Equal(name, entry.PlayerName);
    }

    [Fact]
    public void Damaged_page_text_is_read_or_refused_as_a_format_failure_only()
    {
        const string Page = """{"offset":0,"limit":50,"total":2,"results":[{"playerId":"a","playerName":"Ann#1","rank":0,"score":7.9,"tier":"gold","updatedTime":"2027-01-01T00:00:00Z","metadata":"{}"},{"playerId":"b","playerName":"Bo#2","rank":1,"score":3}]}""";
                // The seed is fixed, so the same damaged texts come up in each run.
                var random = new Random(5106);
        for (var round = 0; round < 50_000; round++)
        {
            // Each round damages the intact page anew, so damage does not pile up from round to
            // round.
            var text = JsonDamage.Damage(Page, random, JsonDamage.Pieces);

            try
            {
                var record = LeaderboardScorePageDTO.FromJson(text);
                // Text that is still accepted may lack results or names, but a name that is
                // present must be valid UTF-16. Exceptions other than FormatException are not
                // caught below and fail the test.
                Assert.All(record.Results ?? [], entry => Assert.True(entry.PlayerName is null || !HasBrokenHalf(entry.PlayerName)));
            }
            catch (FormatException)
            {
            }
        }
    }

    private static bool HasBrokenHalf(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Covers empty text, an array, a page that is cut off, and null, which is valid JSON but no
    /// object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"results\":")]
    [InlineData("null")]
    public void Text_that_is_not_a_page_object_fails_with_a_clear_message(string json)
    {
        var failure = Assert.Throws<FormatException>(() => LeaderboardScorePageDTO.FromJson(json));
        Assert.Contains("leaderboard page", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_page_without_results_has_no_list()
    {
        // A missing list stays null and is not turned into an empty one, so readers of Results
        // must allow for null, as the fuzz tests do with ?? [].
        Assert.Null(LeaderboardScorePageDTO.FromJson("""{"limit":50,"total":0}""").Results);
    }

    [Fact]
    public void Fuzzed_pages_convert_without_throwing_and_every_entry_gives_a_row()
    {
        var random = new Random(20270101);
        // One table serves all rounds, so its rows add up and are counted once at the end.
        using var table = new LeaderboardRowTests.RowTable();
        var rows = 0;
        for (var round = 0; round < 400; round++)
        {
            var json = RandomPage(random, out var entries);
            // About one page in eight has a single byte replaced by a printable ASCII character.
            // Such a round adds no rows, because it is no longer known how many entries the page
            // should give.
            if (random.Next(8) == 0)
            {
                // Damaged text: either still a page or a clear format failure, never anything else.
                var bytes = Encoding.UTF8.GetBytes(json);
                bytes[random.Next(bytes.Length)] = (byte)random.Next(32, 127);
                try
                {
                    LeaderboardScorePageDTO.FromJson(Encoding.UTF8.GetString(bytes));
                }
                catch (FormatException)
                {
                }

                continue;
            }

            var record = LeaderboardScorePageDTO.FromJson(json);
            // A page generated without results has entries at 0 and a null list, which also counts
            // as 0 here.
            Assert.Equal(entries, record.Results?.Count ?? 0);
            foreach (var entry in record.Results ?? [])
            {
                // Counts every entry but spawns only the first 300, as each spawn steps the host.
                // The test's last line relies on this: 450 entries must leave 300 rows, and 120
                // must leave 120.
                if (rows++ < 300)
                {
                    var row = table.Spawn(entry.Rank, OrviaServiceLeaderboardDefault.ToScore(entry.Score), entry.PlayerName ?? "");
                    // The generated names include control characters and runs of up to 9,999
                    // letters; the row has to strip the first and shorten the second.
                    Assert.DoesNotContain(row.PlayerNameText!.Text, char.IsControl);
                    Assert.True(row.PlayerNameText.Text.Length <= 81);
                }
            }
        }

        Assert.DoesNotContain(table.Host.Log.Entries, entry => entry.Level >= Tessera.Engine.Diagnostics.LogLevel.Error);
        Assert.Equal(Math.Min(rows, 300), table.Rows.Count);
    }

    private static readonly string[] s_names = ["limit", "total", "offset", "results"];
    private static readonly string[] s_entryNames = ["playerId", "playerName", "rank", "score", "tier", "updatedTime", "metadata"];

    /// <summary>
    /// Members are left out at random, and entries stays 0 when results is among them. The Where
    /// filters are lazy, so their random draws alternate with those for the values; making them
    /// eager would give other pages for the same seed.
    /// </summary>
    private static string RandomPage(Random random, out int entries)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes the last of
        // the JSON into it.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            entries = 0;
            foreach (var name in s_names.Where(_ => random.Next(4) != 0))
            {
                writer.WritePropertyName(Case(random, name));
                if (name == "results")
                {
                    writer.WriteStartArray();
                    entries = random.Next(0, 12);
                    for (var i = 0; i < entries; i++)
                    {
                        writer.WriteStartObject();
                        foreach (var member in s_entryNames.Where(_ => random.Next(3) != 0))
                        {
                            writer.WritePropertyName(Case(random, member));
                            OddValue(random, writer);
                        }

                        writer.WriteEndObject();
                    }

                    writer.WriteEndArray();
                }
                else
                {
                    OddValue(random, writer);
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Leaves a third of the names as they are, puts a third in capitals and picks the case letter
    /// by letter for the rest, because the reader has to match keys without regard to case.
    /// </summary>
    private static string Case(Random random, string name) => random.Next(3) switch
    {
        0 => name,
        1 => name.ToUpperInvariant(),
        _ => string.Concat(name.Select(c => random.Next(2) == 0 ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c))),
    };

    /// <summary>
    /// Picks one of eleven kinds of value without looking at the member it is for, so a rank may
    /// get an object and a name a number. Whatever is chosen must be one complete JSON value, or
    /// the writer would refuse what follows.
    /// </summary>
    private static void OddValue(Random random, Utf8JsonWriter writer)
    {
        switch (random.Next(11))
        {
            case 0: writer.WriteNumberValue(random.Next(int.MinValue, int.MaxValue)); break;
            // The exponent stops at 307 and the factor is below 1, so the number stays finite, as
            // the writer demands. The non-finite values are written as strings in the next case.
            case 1: writer.WriteNumberValue(random.NextDouble() * Math.Pow(10, random.Next(-5, 308)) * (random.Next(2) == 0 ? -1 : 1)); break;
            case 2: writer.WriteStringValue(random.Next(3) switch { 0 => "NaN", 1 => "Infinity", _ => "-Infinity" }); break;
            case 3: writer.WriteStringValue(new string((char)random.Next('A', 'z'), random.Next(1, 10_000))); break;
            // One to 39 control characters, from U+0000 to U+001F.
            case 4: writer.WriteStringValue(string.Concat(Enumerable.Range(0, random.Next(1, 40)).Select(_ => (char)random.Next(0, 32)))); break;
            case 5: writer.WriteStringValue("\u05e9\u05dc\u05d5\u05dd \u0645\u0631\u062d\u0628\u0627 \u202e" + random.Next()); break;
            case 6: writer.WriteNullValue(); break;
            case 7: writer.WriteBooleanValue(random.Next(2) == 0); break;
            case 8: writer.WriteStartArray(); writer.WriteNumberValue(1); writer.WriteEndArray(); break;
            case 9: writer.WriteStartObject(); writer.WriteEndObject(); break;
            // Small numbers from -5 to 59 land on both sides of the rank limits at which rows
            // change their medal.
            default: writer.WriteNumberValue(random.Next(-5, 60)); break;
        }
    }
}
