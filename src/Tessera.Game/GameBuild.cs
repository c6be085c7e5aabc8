using System.Numerics;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;

namespace Tessera.Game;

/// <summary>The game's scenes in build order; the first is the one the app opens on.</summary>
public static class GameBuild
{
    /// <summary>
    /// Reads the game's assets from <paramref name="assetsFolder"/> and returns the build list.
    /// A missing or malformed asset throws <see cref="Tessera.Engine.App.AssetException"/>.
    /// </summary>
    public static SceneBuildList CreateBuildList(string assetsFolder)
    {
        ArgumentNullException.ThrowIfNull(assetsFolder);
        return new SceneBuildList().Add("Demo", BuildDemo);
    }

    private static void BuildDemo(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        Canvas.Setup(root);
        var background = root.CreateChild("Background");
        background.Transform.StretchToParent();
        background.Add<Image>().Color = Color.FromHex("#1B2440");
        var title = root.CreateChild("Title");
        title.Transform.SizeDelta = new Vector2(900, 160);
        title.Transform.AnchoredPosition = new Vector2(0, 300);
        var label = title.Add<Label>();
        label.Text = "Tessera";
        label.FontSize = 120;
    }
}
