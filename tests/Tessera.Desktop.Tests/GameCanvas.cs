using System.Globalization;
using System.Numerics;
using Tessera.Engine.Prefs;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>Where things are on the game's 1080 x 1920 canvas (origin bottom left, y up) and in a 540 x 960 window.</summary>
public static class GameCanvas
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const float Scale = WindowWidth / 1080f;
    public static readonly string WindowSize = $"{WindowWidth}x{WindowHeight}";
    public static readonly Vector2 Centre = new(540, 960);

    public static Vector2 BoardSquareCentre(int row, int column)
    {
        var x = GameScene.BoardStart.X + (column * GameScene.SquareStep) + (GameScene.BlockGap * (column / 3));
        var y = GameScene.BoardStart.Y - ((row * GameScene.SquareStep) + (GameScene.BlockGap * (row / 3)));
        return Centre + GameScene.BoardCentre + new Vector2(x, y);
    }

    public static Vector2 Slot(int index) => Centre + new Vector2(GameScene.SlotPositions[index].X, GameScene.SlotPositions[index].Y);

    /// <summary>
    /// Where to drop so that any catalogue shape fits an empty board: a quarter step off the centre of square
    /// (3, 3), so every square of an odd- or even-sized shape is nearest one board square.
    /// </summary>
    public static Vector2 DropPointer()
    {
        var square = BoardSquareCentre(3, 3);
        var quarter = GameScene.SquareStep / 4;
        return new Vector2(square.X + quarter, square.Y - quarter) - GameScene.DragOffset;
    }

    /// <summary>The centre of a command of the game scene's development strip, as the scene lays it out.</summary>
    public static Vector2 DeveloperCommand(int index) => RoadDriver.DeveloperCommand(index);

    /// <summary>A frame limit for scripted runs that end with a quit step: a guard against a script that never gets there.</summary>
    public const string GuardFrames = "3600";

    public const int AddScoresCommand = 3;
    public const int AddCoinCommand = 4;

    /// <summary>A drag from a tray slot to the drop point as script lines, starting at <paramref name="frame"/>.</summary>
    public static List<string> DragSteps(int frame, int slot = 1, int moves = 12)
    {
        var from = Slot(slot);
        var to = DropPointer();
        var lines = new List<string> { Step(frame, "press", from) };
        for (var i = 1; i <= moves; i++)
        {
            lines.Add(Step(frame + i, "move", Vector2.Lerp(from, to, i / (float)moves)));
        }

        return lines;
    }

    public static string Step(int frame, string action, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {action} {at.X} {at.Y}");

    public static string WriteScript(string folder, IEnumerable<string> lines)
    {
        var path = Path.Combine(folder, "input.script");
        File.WriteAllLines(path, lines);
        return path;
    }

    // Placed blocks are the only saturated colours inside the board: its cells and rim are greys and blues.
    public static int BlockPixelsOnBoard(PngImage image)
    {
        var topLeft = BoardSquareCentre(0, 0) - new Vector2(GameScene.SquareSize / 2, -GameScene.SquareSize / 2);
        var bottomRight = BoardSquareCentre(7, 7) + new Vector2(GameScene.SquareSize / 2, -GameScene.SquareSize / 2);
        return SaturatedPixels(image, topLeft, bottomRight);
    }

    /// <summary>Saturated pixels within 150 canvas units of a tray slot's centre: a shape rests there (one square at rest shows about 700).</summary>
    public static int BlockPixelsInSlot(PngImage image, int slot)
    {
        var centre = Slot(slot);
        return SaturatedPixels(image, centre + new Vector2(-150, 150), centre + new Vector2(150, -150));
    }

    public static int WindowX(float canvasX) => (int)MathF.Round(canvasX * Scale);

    public static int WindowY(float canvasY) => (int)MathF.Round((1920 - canvasY) * Scale);

    /// <summary>The coins stored in a data folder's preference file, or null when it holds none.</summary>
    public static int? StoredCoins(string dataFolder)
    {
        var path = Path.Combine(dataFolder, Preferences.FileName);
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.TryGetProperty("Ints", out var ints) && ints.TryGetProperty("CoinAmount", out var coins)
                ? coins.GetInt32()
                : null;
        }
        catch (Exception failure) when (failure is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static int SaturatedPixels(PngImage image, Vector2 topLeft, Vector2 bottomRight)
    {
        var count = 0;
        for (var y = WindowY(topLeft.Y) + 2; y < WindowY(bottomRight.Y) - 2; y++)
        {
            for (var x = WindowX(topLeft.X) + 2; x < WindowX(bottomRight.X) - 2; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 90)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
