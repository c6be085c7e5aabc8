/*
 * Checks the game screen's banner on an AdsTable, whose Run moves the kit's manual clock and the
 * frames together. One test follows the banner from loading to showing, compares its rectangle
 * with the parts above it and clicks it. The other leaves the screen and returns, comparing what
 * the presenter shows with the state the kit keeps for the placement.
 */
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Game.Ads;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Ads.Support;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Ads;

[Collection(GameSceneCollection.Name)]
public sealed class BannerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_shows_once_loaded_along_the_canvas_bottom_clear_of_the_board_the_tray_and_the_developer_strip(bool isEditor)
    {
        using var table = new AdsTable(isEditor: isEditor);
        // The kit starts at 0.5 s and the banner is still loading at 1.0 s; the 0.6 s below bring
        // the total to 1.6 s, when it is up.
        table.Run(1.0);
        Assert.Null(table.Presenter.BannerOf(AdsSettings.BannerGameAd));

        table.Run(0.6);

        var banner = table.Presenter.BannerOf(AdsSettings.BannerGameAd);
        Assert.NotNull(banner);
        var strip = banner.Transform.WorldRect;
        Assert.Equal((0, 0, 1080, ScreenAdPresenter.BannerHeight), (strip.X, strip.Y, strip.Width, strip.Height));
        // Canvas units: every window size shows the whole canvas, letterboxed, so this holds at every size.
        var parts = new List<SceneObject> { table.Screen.Board.Object, table.Screen.Tray.Object };
        parts.AddRange(table.Screen.Shapes.Select(shape => shape.Object));
        if (table.Screen.Hud.DeveloperCommands is { } developer)
        {
            parts.Add(developer);
        }

        // Y grows upwards from the canvas bottom, so a part is clear when its lower edge is at or
        // above the strip's top.
        Assert.All(parts, part => Assert.True(part.Transform.WorldRect.Y >= strip.YMax, $"{part.Name} reaches into the banner"));

        table.Click(banner);
        table.Run(0.1);
        Assert.Contains("Promova has recognised click on ad for placementId: BannerGameAd.", table.Host.Log.Entries.Select(entry => entry.Message));
    }

    [Fact]
    public void Leaving_the_game_screen_hides_the_banner_and_the_next_visit_shows_it_again()
    {
        using var table = new AdsTable();
        table.Run(AdsTable.UntilReady);

        table.Load(AdsTable.Elsewhere);
        Assert.Null(table.Presenter.BannerOf(AdsSettings.BannerGameAd));
        Assert.Equal(PlacementState.ReadyToShow, table.Kit.GetPlacementState(AdsSettings.BannerGameAd));

        table.Load(GameScene.Name);
        // The hidden banner stayed loaded, so 0.1 s is enough here, where the first load was
        // unfinished after 1.0 s.
        table.Run(0.1);
        Assert.NotNull(table.Presenter.BannerOf(AdsSettings.BannerGameAd));
        Assert.Equal(PlacementState.Showing, table.Kit.GetPlacementState(AdsSettings.BannerGameAd));
    }
}
