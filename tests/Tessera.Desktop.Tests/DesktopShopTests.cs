using System.Globalization;
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Scenes;
using Tessera.Game.Shop;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The skin shop in the real window, as a new player takes it: refused for want of coins, coins from the
/// developer strip, a cancel, a purchase with OK, the new skin selected in the inventory and drawn by the board;
/// then a restart in a smaller window that finds the skin still owned and selected. The taps are scripted on a fixed
/// frame time, each after the scene, notice, popup or marker it depends on has shown (the services answer on their
/// own time). Screenshots of every step are kept in TESSERA_SHOTS when it is set.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopShopTests : IDisposable
{
    private static readonly Lazy<Points> s_points = new(() => HeadlessScenes.Read(ReadPoints));

    // The owned marker's green and the selection frame's gold.
    private static readonly (byte R, byte G, byte B) OwnedGreen = (43, 182, 115);
    private static readonly (byte R, byte G, byte B) FrameGold = (255, 210, 74);

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-shop-").FullName;
    private readonly string _shots = Environment.GetEnvironmentVariable("TESSERA_SHOTS") is { Length: > 0 } kept ? kept : Directory.CreateTempSubdirectory("tessera-shop-shots-").FullName;

    private string Data => Path.Combine(_folder, "data");

    [SkippableFact]
    public async Task A_new_player_buys_selects_and_plays_a_skin_and_finds_it_after_a_restart()
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var p = s_points.Value;
        Directory.CreateDirectory(_shots);

        var first = OpenShopOnEveryTab(p, "540")
            // No coins yet: the tap is refused with a notice and no popup.
            .Click(p.Tabs[0]).Click(p.Cells[0]).Await($"shown {PlayerSkinManager.NotEnoughCoins}").Shot("540-not-enough")
            .Click(p.Back).Await($"scene {MainMenuScene.Name}").Click(p.GiveMuchMoney).Click(p.Shop).Await($"scene {ShopScene.Name}")
            // Cancel first, then OK; the popup closes once the purchase has gone through, and the item's marker follows.
            .Click(p.Cells[0]).Await(PopupOpen).Shot("540-popup")
            .Click(p.Cancel).Await(PopupClosed).Shot("540-cancelled")
            .Click(p.Cells[0]).Await(PopupOpen).Click(p.Ok).Await(PopupClosed).Await("shown OWNED").Shot("540-bought")
            // Two more skins for the board, on the Normal and the Seasonal tab.
            .Click(p.Cells[1]).Await(PopupOpen).Click(p.Ok).Await(PopupClosed)
            .Click(p.Tabs[1]).Await("shown Winter").Click(p.Cells[0]).Await(PopupOpen).Click(p.Ok).Await(PopupClosed).Await("shown OWNED")
            .Shot("540-seasonal-bought")
            // The inventory: Default, Neon, Pastel on Normal; select Neon (the second row).
            .Click(p.InventoryView).Click(p.Tabs[0]).Await("shown Pastel").Click(p.Cells[1]).Shot("540-inventory")
            .Click(p.Back).Await($"scene {MainMenuScene.Name}").Click(RoadDriver.Play).Await($"scene {GameScene.Name}").Shot("540-board-neon");
        await RunAsync(display!.Name, 540, 960, first);
        var poor = Shot("540-not-enough");
        Assert.False(IsOwned(poor, p.Cells[0]), "an item is marked owned before anything was bought");
        var popup = Shot("540-popup");
        var cancelled = Shot("540-cancelled");
        Assert.False(IsOwned(cancelled, p.Cells[0]), "the cancel bought the skin");
        var bought = Shot("540-bought");
        Assert.True(IsOwned(bought, p.Cells[0]), "the bought item shows no owned marker");
        Assert.False(IsOwned(bought, p.Cells[1]), "the other item shows the owned marker");
        Assert.NotEqual(Pixel(popup, p.Ok, 540, 960), Pixel(bought, p.Ok, 540, 960));
        var inventory = Shot("540-inventory");
        Assert.True(IsFramed(inventory, p.Cells[1], 540, 960), "the selected row has no frame");
        Assert.False(IsFramed(inventory, p.Cells[0], 540, 960), "the default row is still framed");
        var boards = new List<PngImage> { Shot("540-board-neon") };

        // A restart in a smaller window: still owned, still selected; select Pastel and play.
        var second = OpenShopOnEveryTab(p, "800")
            .Click(p.Tabs[0]).Await("shown OWNED").Shot("800-owned")
            .Click(p.InventoryView).Await("shown Pastel").Shot("800-inventory")
            .Click(p.Cells[2])
            .Click(p.Back).Await($"scene {MainMenuScene.Name}").Click(RoadDriver.Play).Await($"scene {GameScene.Name}").Shot("800-board-pastel");
        await RunAsync(display.Name, 800, 600, second);
        Assert.True(IsOwned(Shot("800-owned"), p.Cells[0], 800, 600), "the bought skin is not owned after the restart");
        Assert.True(IsFramed(Shot("800-inventory"), p.Cells[1], 800, 600), "the selection did not survive the restart");

        // And the Seasonal skin on the board.
        var third = OpenShop(p)
            .Click(p.InventoryView).Click(p.Tabs[1]).Await("shown Winter").Click(p.Cells[0]).Shot("540-inventory-seasonal")
            .Click(p.Back).Await($"scene {MainMenuScene.Name}").Click(RoadDriver.Play).Await($"scene {GameScene.Name}").Shot("540-board-winter");
        await RunAsync(display.Name, 540, 960, third);

        boards.Add(Shot("540-board-winter"));
        // Each skin draws the tray's blocks its own way.
        Assert.NotEqual(TrayColours(boards[0]), TrayColours(boards[1]));
    }

    // The purchase popup's title, on screen while it is open.
    private const string PopupOpen = "shown Buy this skin?";
    private const string PopupClosed = "gone Buy this skin?";

    /// <summary>From the start of the game: the main menu, then the shop once its grid has the player's purchases.</summary>
    private ShopScript OpenShop(Points p) =>
        new ShopScript(_shots).Await($"scene {MainMenuScene.Name}").Click(p.Shop).Await($"scene {ShopScene.Name}").Await("shown Neon");

    /// <summary>As <see cref="OpenShop"/>, with a picture of every tab.</summary>
    private ShopScript OpenShopOnEveryTab(Points p, string prefix)
    {
        var script = OpenShop(p);
        for (var tab = 0; tab < p.Tabs.Length; tab++)
        {
            script.Click(p.Tabs[tab]).Shot($"{prefix}-tab{tab}");
        }

        return script;
    }

    private PngImage Shot(string name) => PngImage.Read(Path.Combine(_shots, name + ".png"));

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

    // The game on a fixed frame time, the script its pointer; it quits after the script's last step.
    private async Task RunAsync(string display, int width, int height, ShopScript script)
    {
        // A kept folder may hold the pictures of an earlier run; the last one of this run tells that it got through.
        File.Delete(script.LastPicture);
        var (code, output, _) = await DesktopProcess.RunAsync(
            ["--dev", "--frames", GameCanvas.GuardFrames, "--frame-time", "0.0166", "--script", GameCanvas.WriteScript(_folder, script.Lines()),
                "--data-dir", Data, "--size", $"{width}x{height}"],
            display);
        // A script still waiting when the guard's frames ran out says so in the output.
        Assert.True(code == 0 && File.Exists(script.LastPicture), $"exit code {code}; {output}");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The script of one run, a player's taps one after another: each tap a press and a release on the next frames, and
    /// each picture a few frames after what came before it, once the openings and fades it started are over.
    /// </summary>
    private sealed class ShopScript(string folder)
    {
        // About a third of a second: longer than the popups' and notices' openings and the popup's fade.
        private const int Settle = 20;
        private readonly List<string> _lines = [];
        private int _frame;

        public string LastPicture { get; private set; } = "";

        public ShopScript Await(string what)
        {
            _lines.Add($"await {what}");
            _frame = 0;
            return this;
        }

        public ShopScript Click(Vector2 at)
        {
            _frame += Settle;
            _lines.Add(GameCanvas.Step(_frame, "press", at));
            _lines.Add(GameCanvas.Step(++_frame, "release", at));
            return this;
        }

        public ShopScript Shot(string name)
        {
            _frame += Settle;
            LastPicture = Path.Combine(folder, name + ".png");
            _lines.Add(string.Create(CultureInfo.InvariantCulture, $"{_frame} screenshot {LastPicture}"));
            return this;
        }

        public List<string> Lines() => [.. _lines, string.Create(CultureInfo.InvariantCulture, $"{_frame + 1} quit")];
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
