/*
 * Samples a scene change frame by frame while a banner ad is on screen. The test brings the ads
 * table to its ready state, starts a load of the main menu through SceneLoader and records the
 * opacity of the transition's cover and caption until the loader is idle. The samples are judged
 * afterwards, while the banner is hit-tested during the run.
 */
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using Tessera.Feedback.Loading;
using Tessera.Game.Loading;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Ads.Support;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Hud;

[Collection(GameSceneCollection.Name)]
public sealed class TransitionTests
{
    [Fact]
    public void The_transition_covers_the_banner_and_its_words_wait_for_a_full_cover()
    {
        using var table = new AdsTable();
        table.Run(AdsTable.UntilReady);
        var banner = table.Presenter.BannerOf(AdsSettings.BannerGameAd)!;
        // Taken before the load starts, because the banner may stop existing while the scenes
        // change.
        var bannerPoint = HeadlessHost.PointOf(banner);

        var loader = SceneLoader.For(table.Host.Engine);
        loader.LoadScene(MainMenuScene.Name, GameSceneLoads.Settings);
        var seen = new List<(float Cover, float Words)>();
        var bannerCovered = true;
        // This callback is both the sampler and the stop condition: it records the frame first,
        // then ends the run once the loader is no longer busy, within 600 frames.
        table.Host.StepUntil(() =>
        {
            if (table.Host.Find("TransitionCanvas") is { } canvas)
            {
                var cover = GroupAlpha.AlphaOf(canvas.FindChild("Cover")!);
                var words = GroupAlpha.AlphaOf(canvas.FindChild("Page")!.FindChild("Caption")!);
                seen.Add((cover, words));
                if (banner.Exists && cover > 0)
                {
                    // The &= makes one failing frame stick. A press that hits nothing counts as a
                    // failure too, since IsUnder returns false for null.
                    bannerCovered &= IsUnder(table.Host.Engine.Input.HitTest(bannerPoint), canvas);
                }
            }

            return !loader.IsBusy;
        }, maxFrames: 600);

        Assert.True(bannerCovered, "the banner took a press through the transition");
        // Half covered, the words of the scene below still show through: nothing of the transition's is drawn yet.
        Assert.Contains(seen, step => step.Cover is > 0.3f and < 0.7f);
        Assert.All(seen.Where(step => step.Cover < ShowOverFullCover.From), step => Assert.Equal(0, step.Words));
        // Needed beside the check above, which words that never appear would also satisfy.
        Assert.Contains(seen, step => step.Cover == 1 && step.Words == 1);
    }

    /// <summary>
    /// Climbs from the hit object through its parents, so the root itself and anything nested in it
    /// count as under it.
    /// </summary>
    private static bool IsUnder(SceneObject? hit, SceneObject root)
    {
        for (var current = hit; current is not null; current = current.Parent)
        {
            if (current == root)
            {
                return true;
            }
        }

        return false;
    }
}
