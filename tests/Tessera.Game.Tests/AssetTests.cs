/*
 * Checks the asset loader against the shipped files and against deliberately damaged copies. The
 * first test loads the real folder. The others take a private copy from CopyAssets, damage it, and
 * expect an AssetException whose File and Field point at the damage, then delete the copy in a
 * finally block so that a failed assertion leaves nothing behind. The damage comes from three
 * tables: text replacements in single files, pairs of broken skins in one catalogue, and whole
 * shape files whose grid and cells disagree. The entry point differs by test: the full build list,
 * the content load alone, or the reader of a single shape.
 */
using Tessera.Engine.App;
using Tessera.Game.Configs;
using Tessera.Game.Content;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

public sealed class AssetTests
{
    [Fact]
    public void The_shipped_assets_hold_the_catalogue_the_continue_shape_and_a_complete_default_skin()
    {
        var content = GameContent.Load(GameTable.AssetsFolder);

        Assert.Equal(35, content.Shapes.Count);
        // The range here and the distinct count on the next line together prove that each colour
        // from 1 to 7 is used by at least one shape.
        Assert.All(content.Shapes, shape => Assert.InRange((int)shape.color, 1, 7));
        Assert.Equal(7, content.Shapes.Select(shape => shape.color).Distinct().Count());
        // The board is summed over its rows, so exactly one filled cell is allowed in the whole
        // continue shape.
        Assert.Equal(1, content.ContinueShape.board.Sum(row => row.column.Count(cell => cell)));
        var skin = content.Skins.GetSkinById("DEFAULT")!;
        // Compares as a sequence, so the skin must list its colours in the order 1 to 7 with no
        // gap or repeat.
        Assert.Equal(Enumerable.Range(1, 7), skin.activeSquareTexture.Select(entry => (int)entry.squareColor));
        Assert.Equal(7, skin.activeSquareTexture.Select(entry => entry.texture).Distinct().Count());
        Assert.NotNull(skin.shopImage);
    }

    /// <summary>
    /// Each row is applied to a fresh copy, so the damages never add up. An empty field means that
    /// the exception carries no field at all. The pattern of a quoted XX followed directly by a
    /// line feed matches only the last board row, because an earlier row ends in a comma; hence
    /// board[1]. The doubled backslashes put the escape itself into the JSON text, so the file
    /// stays plain text while the string it describes holds an unpaired surrogate.
    /// </summary>
    public static TheoryData<string, string, string, string> BadAssets => new()
    {
        // file, text to find, replacement, field named in the message
        { "Shapes/square2.json", "\"rows\": 2", "\"rows\": 3", "board" },
        { "Shapes/square2.json", "\"rows\": 2", "\"rows\": 9", "rows" },
        { "Shapes/bar2_horizontal.json", "\"columns\": 2", "\"columns\": 9", "columns" },
        { "Shapes/square2.json", "\"columns\": 2,", "", "columns" },
        { "Shapes/square2.json", "\"XX\"\n", "\"X\"\n", "board[1]" },
        { "Shapes/square2.json", "\"color\": 6", "\"color\": 8", "color" },
        { "Shapes/square2.json", "\"color\": 6", "\"color\": 0", "color" },
        { "Shapes/catalogue.json", "\"single.json\"", "\"nothing.json\"", "" },
        { "Skins/default.json", "\"squareColor\": 1,", "\"squareColor\": 12,", "activeSquareTexture[0].squareColor" },
        { "Skins/default.json", "\"#EE4B56\"", "\"red\"", "activeSquareTexture[0].color" },
        { "Skins/default.json", "\"type\": 0", "\"type\": 5", "type" },
        { "Skins/default.json", "\"DEFAULT\"", "\"CLASSIC\"", "squareTextureDatas" },
        { "Shapes/square2.json", "\"XX\"\n", "\"X\\uD800\"\n", "board[1]" },
        { "Shapes/square2.json", "\"XX\"\n", "\"XXX\"\n", "board[1]" },
        { "Shapes/continue.json", "\"rows\"", "\"rows\\uDC00\"", "" },
        { "Skins/default.json", "\"Default\"", "\"\\uDC00Default\"", "skinName" },
        { "Skins/default.json", "\"#EE4B56\"", "\"#EE4B56\\uD800\"", "activeSquareTexture[0].color" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_broken_asset_stops_start_up_naming_its_file_and_field(string file, string find, string replace, string field)
    {
        var folder = CopyAssets();
        try
        {
            var path = Path.Combine(folder, file);
            var text = File.ReadAllText(path);
            // Without this check, a case whose text no longer occurs in the asset would replace
            // nothing, and the failure further down would hide the reason.
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

            var failure = Assert.Throws<AssetException>(() => GameBuild.CreateBuildList(folder));

            // Two cases are blamed on a file other than the edited one. Renaming the DEFAULT skin
            // leaves its own file valid, so the catalogue that now lacks it is named. A catalogue
            // entry for a file that does not exist is reported under the missing file's name.
            var expectedFile = field == "squareTextureDatas" ? "Skins/catalogue.json" : file == "Shapes/catalogue.json" ? "Shapes/nothing.json" : file;
            Assert.Equal(expectedFile, failure.File);
            // The table cannot tell an absent field from an empty one, so the empty text is turned
            // into null before comparing.
            Assert.Equal(field.Length == 0 ? null : field, failure.Field);
            Assert.Contains(expectedFile, failure.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Indexes count from zero. An entry ending in BROKEN keeps its place in the catalogue while
    /// the skin file it names is damaged; other texts go into the catalogue as they stand. In the
    /// first case entry 1 has a bad type and entry 5 is a number, and the expected report is
    /// neon.json; in the second the number comes first, at entry 1, so the catalogue itself is
    /// named.
    /// </summary>
    public static TheoryData<string[], string, string?> SkinsBrokenTwice => new()
    {
        // catalogue entries replaced (index=text), the file and the field the message names: the first in the catalogue's order
        { ["1=\"neon.json\" BROKEN", "5=42"], "Skins/neon.json", "type" },
        { ["1=42", "4=\"autumn.json\" BROKEN"], "Skins/catalogue.json", "squareTextureDatas[1]" },
        { ["3=\"nothing.json\"", "7=\"mosaic.json\" BROKEN"], "Skins/nothing.json", null },
        { ["9=\"popart.json\" BROKEN", "10=\"gone.json\""], "Skins/popart.json", "type" },
    };

    [Theory]
    [MemberData(nameof(SkinsBrokenTwice))]
    public void Of_two_broken_skins_the_first_in_the_catalogue_is_the_one_reported(string[] entries, string file, string? field)
    {
        var folder = CopyAssets();
        try
        {
            var cataloguePath = Path.Combine(folder, "Skins/catalogue.json");
            // Relies on the catalogue holding one entry per line. The quotes stay on each name, so
            // the list can be joined back into JSON unchanged.
            var names = File.ReadAllLines(cataloguePath).Where(line => line.Contains(".json", StringComparison.Ordinal)).Select(line => line.Trim().TrimEnd(',')).ToList();
            foreach (var entry in entries)
            {
                // Splits at the first equals sign, so "5=42" gives index 5 and the bare text 42,
                // which becomes a JSON number and not a string.
                var (index, text) = (int.Parse(entry[..entry.IndexOf('=', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture), entry[(entry.IndexOf('=', StringComparison.Ordinal) + 1)..]);
                if (text.EndsWith(" BROKEN", StringComparison.Ordinal))
                {
                    text = text[..^" BROKEN".Length];
                    var skin = Path.Combine(folder, "Skins", text.Trim('"'));
                    // Matches whatever digits the skin has as its type, so the same edit works on
                    // each skin in the table.
                    File.WriteAllText(skin, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(skin), "\"type\": \\d+", "\"type\": 9"));
                }

                names[index] = text;
            }

            // The catalogue is rewritten only after all the entries are applied, so both faults
            // are present in the one load below.
            File.WriteAllText(cataloguePath, $"{{ \"squareTextureDatas\": [{string.Join(", ", names)}] }}");

            var failure = Assert.Throws<AssetException>(() => GameContent.Load(folder));

            Assert.Equal(file, failure.File);
            Assert.Equal(field, failure.Field);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Columns and rows must agree with the board exactly: a row of the wrong width is named by its
    /// index, a wrong number of rows by the board as a whole. A grid with no filled cell, or with
    /// no cells, is refused as board too. The raw strings keep the backslash, so the surrogates
    /// reach the file as JSON escapes; one inside a property name has no field to report, hence
    /// null.
    /// </summary>
    public static TheoryData<string, string?> MisfitShapes => new()
    {
        // asset text, field named in the message
        { """{"columns":1,"rows":1,"color":5,"board":["XX"]}""", "board[0]" },
        { """{"columns":1,"rows":1,"color":5,"board":["X","X"]}""", "board" },
        { """{"columns":2,"rows":1,"color":5,"board":["XX."]}""", "board[0]" },
        // Even empty cells outside the grid are refused: the file does not say what its author meant.
        { """{"columns":2,"rows":1,"color":5,"board":["XX",".."]}""", "board" },
        { """{"columns":2,"rows":2,"color":5,"board":["..",".."]}""", "board" },
        { """{"columns":0,"rows":0,"color":5,"board":[]}""", "board" },
        { """{"columns":1,"rows":1,"color":5,"board":["\uD800"]}""", "board[0]" },
        { """{"columns":1,"rows":1,"color":5,"board":["X"],"no\uDC00te":1}""", null },
    };

    [Theory]
    [MemberData(nameof(MisfitShapes))]
    public void A_shape_whose_cells_do_not_fill_exactly_rows_by_columns_is_refused(string asset, string? field)
    {
        var folder = CopyAssets();
        try
        {
            // Replaces the whole file, and the reader is then called on it directly, so the
            // catalogue plays no part in the result.
            File.WriteAllText(Path.Combine(folder, "Shapes/single.json"), asset);

            // A cell outside the grid counts as a square that can never land: the tray would never refill.
            var failure = Assert.Throws<AssetException>(() => ShapeAssetReader.ReadShape(folder, "Shapes/single.json"));

            Assert.Equal(("Shapes/single.json", field), (failure.File, failure.Field));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Gives each test its own folder under the temporary path, named by a new GUID so that runs
    /// side by side do not collide. The caller owns the folder and must delete it.
    /// </summary>
    private static string CopyAssets()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-assets-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(GameTable.AssetsFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(GameTable.AssetsFolder, file));
            // Creating a directory that already exists does nothing, so this can run for each file
            // and also makes the root folder on the first one.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return folder;
    }
}
