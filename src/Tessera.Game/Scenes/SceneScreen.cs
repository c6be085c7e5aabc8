using Tessera.Engine.Core;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.Currency;
using Tessera.Game.Economics;
using Tessera.Game.Scenes.Hud;

namespace Tessera.Game.Scenes;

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
        return (icon, amount);
    }

    /// <summary>The coin pill with the player's balance shown in it.</summary>
    public static (Image Icon, Label Amount) BalanceCounter(UiNode bar, GameTheme theme)
    {
        var (icon, amount) = CoinCounter(bar, theme);
        amount.Object.Parent!.Add<CoinDisplayer>().coinText = amount;
        return (icon, amount);
    }

    /// <summary>One row of buttons for a screen's developer commands.</summary>
    public static SceneObject DeveloperStrip(UiNode page, IEnumerable<(string Label, Action Run)> commands, GameTheme theme)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(theme);
        var strip = page.Row("DeveloperCommands", 1000, 70, spacing: 6);
        foreach (var (label, run) in commands)
        {
            strip.Button(label.Replace(" ", "", StringComparison.Ordinal), label, run, 300, 64, theme.Button with { Text = theme.Small });
        }

        return strip.Object;
    }
}

/// <summary>A screen's canvas object, its menu buttons, its root node and the page column under the background.</summary>
public sealed record ScreenCanvas(SceneObject Object, MenuButtons Menu, UiNode Root, UiNode Page);
