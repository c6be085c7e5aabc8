using System.Text.Json;
using Tessera.Game.Configs;
using Tessera.Game.Shapes;

namespace Tessera.Game.Content;

/// <summary>
/// Reads the shape assets. A shape file holds "columns", "rows", "color" (1 Red to 7 Purple) and "board",
/// one text per row, top row first, "X" for a square and "." for an empty cell. The board holds exactly "rows"
/// texts of exactly "columns" cells and at least one square: a cell outside the grid would count as a square
/// that can never land, so a tray holding that shape could never be refilled or lost.
/// </summary>
internal static class ShapeAssetReader
{
    public const string CatalogueFile = "Shapes/catalogue.json";
    private const int MaxSize = 8;

    /// <summary>The tray's catalogue and continue shape, as listed in <see cref="CatalogueFile"/>.</summary>
    public static (List<ShapeData> Catalogue, ShapeData ContinueShape) ReadTray(string assetsFolder)
    {
        var catalogue = AssetJson.Load(assetsFolder, CatalogueFile);
        var list = catalogue.Array(catalogue.Root, "shapeData", "shapeData");
        if (list.GetArrayLength() == 0)
        {
            throw catalogue.Fail("shapeData", "lists no shape; the tray needs at least one.");
        }

        var shapes = new List<ShapeData>();
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            shapes.Add(ReadShape(assetsFolder, FileName(catalogue, entry, $"shapeData[{index}]")));
            index++;
        }

        var continueName = catalogue.String(catalogue.Root, "ContinueShapeData", "ContinueShapeData");
        return (shapes, ReadShape(assetsFolder, "Shapes/" + continueName));
    }

    public static ShapeData ReadShape(string assetsFolder, string relativePath)
    {
        var json = AssetJson.Load(assetsFolder, relativePath);
        var root = json.Root;
        var shape = new ShapeData
        {
            columns = Size(json, root, "columns"),
            rows = Size(json, root, "rows"),
        };
        var color = json.Int(root, "color", "color");
        if (color < (int)Config.SqaureColor.Red || color > (int)Config.SqaureColor.Purple)
        {
            throw json.Fail("color", $"must be a colour from 1 (Red) to 7 (Purple), not {color}.");
        }

        shape.color = (Config.SqaureColor)color;
        var board = json.Array(root, "board", "board");
        if (board.GetArrayLength() != shape.rows)
        {
            throw json.Fail("board", $"holds {board.GetArrayLength()} rows but \"rows\" is {shape.rows}.");
        }

        var rows = new List<ShapeData.Row>();
        var r = 0;
        foreach (var line in board.EnumerateArray())
        {
            var path = $"board[{r}]";
            if (line.ValueKind != JsonValueKind.String)
            {
                throw json.Fail(path, $"must be a text of \"X\" and \".\", not {AssetJson.Describe(line)}.");
            }

            var cells = json.Text(line, path);
            if (cells.Length != shape.columns)
            {
                throw json.Fail(path, $"holds {cells.Length} cells but \"columns\" is {shape.columns}.");
            }

            var row = new ShapeData.Row(cells.Length);
            for (var c = 0; c < cells.Length; c++)
            {
                row.column[c] = cells[c] switch
                {
                    'X' => true,
                    '.' => false,
                    _ => throw json.Fail(path, $"holds '{cells[c]}'; use \"X\" for a square and \".\" for an empty cell."),
                };
            }

            rows.Add(row);
            r++;
        }

        if (!rows.Exists(row => row.column.Contains(true)))
        {
            throw json.Fail("board", "holds no square (\"X\"); a shape needs at least one.");
        }

        shape.board = [.. rows];
        return shape;
    }

    private static int Size(AssetJson json, JsonElement root, string name)
    {
        var value = json.Int(root, name, name);
        if (value < 0 || value > MaxSize)
        {
            throw json.Fail(name, $"must be from 0 to {MaxSize}, the size of the board, not {value}.");
        }

        return value;
    }

    private static string FileName(AssetJson catalogue, JsonElement entry, string path)
    {
        if (entry.ValueKind != JsonValueKind.String || catalogue.Text(entry, path) is not { } name || string.IsNullOrWhiteSpace(name))
        {
            throw catalogue.Fail(path, $"must be the name of a shape file, not {AssetJson.Describe(entry)}.");
        }

        return "Shapes/" + name;
    }
}
