using Tessera.Engine.Core;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.Currency;
using Tessera.Game.Economics;
using Tessera.Game.Scenes.Hud;

namespace Tessera.Game.Scenes;

/// <summary>
/// A screen after the loading screen, built in one order: the managers with the coin client, the scene's own
/// services, the tagged canvas with its menu buttons, the page, the developer strip (only with the development
/// switch), the page's foot, what stands over the page, the arrangement, and last what reads the arranged places.
/// </summary>
public abstract class SceneScreen<TParts>
{
    private Scene? _scene;
    private GameContext? _context;
    private ScreenCanvas? _canvas;
    private OrviaServiceEconomyCoins? _coins;

    protected Scene Scene => _scene ?? throw NotBuilding();

    protected GameContext Context => _context ?? throw NotBuilding();

    protected GameTheme Theme => Context.Theme;

    /// <summary>The canvas, its menu buttons, its root and its page; there from the page on.</summary>
    protected ScreenCanvas Canvas => _canvas ?? throw NotBuilding();

    /// <summary>The scene's coin client.</summary>
    protected OrviaServiceEconomyCoins Coins => _coins ?? throw NotBuilding();

    /// <summary>The strip of developer commands; null without the development switch or without commands.</summary>
    protected SceneObject? DeveloperStrip { get; private set; }

    /// <summary>Builds the screen into <paramref name="scene"/> and returns its parts.</summary>
    protected TParts Compose(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        (_scene, _context) = (scene, context);
        _coins = SceneScreen.AddManagers(scene, context);
        AddServices();
        _canvas = SceneScreen.CreateCanvas(scene, Theme);
        BuildPage(_canvas.Page);
        if (_canvas.Object.Host?.App.IsEditor == true)
        {
            DeveloperStrip = SceneScreen.DeveloperStrip(_canvas.Page, DeveloperCommands, Theme);
        }

        BuildPageFoot(_canvas.Page);
        BuildOverPage(_canvas.Root);
        _canvas.Root.Arrange();
        return Finish();
    }

    /// <summary>The scene's own components that are not on the canvas (clients, ads), made after the managers.</summary>
    protected virtual void AddServices()
    {
    }

    /// <summary>The page's content, top to bottom.</summary>
    protected abstract void BuildPage(UiNode page);

    /// <summary>
    /// The screen's developer commands, asked only with the development switch, with the strip's object where a
    /// screen may put a component they run on. None: no strip.
    /// </summary>
    protected virtual IReadOnlyList<(string Label, Action Run)> DeveloperCommands(SceneObject strip) => [];

    /// <summary>What ends the page, under the developer strip.</summary>
    protected virtual void BuildPageFoot(UiNode page)
    {
    }

    /// <summary>What stands over the page on the canvas: popups and their stacks.</summary>
    protected virtual void BuildOverPage(UiNode canvas)
    {
    }

    /// <summary>After the arrangement: what reads the places the layout gave, and the parts.</summary>
    protected abstract TParts Finish();

    private static InvalidOperationException NotBuilding() => new("The screen is read before its build reached that part.");
}

/// <summary>
/// What every screen after the loading screen opens with: the player data and notice managers with the coin
/// client, then the canvas tagged for the scene's UI, its menu buttons, the background and the page column.
/// </summary>
public static class SceneScreen
{
    /// <summary>The managers first, so the player data exists before anything that reads it; then the coin client.</summary>
    public static OrviaServiceEconomyCoins AddManagers(Scene scene, GameContext context)
    {
        GameHud.AddManagers(scene, context);
        var coins = scene.CreateObject("OrviaServiceEconomyCoins").Add<OrviaServiceEconomyCoins>();
        coins.Context = context;
        return coins;
    }

    /// <summary>The canvas with its menu buttons, painted with the background, and the padded page column on it.</summary>
    public static ScreenCanvas CreateCanvas(Scene scene, GameTheme theme)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(theme);
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.Tag = GameScene.CanvasTag;
        Canvas.Setup(canvasObject);
        var menu = canvasObject.Add<MenuButtons>();
        var root = new UiNode(canvasObject, theme);
        root.Panel("Background", theme.Background);
        var page = root.Column("Page", padding: theme.LargeSpacing);
        return new ScreenCanvas(canvasObject, menu, root, page);
    }

    /// <summary>The coin pill in a bar: the icon and the amount. Nothing shows the balance in it yet.</summary>
    public static (Image Icon, Label Amount) CoinCounter(UiNode bar, GameTheme theme)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(theme);
        // Wide enough for a seven-digit count beside the icon.
        var counter = bar.Row("CoinCounter", 380, 100, spacing: theme.SmallSpacing, padding: 12).Face(theme.Raised, theme.PillRadius);
        var icon = counter.Image("CoinIcon", theme.Coin, 76, 76);
        var amount = counter.Label("Amount", "0", theme.CoinAmount);
        // The icon sits in the pill's round end; the number ends the theme's margin short of the other one.
        counter.Box("End", theme.LargeSpacing - 12 - theme.SmallSpacing, 1);
        return (icon, amount);
    }

    /// <summary>The coin pill with the player's balance shown in it.</summary>
    public static (Image Icon, Label Amount) BalanceCounter(UiNode bar, GameTheme theme)
    {
        var (icon, amount) = CoinCounter(bar, theme);
        amount.Object.Parent!.Add<CoinDisplayer>().coinText = amount;
        return (icon, amount);
    }

    /// <summary>
    /// One row of buttons for a screen's developer commands, at the end of <paramref name="page"/>; the commands
    /// are asked with the row's object. None: the row is taken away again and the result is null.
    /// </summary>
    public static SceneObject? DeveloperStrip(UiNode page, Func<SceneObject, IReadOnlyList<(string Label, Action Run)>> commands, GameTheme theme)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(theme);
        var strip = page.Row("DeveloperCommands", 1000, 70, spacing: 6);
        var list = commands(strip.Object);
        if (list.Count == 0)
        {
            strip.Object.SetActive(false);
            strip.Object.Host?.Destroy(strip.Object);
            return null;
        }

        // A few commands keep a readable width, and the row narrows round them so the page centres it; more share
        // the row. The captions leave out the labels' "Test ".
        const float Few = 3, Width = 300, Spacing = 6;
        if (list.Count <= Few)
        {
            strip.Transform.SizeOffset = strip.Transform.SizeOffset with { X = (list.Count * (Width + Spacing)) - Spacing };
        }

        foreach (var (label, run) in list)
        {
            var caption = label.StartsWith("Test ", StringComparison.Ordinal) ? label["Test ".Length..] : label;
            strip.Button(ButtonName(label), caption, run, list.Count <= Few ? Width : UiNode.Auto, 64, theme.Button with { Text = theme.Small });
        }

        return strip.Object;
    }

    /// <summary>A command's button name: its label's words run together, each begun in capitals ("GiveMuchMoney").</summary>
    public static string ButtonName(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return string.Concat(label.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(word => char.ToUpperInvariant(word[0]) + word[1..]));
    }
}

/// <summary>A screen's canvas object, its menu buttons, its root node and the page column under the background.</summary>
public sealed record ScreenCanvas(SceneObject Object, MenuButtons Menu, UiNode Root, UiNode Page);
