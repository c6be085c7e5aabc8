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
        Assert.All(content.Shapes, shape => Assert.InRange((int)shape.color, 1, 7));
        Assert.Equal(7, content.Shapes.Select(shape => shape.color).Distinct().Count());
        Assert.Equal(1, content.ContinueShape.board.Sum(row => row.column.Count(cell => cell)));
        var skin = content.Skins.GetSkinById("DEFAULT")!;
        Assert.Equal(Enumerable.Range(1, 7), skin.activeSquareTexture.Select(entry => (int)entry.squareColor));
        Assert.Equal(7, skin.activeSquareTexture.Select(entry => entry.texture).Distinct().Count());
        Assert.NotNull(skin.shopImage);
    }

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
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

            var failure = Assert.Throws<AssetException>(() => GameBuild.CreateBuildList(folder));

            var expectedFile = field == "squareTextureDatas" ? "Skins/catalogue.json" : file == "Shapes/catalogue.json" ? "Shapes/nothing.json" : file;
            Assert.Equal(expectedFile, failure.File);
            Assert.Equal(field.Length == 0 ? null : field, failure.Field);
            Assert.Contains(expectedFile, failure.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, bool[][]> LongerShapes => new()
    {
        // asset text, cells read
        { """{"columns":1,"rows":1,"color":5,"board":["XX","X"]}""", [[true, true], [true]] },
        // A row past "rows" is never laid out, so it may be shorter than "columns".
        { """{"columns":2,"rows":1,"color":5,"board":["XX.","X"]}""", [[true, true, false], [true]] },
    };

    [Theory]
    [MemberData(nameof(LongerShapes))]
    public void Rows_and_texts_longer_than_the_shape_are_kept_as_authored(string asset, bool[][] cells)
    {
        var folder = CopyAssets();
        try
        {
            File.WriteAllText(Path.Combine(folder, "Shapes/single.json"), asset);

            var shape = ShapeAssetReader.ReadShape(folder, "Shapes/single.json");

            Assert.Equal(Config.SqaureColor.Yellow, shape.color);
            Assert.Equal(cells, shape.board.Select(row => row.column));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string CopyAssets()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-assets-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(GameTable.AssetsFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(GameTable.AssetsFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return folder;
    }
}
