using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback.Popups;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.Shop;

namespace Tessera.Game.Scenes;

/// <summary>
/// The skin shop: the coin counter, a switch between the shop grid and the player's own skins, the tab bar both
/// share, the confirmation popup of a purchase and the notices of the buy flow.
/// </summary>
public static class ShopScene
{
    public const string Name = "Shop";

    public static readonly Vector2 CellSize = new(470, 600);
    public const int Columns = 2;

    public static readonly string[] TabNames = ["Normal", "Seasonal", "Casual", "Art", "Flag"];

    public static ShopParts Build(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        var theme = context.Theme;
        var catalogue = context.Content.Skins;
        SceneScreen.AddManagers(scene, context);
        var purchases = scene.CreateObject("OrviaServicesEconomySkinsPurchases").Add<OrviaServicesEconomySkinsPurchases>();
        (purchases.Context, purchases.allSkinCatalogue) = (context, catalogue);

        var (canvasObject, menu, canvas, page) = SceneScreen.CreateCanvas(scene, theme);

        var (back, amount, _) = BuildTopBar(page, theme, "SKINS", () => menu.LoadScene(MainMenuScene.Name));
        var views = page.Row("Views", 1000, 110, spacing: theme.SmallSpacing);
        var viewStyle = theme.Button with { Text = theme.Caption.With(Color.White) with { Size = 46 } };
        var viewMarked = Marked(viewStyle);
        var shopButton = views.Button("ShopView", "SHOP", () => { }, height: 110, style: viewStyle);
        var inventoryButton = views.Button("InventoryView", "MY SKINS", () => { }, height: 110, style: viewStyle);
        shopButton.RemoveAllListeners();
        inventoryButton.RemoveAllListeners();

        var tabBar = page.Row("Tabs", 1000, 96, spacing: 8);
        var selector = tabBar.Object.Add<ShapeTypeSelector>();
        Action[] tabActions = [selector.ChangeSkinTypeNormal, selector.ChangeSkinTypeSeasonal, selector.ChangeSkinTypeCasual, selector.ChangeSkinTypeArt, selector.ChangeSkinTypeFlag];
        var tabStyle = theme.Button with { Text = theme.Caption.With(Color.White) with { Size = 32 } };
        var tabs = new List<Button>();
        for (var i = 0; i < TabNames.Length; i++)
        {
            tabs.Add(tabBar.Button(TabNames[i], TabNames[i], tabActions[i], height: 96, style: tabStyle));
        }

        var area = page.Box("Content", 1000, UiNode.Auto);
        var shopView = area.Column("ShopView", spacing: 0);
        var grid = shopView.Grid("Grid", CellSize, Columns, 1000, spacing: 40);
        shopView.Spacer();
        var inventoryView = area.Column("InventoryView", spacing: 0);
        var list = inventoryView.Grid("Grid", CellSize, Columns, 1000, spacing: 40);
        inventoryView.Spacer();

        var shopGrid = shopView.Object.Add<SkinSelectorController>();
        (shopGrid.ShopPrefab, shopGrid.ContentTarget, shopGrid.allSkinCatalogue) = (BuildShopItemTemplate(theme), grid.Object, catalogue);
        var inventory = inventoryView.Object.Add<InventorySkinSelectorController>();
        (inventory.InventoryPrefab, inventory.ContentTarget, inventory.allSkinCatalogue) = (BuildInventoryRowTemplate(theme), list.Object, catalogue);

        var developer = canvasObject.Host?.App.IsEditor == true ? SceneScreen.DeveloperStrip(page, purchases.Commands, theme) : null;

        var popups = PopupStack.Create(canvas);
        var popup = BuildBuyPopup(popups, theme, catalogue, context);
        var flow = scene.CreateObject("BuyFlow").Add<PlayerSkinManager>();
        (flow.allSkinsCatalogue, flow.buySkinPopupController, flow.Context) = (catalogue, popup, context);

        // Last, so it starts after the grid and the list have filled their first tab.
        var switcher = canvasObject.Add<ShopTabs>();
        (switcher.TabButtons, switcher.TabStyle, switcher.MarkedTabStyle) = (tabs, tabStyle, Marked(tabStyle));
        (switcher.ViewStyle, switcher.MarkedViewStyle) = (viewStyle, viewMarked);
        (switcher.ShopView, switcher.InventoryView) = (shopView.Object, inventoryView.Object);
        (switcher.ShopViewButton, switcher.InventoryViewButton) = (shopButton, inventoryButton);
        shopButton.AddListener(switcher.ShowShop);
        inventoryButton.AddListener(switcher.ShowInventory);
        canvas.Arrange();
        return new ShopParts(canvasObject, menu, back, amount, shopGrid, inventory, selector, tabs, switcher, flow, popup, popups, purchases)
        {
            DeveloperCommands = developer,
        };
    }

    // The chosen tab and view stand out in the accent's blue.
    private static ButtonStyle Marked(ButtonStyle style) =>
        style with { Normal = Color.FromHex("#3D55C4"), Hover = Color.FromHex("#4A62D2"), Pressed = Color.FromHex("#3247A8") };

    /// <summary>The bar at the top of the shop screens: the way back, the title and the coin counter.</summary>
    internal static (Button Back, Label Amount, Image CoinIcon) BuildTopBar(UiNode page, GameTheme theme, string title, Action back)
    {
        var top = page.Row("TopBar", 1000, 120);
        var backButton = top.Button("Back", "BACK", back, 200, 100, theme.CaptionButton);
        top.Label("Title", title, theme.Heading, 380, 120);
        top.Spacer();
        var (icon, amount) = SceneScreen.BalanceCounter(top, theme);
        return (backButton, amount, icon);
    }

    private static ButtonStyle CardStyle => new(
        Color.FromHex("#1B2447"), Color.FromHex("#24305C"), Color.FromHex("#151C38"), Color.FromHex("#141A33"), 0.06f, new TextStyle(20, Color.White));

    private static SceneObject BuildShopItemTemplate(GameTheme theme)
    {
        var item = new UiNode(EngineHost.CreateTemplate("ShopItem"), theme);
        item.Transform.SizeOffset = CellSize;
        var script = item.Object.Add<SkinPrefabScript>();
        script.SkinButton = item.Button("Card", "", () => { }, style: CardStyle);
        script.SkinButton.RemoveAllListeners();
        var content = item.Column("Content", spacing: 14, padding: 26);
        script.NameText = content.Label("Name", "", theme.Heading with { Size = 50 }, height: 64);
        script.SkinImage = content.Image("Picture", null, 330, 330);
        content.Spacer();
        var price = content.Row("Price", 300, 76, spacing: 10);
        price.Spacer();
        price.Image("CoinIcon", theme.Coin, 60, 60);
        script.PriceText = price.Label("Amount", "0", theme.CoinAmount with { Size = 52, Align = TextAlign.Left }, 150, 76);
        price.Spacer();

        var owned = item.Box("Owned", 230, 70);
        owned.Transform.AnchorMin = owned.Transform.AnchorMax = new Vector2(0.5f, 0);
        owned.Transform.AnchoredPosition = new Vector2(0, 60);
        owned.Panel("Pill", Color.FromHex("#2BB673"), theme.PillRadius);
        owned.Label("Text", "OWNED", theme.Caption.With(Color.White) with { Size = 36 });
        script.BoughtObject = owned.Object;
        return item.Object;
    }

    private static SceneObject BuildInventoryRowTemplate(GameTheme theme)
    {
        var row = new UiNode(EngineHost.CreateTemplate("InventoryRow"), theme);
        row.Transform.SizeOffset = CellSize;
        var script = row.Object.Add<InventorySkinPrefabScript>();
        script.SkinButton = row.Button("Card", "", () => { }, style: CardStyle);
        script.SkinButton.RemoveAllListeners();
        var content = row.Column("Content", spacing: 14, padding: 26);
        script.SkinNameText = content.Label("Name", "", theme.Heading with { Size = 50 }, height: 64);
        script.SkinImage = content.Image("Picture", null, 330, 330);
        content.Spacer();

        // Drawn over the card: a gold border and the badge under the picture.
        var frame = row.Box("SelectedFrame");
        const float Edge = 10;
        frame.Panel("Top", theme.Accent, 0, CellSize.X, Edge).At(0, CellSize.Y - Edge);
        frame.Panel("Bottom", theme.Accent, 0, CellSize.X, Edge).At(0, 0);
        frame.Panel("Left", theme.Accent, 0, Edge, CellSize.Y).At(0, 0);
        frame.Panel("Right", theme.Accent, 0, Edge, CellSize.Y).At(CellSize.X - Edge, 0);
        var badge = frame.Panel("Badge", theme.Accent, theme.PillRadius, 260, 70).At((CellSize.X - 260) / 2, 50);
        badge.Label("Text", "SELECTED", theme.Caption.With(Color.FromHex("#1A2244")) with { Size = 36 });
        script.IsSelectedFrame = frame.Object;
        return row.Object;
    }

    private static BuySkinPopupController BuildBuyPopup(PopupStack popups, GameTheme theme, Tessera.Game.DataAssets.SquareTextureSkinContainer catalogue, GameContext context)
    {
        var panel = popups.NewPopup(theme, "BuySkinPopup", 860, 980, out var popup);
        panel.Face(theme.GameOverFace, theme.CardRadius).CatchesPointer();
        var controller = panel.Object.Add<BuySkinPopupController>();
        var body = panel.Column("Body", spacing: theme.Spacing, padding: 40);
        var header = body.Row("Header", UiNode.Auto, 90);
        header.Spacer();
        controller.XButton = header.Button("Close", "X", () => { }, 90, 90, theme.GiveUpButton with { Text = theme.Caption.With(Color.White) });
        controller.XButton.RemoveAllListeners();
        body.Label("Title", "Buy this skin?", theme.Heading, height: 80);
        controller.SkinImage = body.Image("Picture", null, 300, 300);
        controller.SkinNameText = body.Label("SkinName", "", theme.Heading with { Size = 56 }, height: 76);
        var price = body.Row("Price", 400, 80, spacing: 12);
        price.Spacer();
        price.Image("CoinIcon", theme.Coin, 66, 66);
        controller.PriceText = price.Label("Amount", "0", theme.CoinAmount with { Align = TextAlign.Left }, 160, 80);
        price.Spacer();
        body.Spacer();
        var buttons = body.Row("Buttons", UiNode.Auto, 130, spacing: theme.Spacing);
        controller.CancelButton = buttons.Button("Cancel", "Cancel", () => { }, style: theme.GiveUpButton);
        controller.OkButton = buttons.Button("Ok", "OK", () => { }, style: theme.ContinueButton);
        controller.CancelButton.RemoveAllListeners();
        controller.OkButton.RemoveAllListeners();
        (controller.PopupPanel, controller.Popups, controller.allSkinCatalogue, controller.Context) = (panel.Object, popups, catalogue, context);
        return controller;
    }

}

/// <summary>The shop screen's parts, for the components and tests that bind to them.</summary>
public sealed record ShopParts(
    SceneObject Canvas,
    MenuButtons Menu,
    Button Back,
    Label CoinAmount,
    SkinSelectorController Grid,
    InventorySkinSelectorController Inventory,
    ShapeTypeSelector Tabs,
    IReadOnlyList<Button> TabButtons,
    ShopTabs Views,
    PlayerSkinManager BuyFlow,
    BuySkinPopupController BuyPopup,
    PopupStack Popups,
    OrviaServicesEconomySkinsPurchases Purchases)
{
    /// <summary>The developer command strip; only with the development switch.</summary>
    public SceneObject? DeveloperCommands { get; init; }
}
