/*
 * Checks that a game context keeps one ads kit for each host and that a kit's answers arrive on
 * its own host's thread, using a hand-driven clock and two headless hosts.
 */
using Tessera.Engine.Hosting;
using Tessera.Game.Tests.Ads.Support;
using Tessera.Game.Tests.Support;
using Tessera.Tests.Shared;

namespace Tessera.Game.Tests.Ads;

[Collection(GameSceneCollection.Name)]
public sealed class AdsContextTests
{
    [Fact]
    public void The_kit_is_made_once_per_host_and_reports_on_that_host_s_main_thread()
    {
        var time = new ManualTimeProvider();
        using var context = new GameContext(GameTable.Content) { AdsTime = time };
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();

        var ads = context.StartAds(first.Engine);
        Assert.Same(ads, context.StartAds(first.Engine));
        var other = context.StartAds(second.Engine);
        Assert.NotSame(ads.Kit, other.Kit);

        var reports = new List<string>();
        other.Kit.Initialise(null).OnComplete(error => reports.Add(error?.ToString() ?? "done"));
        // The clock completes the initialisation, but the report waits in the second host's queue:
        // stepping the first host delivers nothing, and stepping the second delivers it.
        time.AdvanceSeconds(0.5);
        Assert.Empty(reports);
        first.Step();
        Assert.Empty(reports);
        second.Step();
        Assert.Equal(["done"], reports);
    }
}
