using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The skin shop in the real window, as a new player takes it: refused for want of coins, coins from the
/// developer strip, a cancel, a purchase with OK, the new skin selected in the inventory and drawn by the board;
/// then a restart in a smaller window that finds the skin still owned and selected. Screenshots of every step are
/// kept in TESSERA_SHOTS when it is set.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopShopTests : IDisposable
{
    private static readonly Lazy<Points> s_points = new(ReadPoints);

    // The owned marker's green and the selection frame's gold.
    private static readonly (byte R, byte G, byte B) OwnedGreen = (43, 182, 115);
    private static readonly (byte R, byte G, byte B) FrameGold = (255, 210, 74);

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-shop-").FullName;
    private readonly string _shots = Environment.GetEnvironmentVariable("TESSERA_SHOTS") is { Length: > 0 } kept ? kept : Directory.CreateTempSubdirectory("tessera-shop-shots-").FullName;

    private string Data => Path.Combine(_folder, "data");

    [SkippableFact]
    public async Task A_new_player_buys_selects_and_plays_a_skin_and_finds_it_after_a_restart()
    {
        Skip.If(RoadDriver.FindOnPath("xdotool") is null || RoadDriver.FindOnPath("import") is null, "xdotool or imagemagick is not installed.");
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var p = s_points.Value;
        Directory.CreateDirectory(_shots);

        await RunAsync(display!.Name, 540, 960, async window =>
        {
            await OpenShopOnEveryTab(window, p, "540");

            // No coins yet: the tap is refused with a notice and no popup.
            await window.Click(p.Tabs[0]);
            await Task.Delay(300);
            await window.Click(p.Cells[0]);
            await Task.Delay(500);
            var poor = await window.Shot("540-not-enough");
            Assert.False(IsOwned(poor, p.Cells[0]), "an item is marked owned before anything was bought");

            await window.Click(p.Back);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Click(p.GiveMuchMoney);
            await Task.Delay(800);
            await window.Click(p.Shop);
            await Task.Delay(RoadDriver.ThroughTransition);

            // Cancel first, then OK.
            await window.Click(p.Cells[0]);
            await Task.Delay(600);
            var popup = await window.Shot("540-popup");
            await window.Click(p.Cancel);
            await Task.Delay(600);
            var cancelled = await window.Shot("540-cancelled");
            Assert.False(IsOwned(cancelled, p.Cells[0]), "the cancel bought the skin");
            await window.Click(p.Cells[0]);
            await Task.Delay(600);
            await window.Click(p.Ok);
            await Task.Delay(900);
            var bought = await window.Shot("540-bought");
            Assert.True(IsOwned(bought, p.Cells[0]), "the bought item shows no owned marker");
            Assert.False(IsOwned(bought, p.Cells[1]), "the other item shows the owned marker");
            Assert.NotEqual(Pixel(popup, p.Ok, 540, 960), Pixel(bought, p.Ok, 540, 960));

            // Two more skins for the board, on the Normal and the Seasonal tab.
            await window.Click(p.Cells[1]);
            await Task.Delay(600);
            await window.Click(p.Ok);
            await Task.Delay(900);
            await window.Click(p.Tabs[1]);
            await Task.Delay(400);
            await window.Click(p.Cells[0]);
            await Task.Delay(600);
            await window.Click(p.Ok);
            await Task.Delay(900);
            await window.Shot("540-seasonal-bought");

            // The inventory: Default, Neon, Pastel on Normal; select Neon (the second row).
            await window.Click(p.InventoryView);
            await Task.Delay(300);
            await window.Click(p.Tabs[0]);
            await Task.Delay(400);
            await window.Click(p.Cells[1]);
            await Task.Delay(400);
            var inventory = await window.Shot("540-inventory");
            Assert.True(IsFramed(inventory, p.Cells[1], 540, 960), "the selected row has no frame");
            Assert.False(IsFramed(inventory, p.Cells[0], 540, 960), "the default row is still framed");

            await window.Click(p.Back);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Click(RoadDriver.Play);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Shot("540-board-neon");
        });

        var boards = new List<PngImage> { PngImage.Read(Path.Combine(_shots, "540-board-neon.png")) };

        // A restart in a smaller window: still owned, still selected; select Pastel and play.
        await RunAsync(display.Name, 800, 600, async window =>
        {
            await OpenShopOnEveryTab(window, p, "800");

            await window.Click(p.Tabs[0]);
            await Task.Delay(400);
            Assert.True(IsOwned(await window.Shot("800-owned"), p.Cells[0], 800, 600), "the bought skin is not owned after the restart");
            await window.Click(p.InventoryView);
            await Task.Delay(500);
            var again = await window.Shot("800-inventory");
            Assert.True(IsFramed(again, p.Cells[1], 800, 600), "the selection did not survive the restart");
            await window.Click(p.Cells[2]);
            await Task.Delay(300);
            await window.Click(p.Back);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Click(RoadDriver.Play);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Shot("800-board-pastel");
        });

        // And the Seasonal skin on the board.
        await RunAsync(display.Name, 540, 960, async window =>
        {
            await Task.Delay(RoadDriver.ToMainMenu);
            await window.Click(p.Shop);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Click(p.InventoryView);
            await Task.Delay(300);
            await window.Click(p.Tabs[1]);
            await Task.Delay(500);
            await window.Click(p.Cells[0]);
            await Task.Delay(300);
            await window.Shot("540-inventory-seasonal");
            await window.Click(p.Back);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Click(RoadDriver.Play);
            await Task.Delay(RoadDriver.ThroughTransition);
            await window.Shot("540-board-winter");
        });

        boards.Add(PngImage.Read(Path.Combine(_shots, "540-board-winter.png")));
        // Each skin draws the tray's blocks its own way.
        Assert.NotEqual(TrayColours(boards[0]), TrayColours(boards[1]));
    }

    /// <summary>From the start of the game: the main menu, then the shop, with a picture of every tab.</summary>
    private static async Task OpenShopOnEveryTab(Window window, Points p, string prefix)
    {
        await Task.Delay(RoadDriver.ToMainMenu);
        await window.Click(p.Shop);
        await Task.Delay(RoadDriver.ThroughTransition);
        for (var tab = 0; tab < p.Tabs.Length; tab++)
        {
            await window.Click(p.Tabs[tab]);
            await Task.Delay(400);
            await window.Shot($"{prefix}-tab{tab}");
        }
    }

    private static bool IsOwned(PngImage shot, Vector2 cell, int width = 540, int height = 960) =>
        CountNear(shot, cell + new Vector2(0, -(ShopScene.CellSize.Y / 2) + 95), 90, 20, OwnedGreen, width, height) > 10;

    private static bool IsFramed(PngImage shot, Vector2 cell, int width, int height) =>
        CountNear(shot, cell + new Vector2(0, (ShopScene.CellSize.Y / 2) - 5), 200, 4, FrameGold, width, height) > 10;

    private static int CountNear(PngImage shot, Vector2 centre, float halfWidth, float halfHeight, (byte R, byte G, byte B) colour, int width, int height)
    {
        var count = 0;
        for (var y = centre.Y - halfHeight; y <= centre.Y + halfHeight; y += 2)
        {
            for (var x = centre.X - halfWidth; x <= centre.X + halfWidth; x += 2)
            {
                var (r, g, b) = Pixel(shot, new Vector2(x, y), width, height);
                if (Math.Abs(r - colour.R) < 20 && Math.Abs(g - colour.G) < 20 && Math.Abs(b - colour.B) < 20)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static (byte R, byte G, byte B) Pixel(PngImage image, Vector2 canvasPoint, int width, int height)
    {
        var (x, y) = RoadDriver.ToWindow(canvasPoint, width, height);
        return image.Pixel(int.Parse(x, CultureInfo.InvariantCulture), int.Parse(y, CultureInfo.InvariantCulture));
    }

    // The colours of the tray, where the three shapes stand.
    private static HashSet<(int, int, int)> TrayColours(PngImage shot)
    {
        var colours = new HashSet<(int, int, int)>();
        foreach (var slot in GameScene.SlotPositions)
        {
            for (var dy = -120; dy <= 120; dy += 6)
            {
                for (var dx = -120; dx <= 120; dx += 6)
                {
                    var (r, g, b) = Pixel(shot, new Vector2(540 + slot.X + dx, 960 + slot.Y + dy), 540, 960);
                    colours.Add((r / 16, g / 16, b / 16));
                }
            }
        }

        return colours;
    }

    private async Task RunAsync(string display, int width, int height, Func<Window, Task> drive)
    {
        var run = DesktopProcess.RunAsync(["--dev", "--frames", "3000", "--data-dir", Data, "--size", $"{width}x{height}"], display);
        var window = new Window(display, await RoadDriver.FindWindowAsync(display), width, height, _shots);
        await drive(window);
        var (code, _, errors) = await run;
        Assert.True(code == 0, $"exit code {code}; stderr: {errors}");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed record Window(string Display, string Id, int Width, int Height, string Folder)
    {
        public Task Click(Vector2 point) => RoadDriver.ClickAsync(Display, Id, point, Width, Height);

        public async Task<PngImage> Shot(string name)
        {
            var path = Path.Combine(Folder, name + ".png");
            var start = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var arg in new[] { "-window", Id, path })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = Display;
            using var process = Process.Start(start)!;
            await process.WaitForExitAsync();
            Assert.True(process.ExitCode == 0, $"import failed: {await process.StandardError.ReadToEndAsync()}");
            return PngImage.Read(path);
        }
    }

    private sealed record Points(Vector2 Shop, Vector2 GiveMuchMoney, Vector2 Back, Vector2 InventoryView, Vector2[] Tabs, Vector2[] Cells, Vector2 Ok, Vector2 Cancel);

    // Where the buttons stand, read from the scenes themselves, built headless with the development switch.
    private static Points ReadPoints()
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        ShopParts? shop = null;
        var scenes = new SceneBuildList()
            .Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context))
            .Add(ShopScene.Name, scene => shop = ShopScene.Build(scene, context));
        using var host = new HeadlessHost(scenes, isEditor: true);
        host.Load(MainMenuScene.Name);
        var shopButton = HeadlessHost.PointOf(host.Get("Shop"));
        var money = HeadlessHost.PointOf(host.Get("GiveMuchMoney"));
        host.Load(ShopScene.Name);
        var cells = new List<Vector2>();
        for (var i = 0; i < 3; i++)
        {
            host.Engine.CreateFromTemplate(shop!.Grid.ShopPrefab!, shop.Grid.ContentTarget);
        }

        host.Step();
        cells.AddRange(shop!.Grid.ContentTarget!.Children.Select(HeadlessHost.PointOf));
        shop.Popups.Open(shop.BuyPopup.PopupPanel!.Get<Tessera.Feedback.Popups.Popup>());
        host.StepSeconds(0.5f);
        return new Points(
            shopButton,
            money,
            HeadlessHost.PointOf(shop.Back.Object),
            HeadlessHost.PointOf(shop.Views.InventoryViewButton!.Object),
            [.. shop.TabButtons.Select(button => HeadlessHost.PointOf(button.Object))],
            [.. cells],
            HeadlessHost.PointOf(shop.BuyPopup.OkButton!.Object),
            HeadlessHost.PointOf(shop.BuyPopup.CancelButton!.Object));
    }
}
