using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback.Loading;
using Tessera.Game.Ads;
using Tessera.Game.Loading;

namespace Tessera.Game.Scenes;

/// <summary>
/// The transition scene "KestroAdditiveLoadingScreen": a full-screen panel over everything, faded in and out by
/// the scene loader, with a bar and a percentage that follow the loader's progress; they show once the panel covers
/// the scene below.
/// </summary>
public static class TransitionScene
{
    public const string Name = GameSceneLoads.TransitionScene;

    /// <summary>Above every other canvas, the advertisements' too, so it covers the old scene and the new one and takes every press.</summary>
    public const int SortOrder = ScreenAdPresenter.SortOrder + 100;

    public static TransitionParts Build(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        var theme = context.Theme;
        var canvasObject = scene.CreateObject("TransitionCanvas");
        Canvas.Setup(canvasObject, sortOrder: SortOrder);
        var group = canvasObject.Add<GroupAlpha>();
        group.Alpha = 0;
        canvasObject.Add<SceneTransitionFader>().Group = group;
        var canvas = new UiNode(canvasObject, theme);
        canvas.Panel("Cover", theme.Background).CatchesPointer();

        var page = canvas.Column("Page", padding: theme.LargeSpacing);
        var content = page.Object.Add<GroupAlpha>();
        content.Alpha = 0;
        var follow = page.Object.Add<ShowOverFullCover>();
        (follow.cover, follow.content) = (group, content);
        page.Spacer();
        page.Label("Caption", "LOADING", theme.Heading, height: 100);
        var slider = page.Slider("ProgressBar", 0, 1, 0, 760, 44);
        slider.Interactable = false;
        var bar = slider.Object.Add<LoadingProgressBarKestro>();
        var percent = page.Label("ProgressText", "0%", theme.Heading, 300, 90);
        var text = percent.Object.Add<LoadingProgressTextKestro>();
        page.Spacer();
        canvas.Arrange();
        return new TransitionParts(canvasObject, group, slider, percent, bar, text);
    }
}

/// <summary>The transition scene's parts.</summary>
public sealed record TransitionParts(Engine.Core.SceneObject Canvas, GroupAlpha Fade, Slider Bar, Label Percent, LoadingProgressBarKestro BarProgress, LoadingProgressTextKestro TextProgress);
