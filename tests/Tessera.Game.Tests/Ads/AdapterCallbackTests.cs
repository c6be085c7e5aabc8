/*
 * Calls the ads adapter's listener methods directly and checks the log line and the game events
 * that follow from each. The table test passes a short text such as "ShowAdStart ShopRewarded" to
 * Call, which turns it into the matching method call on the loaded stage. Two further tests cover
 * what single callbacks cannot show: a banner going through the kit from load to show, and one
 * placement name serving both rewards. Events raised while the stage loads are cleared before the
 * calls whose events are compared.
 */
using Tessera.Ads;
using Tessera.Engine.Diagnostics;
using Tessera.Game.Ads;
using Tessera.Game.Tests.Ads.Support;
using Tessera.Game.Tests.Support;
using static Tessera.Game.Tests.Ads.Support.AdapterStage;

namespace Tessera.Game.Tests.Ads;

[Collection(GameSceneCollection.Name)]
public sealed class AdapterCallbackTests
{
    /// <summary>
    /// Shared by the failure rows, which is why even a failed load or initialisation is expected to
    /// read "ShowFailed: boom".
    /// </summary>
    private static readonly AdsError Fault = new(AdsErrorKind.ShowFailed, "boom");

    /// <summary>
    /// Each row holds the call, its exact log line and the events in order. Completed and Skipped
    /// raise the same event for a rewarded placement, so the result reaches only the log. The
    /// lower-case ids raise nothing, which fixes that placement names are matched by case. Only the
    /// game's placement raises OnShowAdFailed when a show fails.
    /// </summary>
    public static TheoryData<string, string, string[]> Callbacks => new()
    {
        { "InitialisationComplete", "Promova is initialised successfully.", [] },
        { "InitialisationFail", "Promova failed to initialise with error ShowFailed: boom.", [] },
        // The banner is shown at once, which the kit, still starting, cannot do yet.
        { "LoadAdComplete Banner", "Promova has successfully loaded ad for placementId: Banner.", ["OnShowAdFailed"] },
        { "LoadAdComplete GameRewarded", "Promova has successfully loaded ad for placementId: GameRewarded.", [] },
        { "LoadAdFail Banner", "Promova has failed to load ad for placementId: Banner with error: ShowFailed: boom.", [] },
        { "ShowAdStart ShopRewarded", "Promova has started showing ad for placementId: ShopRewarded.", [] },
        { "ShowAdClick ShopRewarded", "Promova has recognised click on ad for placementId: ShopRewarded.", [] },
        { "ShowAdComplete ShopRewarded Completed", "Promova has completed showing ad for placementId: ShopRewarded with result: Completed.", ["AddCoinToPlayer:200"] },
        { "ShowAdComplete ShopRewarded Skipped", "Promova has completed showing ad for placementId: ShopRewarded with result: Skipped.", ["AddCoinToPlayer:200"] },
        { "ShowAdComplete GameRewarded Skipped", "Promova has completed showing ad for placementId: GameRewarded with result: Skipped.", ["OnRewardedGameAdShowed"] },
        { "ShowAdComplete shoprewarded Completed", "Promova has completed showing ad for placementId: shoprewarded with result: Completed.", [] },
        { "ShowAdComplete Banner Completed", "Promova has completed showing ad for placementId: Banner with result: Completed.", [] },
        { "ShowAdFail GameRewarded", "Promova has failed to show ad for placementId: GameRewarded with Error: ShowFailed: boom.", ["OnShowAdFailed"] },
        { "ShowAdFail ShopRewarded", "Promova has failed to show ad for placementId: ShopRewarded with Error: ShowFailed: boom.", [] },
        { "ShowAdFail gamerewarded", "Promova has failed to show ad for placementId: gamerewarded with Error: ShowFailed: boom.", [] },
        { "AdImpressionRecorded Banner", "Promova has recorded impression for ad for placementId: Banner.", [] },
        { "AdPaid ShopRewarded", "Promova has recorded pay for ad: ShopRewarded with transaction: T-1 (0.02 USD).", [] },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_callback_writes_its_line_and_raises_only_its_events(string call, string line, string[] events)
    {
        using var stage = new AdapterStage().Load();
        stage.Events.Clear();
        // Loading has already written lines, so the count marks where this call's own output
        // begins.
        var before = stage.Lines().Count;

        Call(stage.Adapter, call);

        Assert.Equal([line], stage.Lines().Skip(before));
        Assert.Equal(events, stage.Events.Raised);
        Assert.All(stage.Host.Log.Entries.Skip(before), entry => Assert.Equal(LogLevel.Info, entry.Level));
    }

    [Fact]
    public void A_loaded_banner_is_shown_at_once_and_its_line_follows_the_show_request()
    {
        using var stage = new AdapterStage().Load();
        // Initialisation has to finish before the load is requested; the longer run below covers
        // the load and the show that follows it.
        stage.Run(0.6);
        stage.Adapter.LoadAdGameBannerAd();
        stage.Run(1.1);

        Assert.Equal(PlacementState.Showing, stage.Kit.GetPlacementState(Banner));
        Assert.NotNull(stage.Presenter.BannerOf(Banner));
        var lines = stage.Lines();
        Assert.True(lines.IndexOf("Promova has successfully loaded ad for placementId: Banner.") < lines.IndexOf("Promova has started showing ad for placementId: Banner."));
    }

    [Fact]
    public void One_name_for_both_rewarded_placements_raises_both_the_coins_first()
    {
        // Gives the game's placement the shop's name, so a single completion matches both rewards;
        // the list below also fixes their order.
        using var stage = new AdapterStage(gameRewarded: ShopRewarded).Load();
        stage.Events.Clear();

        stage.Adapter.OnShowAdComplete(ShopRewarded, ShowResult.Completed);

        Assert.Equal(["AddCoinToPlayer:200", "OnRewardedGameAdShowed"], stage.Events.Raised);
    }

    /// <summary>
    /// Splits at spaces into method, placement id and result, so "ShowAdComplete ShopRewarded
    /// Skipped" gives all three. The initialisation calls have no id and leave it empty.
    /// </summary>
    private static void Call(ThisAdsManager adapter, string call)
    {
        var parts = call.Split(' ');
        var id = parts.Length > 1 ? parts[1] : "";
        switch (parts[0])
        {
            case "InitialisationComplete": adapter.OnInitialisationComplete(new InitialisationResult(null)); break;
            case "InitialisationFail": adapter.OnInitialisationFail(Fault); break;
            // The kind is Rewarded even for the Banner row, which still expects a show attempt, so
            // the adapter must go by the placement id.
            case "LoadAdComplete": adapter.OnLoadAdComplete(id, new LoadResult(id, AdKind.Rewarded)); break;
            case "LoadAdFail": adapter.OnLoadAdFail(id, Fault); break;
            case "ShowAdStart": adapter.OnShowAdStart(id); break;
            case "ShowAdClick": adapter.OnShowAdClick(id); break;
            case "ShowAdComplete": adapter.OnShowAdComplete(id, Enum.Parse<ShowResult>(parts[2])); break;
            case "ShowAdFail": adapter.OnShowAdFail(id, Fault); break;
            case "AdImpressionRecorded": adapter.OnAdImpressionRecorded(id); break;
            case "AdPaid": adapter.OnAdPaid(id, new AdTransaction("T-1", id, 0.02m, "USD")); break;
            // A misspelt row fails with its own text instead of passing without a call.
            default: throw new ArgumentException(call);
        }
    }
}
