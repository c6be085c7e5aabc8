/*
 * Follows a placement from Show to its end and checks the log lines, the placement state and what
 * the presenter was asked to do. Tests of timing and the close button use the headless presenter
 * on the manual clock; the others use RecordingPresenter, whose stored callbacks let a test report
 * clicks and closes at moments of its choice. Show and Hide reach the presenter at once, but
 * listener callbacks wait in the queue until Run. Take is called before the part under test to
 * drop the lines from initialising and loading.
 */
using Tessera.Ads.Tests.Support;

namespace Tessera.Ads.Tests;

public class ShowTests
{
    [Fact]
    public void A_rewarded_show_covers_the_window_and_completes_by_itself_after_its_countdown()
    {
        var ads = new TestAds().Initialised().Loaded(TestAds.Rewarded);
        ads.Take();

        ads.Kit.Show(TestAds.Rewarded);
        ads.Run(1);
        Assert.Equal(TestAds.Rewarded, ads.Headless.RewardedOnScreen);
        Assert.True(ads.Headless.Click(TestAds.Rewarded));
        // The countdown is 5 seconds: 1 + 3.9 = 4.9 leaves the show open, and the next 0.1 ends it
        // exactly at 5.
        ads.Run(3.9);
        Assert.Equal(PlacementState.Showing, ads.Kit.GetPlacementState(TestAds.Rewarded));
        ads.Run(0.1);

        Assert.Null(ads.Headless.RewardedOnScreen);
        Assert.Equal(
            ["ShowStart Rewarded", "Impression Rewarded", "Paid Rewarded", "Click Rewarded", "ShowComplete Rewarded Completed"],
            ads.Log);
        // The transaction id is the placement name with a running number, here the first payment.
        Assert.Equal(new AdTransaction("Rewarded-1", TestAds.Rewarded, 0.02m, "USD"), ads.Listener.Transactions.Single());
    }

    /// <summary>
    /// The press times lie around the 5-second countdown. At 2 seconds the skippable placement
    /// closes as Skipped, while the other refuses the press and has no result. A press at exactly 5
    /// already counts as Completed.
    /// </summary>
    [Theory]
    [InlineData(TestAds.Skippable, 2, true, ShowResult.Skipped)]
    [InlineData(TestAds.Skippable, 5, true, ShowResult.Completed)]
    [InlineData(TestAds.Rewarded, 2, false, null)]
    [InlineData(TestAds.Rewarded, 6, true, ShowResult.Completed)]
    public void The_close_button_skips_only_where_allowed_and_completes_after_the_countdown(
        string placement, double pressAt, bool closes, ShowResult? result)
    {
        var ads = new TestAds();
        // Left on, this would end the show at 5 seconds, and the press at 6 would find nothing to
        // close.
        ads.Headless.ClosesByItself = false;
        ads.Initialised().Loaded(placement).Take();

        ads.Kit.Show(placement);
        ads.Run(pressAt);
        Assert.Equal(closes, ads.Headless.PressClose());
        ads.Run();

        var completions = ads.Log.Where(l => l.StartsWith("ShowComplete", StringComparison.Ordinal));
        Assert.Equal(result is null ? [] : [$"ShowComplete {placement} {result}"], completions);
        // A closed show uses up its load, so the placement must be loaded again before the next
        // one.
        Assert.Equal(closes ? PlacementState.NotLoaded : PlacementState.Showing, ads.Kit.GetPlacementState(placement));
    }

    [Fact]
    public void A_presenter_that_reports_twice_or_late_completes_the_show_once()
    {
        var presenter = new RecordingPresenter();
        var ads = new TestAds(presenter).Initialised().Loaded(TestAds.Skippable);

        ads.Kit.Show(TestAds.Skippable);
        Assert.Equal(["ShowRewarded Skippable 5 skippable"], presenter.Calls);
        // Kept in locals because the next Show replaces LastClick and LastClose, and the old
        // callbacks are needed after that.
        var click = presenter.LastClick!;
        var close = presenter.LastClose!;
        // The first report decides the result. The second close, with a different outcome, and the
        // click after it must leave no line in the log.
        close(RewardedCloseOutcome.AfterCountdown);
        close(RewardedCloseOutcome.BeforeCountdown);
        click();
        // Nothing has been pumped since Show, so this drops only the older lines; those of the
        // show are still queued.
        ads.Take();
        ads.Run();

        Assert.Equal(
            ["ShowStart Skippable", "Impression Skippable", "Paid Skippable", "ShowComplete Skippable Completed"],
            ads.Log);

        // A report about the finished show must not touch the next one.
        ads.Loaded(TestAds.Skippable).Take();
        ads.Kit.Show(TestAds.Skippable);
        // This is the first show's callback, called while the second is open. The kit must tell
        // the two apart although the placement is the same.
        close(RewardedCloseOutcome.AfterCountdown);
        ads.Run();
        Assert.Equal(PlacementState.Showing, ads.Kit.GetPlacementState(TestAds.Skippable));
        Assert.DoesNotContain(ads.Log, l => l.StartsWith("ShowComplete", StringComparison.Ordinal));
    }

    [Fact]
    public void An_early_close_where_skipping_is_not_allowed_still_counts_as_skipped()
    {
        var presenter = new RecordingPresenter();
        var ads = new TestAds(presenter).Initialised().Loaded(TestAds.Rewarded);

        ads.Kit.Show(TestAds.Rewarded);
        // The headless close button would refuse this press, but another presenter may still
        // report it. The outcome decides the result, not the placement's skip flag.
        presenter.LastClose!(RewardedCloseOutcome.BeforeCountdown);
        ads.Run();

        Assert.Equal("ShowComplete Rewarded Skipped", ads.Log[^1]);
    }

    [Theory]
    [InlineData(TestAds.Banner)]
    [InlineData(TestAds.Rewarded)]
    public void A_presenter_that_cannot_show_fails_the_show_and_the_placement_stays_ready(string placement)
    {
        var presenter = new RecordingPresenter { FailWith = new InvalidOperationException("no window") };
        var ads = new TestAds(presenter).Initialised().Loaded(placement);
        ads.Take();

        // The presenter throws inside this call, yet Show does not pass the exception on; it
        // arrives as a ShowFail callback that carries the text.
        ads.Kit.Show(placement);
        ads.Run();

        Assert.Equal([$"ShowFail {placement} ShowFailed"], ads.Log);
        Assert.Contains("no window", ads.Listener.Errors.Single().Message);
        Assert.Equal(PlacementState.ReadyToShow, ads.Kit.GetPlacementState(placement));

        // Shown again without a new Load, which works only because the failed attempt left the
        // placement ready.
        presenter.FailWith = null;
        ads.Kit.Show(placement);
        ads.Run();
        Assert.Equal($"Paid {placement}", ads.Log[^1]);
    }

    [Fact]
    public void A_banner_shows_as_a_strip_until_hidden_with_one_impression_and_payment_per_show()
    {
        var presenter = new RecordingPresenter();
        var ads = new TestAds(presenter).Initialised().Loaded(TestAds.Banner);
        ads.Take();

        ads.Kit.Show(TestAds.Banner);
        var firstClick = presenter.LastClick!;
        // A long wait adds no second impression or payment; they belong to the show, not to time
        // on screen.
        ads.Run(30);
        firstClick();
        ads.Run();
        Assert.Equal(["ShowStart Banner", "Impression Banner", "Paid Banner", "Click Banner"], ads.Take());

        ads.Kit.Hide(TestAds.Banner);
        // The second Hide finds nothing on screen and must not reach the presenter, so Calls holds
        // one HideBanner.
        ads.Kit.Hide(TestAds.Banner);
        firstClick();
        ads.Run();
        Assert.Empty(ads.Log);
        Assert.Equal(["ShowBanner Banner", "HideBanner Banner"], presenter.Calls);

        // No Load comes before this: unlike a closed rewarded show, a hidden banner can be shown
        // again, with a new payment number.
        ads.Kit.Show(TestAds.Banner);
        ads.Run();
        Assert.Equal(["ShowStart Banner", "Impression Banner", "Paid Banner"], ads.Take());
        Assert.Equal(["Banner-1", "Banner-2"], ads.Listener.Transactions.Select(t => t.TransactionId));
    }

    [Fact]
    public void The_headless_presenter_keeps_the_banner_on_screen_until_hidden()
    {
        var ads = new TestAds().Initialised().Loaded(TestAds.Banner);

        ads.Kit.Show(TestAds.Banner);
        ads.Run(60);
        Assert.Equal([TestAds.Banner], ads.Headless.VisibleBanners);
        Assert.True(ads.Headless.Click(TestAds.Banner));

        ads.Kit.Hide(TestAds.Banner);
        Assert.Empty(ads.Headless.VisibleBanners);
        // Click answers false once the banner is gone, so the result also tells whether it was on
        // screen.
        Assert.False(ads.Headless.Click(TestAds.Banner));
    }

    [Fact]
    public void Hiding_a_rewarded_show_does_nothing_it_closes_only_through_its_own_button()
    {
        var presenter = new RecordingPresenter();
        var ads = new TestAds(presenter).Initialised().Loaded(TestAds.Rewarded);
        ads.Kit.Show(TestAds.Rewarded);

        ads.Kit.Hide(TestAds.Rewarded);
        ads.Run();

        Assert.Equal(PlacementState.Showing, ads.Kit.GetPlacementState(TestAds.Rewarded));
        Assert.DoesNotContain(presenter.Calls, c => c.StartsWith("Hide", StringComparison.Ordinal));
    }

    [Fact]
    public void A_show_hidden_before_its_start_was_delivered_reports_no_start()
    {
        var ads = new TestAds().Initialised().Loaded(TestAds.Banner);
        ads.Take();

        ads.Kit.Show(TestAds.Banner);
        // There is no Run in between, so the start lines are still queued when the banner is
        // hidden, and they must be dropped on delivery.
        ads.Kit.Hide(TestAds.Banner);
        ads.Run();

        Assert.Empty(ads.Log);
        Assert.Empty(ads.Headless.VisibleBanners);
    }
}
