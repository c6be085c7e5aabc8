using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>A player's drag in the real window, driven through the X server's own pointer.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopDragTests : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private const float Scale = WindowWidth / 1080f;

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-drag-").FullName;

    [SkippableFact]
    public async Task A_shape_dragged_from_the_tray_lands_on_the_board()
    {
        Skip.If(FindOnPath("xdotool") is null, "xdotool is not installed, so the pointer cannot be driven.");
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");

        var run = DesktopProcess.RunAsync(
            ["--frames", "900", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"), "--size", $"{WindowWidth}x{WindowHeight}"],
            display!.Name);
        var window = (await XdoTool(display.Name, "search", "--sync", "--name", "^Tessera$")).Split('\n')[0].Trim();

        // Aim a quarter step off the centre of square (3, 3): every square of an odd- or even-sized shape is
        // then nearest one board square, and any catalogue shape fits around it on an empty board.
        var square = BoardSquareCentre(3, 3);
        var quarter = GameScene.SquareStep / 4;
        var pointer = new Vector2(square.X + quarter, square.Y - quarter) - GameScene.DragOffset;
        var slot = CanvasCentre + new Vector2(GameScene.SlotPositions[1].X, GameScene.SlotPositions[1].Y);

        // The app opens on the loading screen: go through the menu to the board first.
        await RoadDriver.OpenGameAsync(display.Name, window, WindowWidth, WindowHeight);
        await XdoTool(display.Name, "mousemove", "--window", window, Px(slot.X), Py(slot.Y));
        await XdoTool(display.Name, "mousedown", "1");
        for (var step = 1; step <= 12; step++)
        {
            var at = Vector2.Lerp(slot, pointer, step / 12f);
            await XdoTool(display.Name, "mousemove", "--window", window, Px(at.X), Py(at.Y));
            await Task.Delay(30);
        }

        // Hold still so the board sees the shape where it is drawn, then let go.
        await Task.Delay(300);
        await XdoTool(display.Name, "mouseup", "1");

        var (code, _, errors) = await run;
        Assert.True(code == 0, $"exit code {code}; stderr: {errors}");
        var image = PngImage.Read(shot);
        Assert.True(BlockPixelsOnBoard(image) > 1000, "No placed block shows on the board.");
    }

    // Placed blocks are the only saturated colours inside the board: its cells and rim are greys and blues.
    private static int BlockPixelsOnBoard(PngImage image)
    {
        var topLeft = BoardSquareCentre(0, 0) - new Vector2(GameScene.SquareSize / 2, -GameScene.SquareSize / 2);
        var bottomRight = BoardSquareCentre(7, 7) + new Vector2(GameScene.SquareSize / 2, -GameScene.SquareSize / 2);
        var count = 0;
        for (var y = (int)(ToWindowY(topLeft.Y) + 2); y < ToWindowY(bottomRight.Y) - 2; y++)
        {
            for (var x = (int)(topLeft.X * Scale) + 2; x < (bottomRight.X * Scale) - 2; x++)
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

    private static readonly Vector2 CanvasCentre = new(540, 960);

    private static Vector2 BoardSquareCentre(int row, int column)
    {
        var x = GameScene.BoardStart.X + (column * GameScene.SquareStep) + (GameScene.BlockGap * (column / 3));
        var y = GameScene.BoardStart.Y - ((row * GameScene.SquareStep) + (GameScene.BlockGap * (row / 3)));
        return CanvasCentre + GameScene.BoardCentre + new Vector2(x, y);
    }

    private static float ToWindowY(float canvasY) => (1920 - canvasY) * Scale;

    private static string Px(float canvasX) => ((int)MathF.Round(canvasX * Scale)).ToString(CultureInfo.InvariantCulture);

    private static string Py(float canvasY) => ((int)MathF.Round(ToWindowY(canvasY))).ToString(CultureInfo.InvariantCulture);

    private static async Task<string> XdoTool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        // A guard against a window that never appears (search --sync would wait for ever), not a speed check.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            var output = await process.StandardOutput.ReadToEndAsync(limit.Token);
            await process.WaitForExitAsync(limit.Token);
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {await process.StandardError.ReadToEndAsync()}");
            return output;
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} was still running after 30 s.");
        }
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
