using Tessera.Engine.Core;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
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
}

/// <summary>A screen's canvas object, its menu buttons, its root node and the page column under the background.</summary>
public sealed record ScreenCanvas(SceneObject Object, MenuButtons Menu, UiNode Root, UiNode Page);
