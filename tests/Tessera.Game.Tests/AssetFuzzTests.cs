/*
 * Damages copies of the game's JSON assets and feeds them to the real readers. For each file the
 * test makes a temporary folder, then repeatedly mutates the original text, writes it over the
 * copy and reads it back through the loader that Read picks. A clean load and an AssetException
 * both pass; other exceptions are collected and reported together at the end. One seeded random
 * source drives both Mutate and Bytes, so adding or removing a draw in either changes all later
 * cases for that file.
 */
using System.Text;
using Tessera.Engine.App;
using Tessera.Game.Content;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

/// <summary>
/// Mutated copies of the shipped assets, from a fixed seed: each must either load or stop start-up with an
/// <see cref="AssetException"/>; any other failure would crash the game before its message is shown.
/// </summary>
public sealed class AssetFuzzTests
{
    // Pieces that a careless edit or a damaged file puts into an asset.
    private static readonly string[] s_pieces =
    [
        "\"\\uD800\"", "\"\\uDFFF\\uD800\"", "\"a\\uD800b\"", "\\uD800", "\"\"", "\"X\"", "\"XX\"", "\"XXXXXXXXX\"", "\".X\"",
        "null", "true", "[]", "{}", "[\"X\"]", "[\"XX\",\"XX\",\"XX\"]", "{\"a\":1}", "0", "-1", "1", "9", "8", "2147483648",
        "1e400", "-0", "0.5", "NaN", "\"#\"", "\"#GGGGGG\"", "\"#FFFFFFFFF\"", "\"#12345\"", "\"\\u0000\"", ",", ":", "\"", "[", "]",
        "{", "}", "\"X.X.X\"", "\"rows\": 9", "\"columns\": 0", "\"board\": [],", "\"style\": {},", "/*", "//", "\uFFFD", "\u00E9",
    ];

    /// <summary>
    /// Single characters for overwriting: JSON punctuation, digits and letters used in escapes and
    /// numbers, so that a changed text often stays close to valid.
    /// </summary>
    private const string Characters = "X.0123456789\",:[]{}-e\\u#";

    public static TheoryData<string, int> Files => new()
    {
        // asset, mutated copies tried
        { "Shapes/t_0.json", 1500 },
        { "Shapes/corner5_90.json", 1500 },
        { "Shapes/single.json", 1000 },
        { "Skins/default.json", 400 },
        { "Shapes/catalogue.json", 200 },
        { "Skins/catalogue.json", 200 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_mutated_asset_loads_or_fails_with_an_asset_error_naming_its_file(string file, int cases)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-fuzz-" + Guid.NewGuid().ToString("N"));
        var target = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var catalogue = file.EndsWith("catalogue.json", StringComparison.Ordinal);
        if (catalogue)
        {
            // Loading a catalogue goes through the whole content folder, so the files it names
            // must be there too; a single shape or skin needs only itself.
            CopyAssets(folder);
        }

        var original = File.ReadAllText(Path.Combine(GameTable.AssetsFolder, file));
        // The seed is fixed per file name, so a failing case comes back on the next run:
        // "Shapes/t_0.json" has 15 characters and gives 20270116.
        var random = new Random(20270101 + file.Length);
        var crashes = new List<string>();
        try
        {
            for (var i = 0; i < cases; i++)
            {
                var mutated = Mutate(original, random);
                File.WriteAllBytes(target, Bytes(mutated, random));
                try
                {
                    Read(folder, file);
                }
                catch (AssetException failure)
                {
                    // A catalogue may name a shape or skin file that is missing; the message names that one.
                    Assert.Equal(file, catalogue ? file : failure.File);
                    // An assertion that fails in this handler is not caught by the one below; it
                    // ends the test at once, after the folder is deleted.
                    Assert.Contains(failure.File, failure.Message, StringComparison.Ordinal);
                }
                catch (Exception failure)
                {
                    // Collected instead of thrown, so the remaining cases still run and the final
                    // message can give the count and the first input.
                    crashes.Add($"{failure}\n{mutated}");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Assert.True(crashes.Count == 0, $"{crashes.Count} of {cases} inputs crashed; the first:\n{crashes.FirstOrDefault()}");
    }

    private static void Read(string folder, string file)
    {
        // The catalogue check must come first, because "Skins/catalogue.json" would also match the
        // skin branch.
        if (file.EndsWith("catalogue.json", StringComparison.Ordinal))
        {
            GameContent.Load(folder);
        }
        else if (file.StartsWith("Skins/", StringComparison.Ordinal))
        {
            SkinAssetReader.ReadSkin(folder, file);
        }
        else
        {
            ShapeAssetReader.ReadShape(folder, file);
        }
    }

    private static void CopyAssets(string folder)
    {
        foreach (var source in Directory.EnumerateFiles(GameTable.AssetsFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(GameTable.AssetsFolder, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }
    }

    private static string Mutate(string text, Random random)
    {
        var builder = new StringBuilder(text);
        // The upper bound is exclusive, so a text gets one to three edits, each applied to the
        // result of the one before.
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            // The position may be the very end of the text, where an insertion appends.
            var at = random.Next(builder.Length + 1);
            // Cut to what is left after the position: 10 characters, position 8 and a draw of 5
            // give a length of 2. At the end it is 0, and the guarded cases below fall to the
            // default, which then changes nothing.
            var length = Math.Min(random.Next(1, 8), builder.Length - at);
            switch (random.Next(6))
            {
                case 5:
                    // Just inside or after a text: an escape that names half of a surrogate pair.
                    var quote = builder.ToString().IndexOf('"', at);
                    // Starting at position 0, {"a":1} has its first quote at 1, so the escape goes
                    // in at 2, just before the a. Without a later quote it goes in at the position
                    // itself.
                    builder.Insert(quote < 0 ? at : quote + 1, random.Next(2) == 0 ? "\\uD800" : "\\uDC00");
                    break;
                case 0:
                    builder.Insert(at, s_pieces[random.Next(s_pieces.Length)]);
                    break;
                case 1 when length > 0:
                    builder.Remove(at, length);
                    break;
                case 2 when length > 0:
                    builder.Remove(at, length).Insert(at, s_pieces[random.Next(s_pieces.Length)]);
                    break;
                case 3 when length > 0:
                    // Repeats a stretch of the text directly before itself, which can double a
                    // quote, a comma or part of a name.
                    builder.Insert(at, builder.ToString(at, length));
                    break;
                default:
                    if (at < builder.Length)
                    {
                        builder[at] = Characters[random.Next(Characters.Length)];
                    }

                    break;
            }
        }

        return builder.ToString();
    }

    /// <summary>Mostly the UTF-8 text; now and then with a raw byte that is not UTF-8 at all.</summary>
    private static byte[] Bytes(string text, Random random)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > 0 && random.Next(10) == 0)
        {
            // Overwrites one byte with a value from 0x80 to 0xFF, in about one case in ten; the
            // length stays the same.
            bytes[random.Next(bytes.Length)] = (byte)random.Next(0x80, 0x100);
        }

        return bytes;
    }
}
