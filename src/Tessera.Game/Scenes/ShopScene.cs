/*
 * Builds the skin shop screen in the steps that the base class's Compose runs. AddServices makes
 * the purchase client, BuildPage lays out the bar, the view buttons, the tabs and two card grids,
 * and BuildOverPage adds the buy popup, its flow and the ShopTabs switcher. Each step leaves what
 * it made in private fields for the later ones, so moving work between steps can leave a field
 * null when it is read. The cards are templates with blank names, which the two selector
 * controllers receive together with the grid to fill.
 */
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
public sealed class ShopScene : SceneScreen<ShopParts>
{
    public const string Name = "Shop";

    /// <summary>
    /// Sizes the grid cells and both card templates, so they change together. Two columns with the
    /// grids' spacing of 40 take 2 * 470 + 40 = 980 of the 1000 width; a wider cell than 480 would
    /// not fit.
    /// </summary>
    public static readonly Vector2 CellSize = new(470, 600);
    public const int Columns = 2;

    /// <summary>
    /// Each name is both the button's object name and its caption, and its index picks the action
    /// in BuildPage. A name added here without an action at the same index makes the tab loop
    /// throw.
    /// </summary>
    public static readonly string[] TabNames = ["Normal", "Seasonal", "Casual", "Art", "Flag"];

    private OrviaServicesEconomySkinsPurchases? _purchases;
    private Button? _back;
    private Label? _amount;
    private ShapeTypeSelector? _selector;
    /// <summary>
    /// Filled once by BuildPage in TabNames order; the switcher and ShopParts both receive this
    /// same list.
    /// </summary>
    private readonly List<Button> _tabs = [];
    private ButtonStyle? _tabStyle;
    private ButtonStyle? _viewStyle;
    private Button? _shopButton;
    private Button? _inventoryButton;
    private UiNode? _shopView;
    private UiNode? _inventoryView;
    private SkinSelectorController? _shopGrid;
    private InventorySkinSelectorController? _inventory;
    private PopupStack? _popups;
    private BuySkinPopupController? _popup;
    private PlayerSkinManager? _flow;
    private ShopTabs? _switcher;

    private ShopScene()
    {
    }

    /// <summary>
    /// Takes a new instance for each build, because the fields hold the pieces of one screen.
    /// Composing twice on one instance would append five more buttons to the tab list.
    /// </summary>
    public static ShopParts Build(Scene scene, GameContext context) => new ShopScene().Compose(scene, context);

    protected override void AddServices()
    {
        // Made before the page because DeveloperCommands reads its commands later in the same
        // build.
        _purchases = Scene.CreateObject("OrviaServicesEconomySkinsPurchases").Add<OrviaServicesEconomySkinsPurchases>();
        (_purchases.Context, _purchases.allSkinCatalogue) = (Context, Context.Content.Skins);
    }

    protected override void BuildPage(UiNode page)
    {
        var theme = Theme;
        var catalogue = Context.Content.Skins;
        var menu = Canvas.Menu;
        (_back, _amount, _) = BuildTopBar(page, theme, "SKINS", () => menu.LoadScene(MainMenuScene.Name));
        var views = page.Row("Views", 1000, 110, spacing: theme.SmallSpacing);
        // The with expressions copy the theme's styles, so the white, larger caption stays out of
        // the theme. The style is kept in a field because BuildOverPage derives the marked variant
        // from it.
        _viewStyle = theme.Button with { Text = theme.Caption.With(Color.White) with { Size = 46 } };
        _shopButton = views.Button("ShopView", "SHOP", () => { }, height: 110, style: _viewStyle);
        _inventoryButton = views.Button("InventoryView", "MY SKINS", () => { }, height: 110, style: _viewStyle);
        // The real listeners are methods of ShopTabs, which does not exist until BuildOverPage;
        // that step adds them.
        _shopButton.RemoveAllListeners();
        _inventoryButton.RemoveAllListeners();

        var tabBar = page.Row("Tabs", 1000, 96, spacing: 8);
        _selector = tabBar.Object.Add<ShapeTypeSelector>();
        // Must follow the order of TabNames: index 2 pairs "Casual" with ChangeSkinTypeCasual. The
        // delegates bind to the selector just added, so it has to exist first.
        Action[] tabActions = [_selector.ChangeSkinTypeNormal, _selector.ChangeSkinTypeSeasonal, _selector.ChangeSkinTypeCasual, _selector.ChangeSkinTypeArt, _selector.ChangeSkinTypeFlag];
        _tabStyle = theme.Button with { Text = theme.Caption.With(Color.White) with { Size = 32 } };
        for (var i = 0; i < TabNames.Length; i++)
        {
            _tabs.Add(tabBar.Button(TabNames[i], TabNames[i], tabActions[i], height: 96, style: _tabStyle));
        }

        // Both views go into this one box instead of following each other down the page, and
        // ShopTabs gets their two objects to switch between.
        var area = page.Box("Content", 1000, UiNode.Auto);
        _shopView = area.Column("ShopView", spacing: 0);
        var grid = _shopView.Grid("Grid", CellSize, Columns, 1000, spacing: 40);
        _shopView.Spacer();
        _inventoryView = area.Column("InventoryView", spacing: 0);
        var list = _inventoryView.Grid("Grid", CellSize, Columns, 1000, spacing: 40);
        _inventoryView.Spacer();

        _shopGrid = _shopView.Object.Add<SkinSelectorController>();
        (_shopGrid.ShopPrefab, _shopGrid.ContentTarget, _shopGrid.allSkinCatalogue) = (BuildShopItemTemplate(theme), grid.Object, catalogue);
        _inventory = _inventoryView.Object.Add<InventorySkinSelectorController>();
        (_inventory.InventoryPrefab, _inventory.ContentTarget, _inventory.allSkinCatalogue) = (BuildInventoryRowTemplate(theme), list.Object, catalogue);
    }

    /// <summary>
    /// Asked after BuildPage and only when the host app reports IsEditor. The commands come from
    /// the purchase client, so the strip's object is not needed; an empty list makes the base
    /// remove the row.
    /// </summary>
    protected override IReadOnlyList<(string Label, Action Run)> DeveloperCommands(SceneObject strip) => _purchases!.Commands;

    protected override void BuildOverPage(UiNode canvas)
    {
        var catalogue = Context.Content.Skins;
        // The order follows the dependencies: the popup is made on the stack, and the buy flow
        // needs the popup's controller.
        _popups = PopupStack.Create(canvas);
        _popup = BuildBuyPopup(_popups, Theme, catalogue, Context);
        _flow = Scene.CreateObject("BuyFlow").Add<PlayerSkinManager>();
        (_flow.allSkinsCatalogue, _flow.buySkinPopupController, _flow.Context) = (catalogue, _popup, Context);

        // Last, so it starts after the grid and the list have filled their first tab.
        _switcher = Canvas.Object.Add<ShopTabs>();
        (_switcher.TabButtons, _switcher.TabStyle, _switcher.MarkedTabStyle) = (_tabs, _tabStyle, Marked(_tabStyle!));
        (_switcher.ViewStyle, _switcher.MarkedViewStyle) = (_viewStyle, Marked(_viewStyle!));
        (_switcher.ShopView, _switcher.InventoryView) = (_shopView!.Object, _inventoryView!.Object);
        (_switcher.ShopViewButton, _switcher.InventoryViewButton) = (_shopButton, _inventoryButton);
        // Added after the switcher has its views, buttons and styles, so a press finds it fully
        // set up.
        _shopButton!.AddListener(_switcher.ShowShop);
        _inventoryButton!.AddListener(_switcher.ShowInventory);
    }

    /// <summary>
    /// Runs after the canvas is arranged. The null-forgiving marks rely on Compose having run
    /// AddServices, BuildPage and BuildOverPage before this.
    /// </summary>
    protected override ShopParts Finish() =>
        new(Canvas.Object, Canvas.Menu, _back!, _amount!, _shopGrid!, _inventory!, _selector!, _tabs, _switcher!, _flow!, _popup!, _popups!, _purchases!)
        {
            DeveloperCommands = DeveloperStrip,
        };

    // The chosen tab and view stand out in the accent's blue.
    private static ButtonStyle Marked(ButtonStyle style) =>
        style with { Normal = Color.FromHex("#3D55C4"), Hover = Color.FromHex("#4A62D2"), Pressed = Color.FromHex("#3247A8") };

    /// <summary>The bar at the top of the shop screens: the way back, the title and the coin counter.</summary>
    internal static (Button Back, Label Amount, Image CoinIcon) BuildTopBar(UiNode page, GameTheme theme, string title, Action back)
    {
        // The fixed widths are 200 for the button, 380 for the title and 380 for the coin counter,
        // 960 of 1000. Only 40 is left for the spacer and the row's gaps, so a wider title needs
        // room taken from elsewhere.
        var top = page.Row("TopBar", 1000, 120);
        var backButton = top.Button("Back", "BACK", back, 200, 100, theme.CaptionButton);
        top.Label("Title", title, theme.Heading, 380, 120);
        top.Spacer();
        // BalanceCounter gives the icon first, while this method returns the amount before the
        // icon.
        var (icon, amount) = SceneScreen.BalanceCounter(top, theme);
        return (backButton, amount, icon);
    }

    /// <summary>
    /// Read by both templates, so shop and inventory cards share one look; each read makes a new
    /// style.
    /// </summary>
    private static ButtonStyle CardStyle => new(
        Color.FromHex("#1B2447"), Color.FromHex("#24305C"), Color.FromHex("#151C38"), Color.FromHex("#141A33"), 0.06f, new TextStyle(20, Color.White));

    private static SceneObject BuildShopItemTemplate(GameTheme theme)
    {
        var item = new UiNode(EngineHost.CreateTemplate("ShopItem"), theme);
        item.Transform.SizeOffset = CellSize;
        var script = item.Object.Add<SkinPrefabScript>();
        // Added before the content, so the name, picture and price are drawn over the card.
        script.SkinButton = item.Button("Card", "", () => { }, style: CardStyle);
        script.SkinButton.RemoveAllListeners();
        // The padding leaves 600 - 52 = 548 of height. Name, picture and price take 64 + 330 + 76
        // = 470 and three gaps of 14 take 42, which leaves 36 for the spacer.
        var content = item.Column("Content", spacing: 14, padding: 26);
        script.NameText = content.Label("Name", "", theme.Heading with { Size = 50 }, height: 64);
        script.SkinImage = content.Image("Picture", null, 330, 330);
        content.Spacer();
        var price = content.Row("Price", 300, 76, spacing: 10);
        // The spacers on both sides share the spare width, which keeps the icon and amount centred
        // as a pair.
        price.Spacer();
        price.Image("CoinIcon", theme.Coin, 60, 60);
        script.PriceText = price.Label("Amount", "0", theme.CoinAmount with { Size = 52, Align = TextAlign.Left }, 150, 76);
        price.Spacer();

        var owned = item.Box("Owned", 230, 70);
        // Equal anchors pin the badge to the middle of the card's bottom edge, so it keeps its own
        // size instead of stretching with the card.
        owned.Transform.AnchorMin = owned.Transform.AnchorMax = new Vector2(0.5f, 0);
        owned.Transform.AnchoredPosition = new Vector2(0, 60);
        owned.Panel("Pill", Color.FromHex("#2BB673"), theme.PillRadius);
        owned.Label("Text", "OWNED", theme.Caption.With(Color.White) with { Size = 36 });
        // The script holds the box around the pill and text, so both can be shown or hidden as
        // one.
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
        // Positions count from the lower left corner: the top strip starts at 600 - 10 = 590 and
        // the right one at 470 - 10 = 460, so the border stays inside the cell.
        const float Edge = 10;
        frame.Panel("Top", theme.Accent, 0, CellSize.X, Edge).At(0, CellSize.Y - Edge);
        frame.Panel("Bottom", theme.Accent, 0, CellSize.X, Edge).At(0, 0);
        frame.Panel("Left", theme.Accent, 0, Edge, CellSize.Y).At(0, 0);
        frame.Panel("Right", theme.Accent, 0, Edge, CellSize.Y).At(CellSize.X - Edge, 0);
        // Centred by hand at (470 - 260) / 2 = 105. It reaches from 50 to 120, below the picture,
        // whose lower edge is at 600 - 26 - 64 - 14 - 330 = 166.
        var badge = frame.Panel("Badge", theme.Accent, theme.PillRadius, 260, 70).At((CellSize.X - 260) / 2, 50);
        badge.Label("Text", "SELECTED", theme.Caption.With(Color.FromHex("#1A2244")) with { Size = 36 });
        // The strips and the badge are all children of this frame, so one object carries the whole
        // selected mark.
        script.IsSelectedFrame = frame.Object;
        return row.Object;
    }

    private static BuySkinPopupController BuildBuyPopup(PopupStack popups, GameTheme theme, Tessera.Game.DataAssets.SquareTextureSkinContainer catalogue, GameContext context)
    {
        var panel = popups.NewPopup(theme, "BuySkinPopup", 860, 980, out var popup);
        panel.Face(theme.GameOverFace, theme.CardRadius).CatchesPointer();
        var controller = panel.Object.Add<BuySkinPopupController>();
        // The padding leaves 980 - 80 = 900 of height, and the fixed rows take 756. The other 144
        // covers six gaps and the spacer, so a theme spacing above 24 would overfill the panel.
        var body = panel.Column("Body", spacing: theme.Spacing, padding: 40);
        var header = body.Row("Header", UiNode.Auto, 90);
        header.Spacer();
        controller.XButton = header.Button("Close", "", () => { }, 90, 90, theme.GiveUpButton with { Text = theme.Caption.With(Color.White) });
        // Wraps the finished button's object in a new node so the cross can be placed inside it;
        // the button's own caption is empty.
        new UiNode(controller.XButton.Object, theme).Image("Cross", theme.CloseCross, 44, 44);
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
        // No press action is set in this method; the controller gets the button references
        // instead.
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
