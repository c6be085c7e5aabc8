/*
 * Checks the states a placement moves through as it is loaded, shown, hidden or made to fail, and
 * the event that each request produces. Tests usually chain Initialised and Loaded on a TestAds to
 * reach a starting point, then call Load, Show or Hide and let time pass with Run. Take returns
 * the log so far and empties it, so it is called before the step under test to drop the events of
 * the setup. Kit.Faults injects errors and delays. With the normal settings a banner loads in 1 s
 * and a rewarded placement in 2 s.
 */
using Tessera.Ads.Tests.Support;

namespace Tessera.Ads.Tests;

public class PlacementTests
{
    [Fact]
    public void A_rewarded_placement_goes_from_not_loaded_through_ready_and_showing_back_to_not_loaded()
    {
        var ads = new TestAds().Initialised();
        ads.Take();
        var state = () => ads.Kit.GetPlacementState(TestAds.Rewarded);

        Assert.Equal(PlacementState.NotLoaded, state());
        ads.Kit.Load(TestAds.Rewarded);
        Assert.Equal(PlacementState.Loading, state());
        // Stops just short of the 2 s load delay; the next 0.1 s completes it.
        ads.Run(1.9);
        Assert.Equal(PlacementState.Loading, state());
        ads.Run(0.1);
        Assert.Equal(PlacementState.ReadyToShow, state());
        Assert.Equal(["LoadComplete Rewarded"], ads.Take());

        ads.Kit.Show(TestAds.Rewarded);
        Assert.Equal(PlacementState.Showing, state());
        // Long enough for the ad to play to its end. A completed show uses up the content, so the
        // placement drops to NotLoaded and the next Show fails with NotReady until it is loaded
        // again.
        ads.Run(5);
        Assert.Equal(PlacementState.NotLoaded, state());
        Assert.Equal("ShowComplete Rewarded Completed", ads.Take()[^1]);

        ads.Kit.Show(TestAds.Rewarded);
        ads.Run();
        Assert.Equal(["ShowFail Rewarded NotReady"], ads.Take());
        ads.Loaded(TestAds.Rewarded);
    }

    [Fact]
    public void A_hidden_banner_keeps_its_content_and_is_ready_to_show_again()
    {
        var ads = new TestAds().Initialised().Loaded(TestAds.Banner);

        ads.Kit.Show(TestAds.Banner);
        Assert.Equal(PlacementState.Showing, ads.Kit.GetPlacementState(TestAds.Banner));
        // Unlike a completed rewarded show, hiding keeps the content. No Run is needed between
        // these calls, as Show and Hide change the state before they return.
        ads.Kit.Hide(TestAds.Banner);
        Assert.Equal(PlacementState.ReadyToShow, ads.Kit.GetPlacementState(TestAds.Banner));
        ads.Kit.Show(TestAds.Banner);
        Assert.Equal(PlacementState.Showing, ads.Kit.GetPlacementState(TestAds.Banner));
    }

    [Theory]
    [InlineData("rewarded")]
    [InlineData("REWARDED")]
    [InlineData("Rewarded ")]
    [InlineData("")]
    [InlineData("Nowhere")]
    public void A_name_that_is_not_configured_exactly_matches_nothing(string name)
    {
        var ads = new TestAds().Initialised().Loaded(TestAds.Rewarded);
        ads.Take();

        ads.Kit.Load(name);
        ads.Kit.Show(name);
        ads.Kit.Hide(name);
        ads.Run(10);

        Assert.Equal(PlacementState.Unknown, ads.Kit.GetPlacementState(name));
        // Three calls give two entries: hiding an unknown name is silent, while Load and Show each
        // report a failure. Names must match in case and spacing, so even "Rewarded " with a
        // trailing space is unknown.
        Assert.Equal([$"LoadFail {name} UnknownPlacement", $"ShowFail {name} UnknownPlacement"], ads.Log);
        Assert.Equal(PlacementState.ReadyToShow, ads.Kit.GetPlacementState(TestAds.Rewarded));
    }

    /// <summary>
    /// The condition set up before Rewarded is shown; each one must make that show fail.
    /// </summary>
    public enum Situation
    {
        NotInitialised,
        NotLoaded,
        Loading,
        AlreadyShowing,
        OtherRewardedOnScreen,
        InjectedFault,
    }

    /// <summary>
    /// The last column is the state before the refused show as well as after it. Loading, for
    /// example, stays Loading, because Run without an argument does not let the 2 s load finish.
    /// </summary>
    [Theory]
    [InlineData(Situation.NotInitialised, AdsErrorKind.NotInitialised, PlacementState.NotLoaded)]
    [InlineData(Situation.NotLoaded, AdsErrorKind.NotReady, PlacementState.NotLoaded)]
    [InlineData(Situation.Loading, AdsErrorKind.NotReady, PlacementState.Loading)]
    [InlineData(Situation.AlreadyShowing, AdsErrorKind.AlreadyShowing, PlacementState.Showing)]
    [InlineData(Situation.OtherRewardedOnScreen, AdsErrorKind.AlreadyShowing, PlacementState.ReadyToShow)]
    [InlineData(Situation.InjectedFault, AdsErrorKind.ShowFailed, PlacementState.ReadyToShow)]
    public void A_show_that_cannot_start_fails_and_leaves_the_placement_as_it_was(Situation situation, AdsErrorKind expected, PlacementState after)
    {
        var ads = new TestAds();
        if (situation != Situation.NotInitialised)
        {
            ads.Initialised();
        }

        // NotInitialised and NotLoaded need no case: the first skipped Initialised above, and the
        // second is the state right after it.
        switch (situation)
        {
            case Situation.Loading:
                ads.Kit.Load(TestAds.Rewarded);
                break;
            case Situation.AlreadyShowing:
                ads.Loaded(TestAds.Rewarded).Kit.Show(TestAds.Rewarded);
                break;
            case Situation.OtherRewardedOnScreen:
                // Rewarded is loaded and ready itself; it is refused only because Skippable is on
                // screen. The error is AlreadyShowing although Rewarded is not the one showing.
                ads.Loaded(TestAds.Skippable).Loaded(TestAds.Rewarded).Kit.Show(TestAds.Skippable);
                break;
            case Situation.InjectedFault:
                ads.Loaded(TestAds.Rewarded).Kit.Faults.ShowErrors[TestAds.Rewarded] = "player cancelled";
                break;
        }

        // Flushes the events of the setup, so that the log below holds only the answer to the show
        // under test.
        ads.Run();
        ads.Take();

        ads.Kit.Show(TestAds.Rewarded);
        ads.Run();

        Assert.Equal([$"ShowFail Rewarded {expected}"], ads.Log);
        Assert.Equal(after, ads.Kit.GetPlacementState(TestAds.Rewarded));
        if (situation == Situation.InjectedFault)
        {
            Assert.Equal("player cancelled", ads.Listener.Errors[^1].Message);
        }
    }

    [Fact]
    public void A_second_rewarded_can_show_once_the_first_has_closed()
    {
        var ads = new TestAds().Initialised().Loaded(TestAds.Rewarded).Loaded(TestAds.Skippable);
        ads.Kit.Show(TestAds.Rewarded);
        // The first ad must play out before the next Show, or it would be refused with
        // AlreadyShowing.
        ads.Run(5);
        ads.Take();

        ads.Kit.Show(TestAds.Skippable);
        ads.Run(5);

        Assert.Equal("ShowComplete Skippable Completed", ads.Log[^1]);
    }

    [Fact]
    public void Loads_answer_by_the_state_they_find()
    {
        var ads = new TestAds();
        ads.Kit.Load(TestAds.Banner);
        ads.Run(1);
        Assert.Equal(["LoadFail Banner NotInitialised"], ads.Take());
        Assert.Equal(PlacementState.NotLoaded, ads.Kit.GetPlacementState(TestAds.Banner));

        ads.Initialised().Take();
        ads.Kit.Load(TestAds.Banner);
        ads.Run(0.5);
        // Asked for halfway through the first load. One completion at 1 s shows that the repeat
        // neither restarts the delay nor adds an event of its own.
        ads.Kit.Load(TestAds.Banner);
        ads.Run(0.5);
        Assert.Equal(["LoadComplete Banner"], ads.Take());

        // The content is ready already, so this load is answered with another LoadComplete,
        // without the 1 s wait.
        ads.Kit.Load(TestAds.Banner);
        ads.Run();
        Assert.Equal(["LoadComplete Banner"], ads.Take());

        ads.Kit.Show(TestAds.Banner);
        ads.Run();
        ads.Take();
        ads.Kit.Load(TestAds.Banner);
        ads.Run(1);
        Assert.Equal(["LoadFail Banner AlreadyShowing"], ads.Take());
        Assert.Equal(PlacementState.Showing, ads.Kit.GetPlacementState(TestAds.Banner));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_asked_for_while_initialising_starts_after_a_success_and_fails_after_a_failure(bool initialisationFails)
    {
        var ads = new TestAds();
        ads.Kit.Faults.InitialisationError = initialisationFails ? "offline" : null;
        ads.Kit.Initialise(null);

        ads.Kit.Load(TestAds.Banner);
        Assert.Equal(PlacementState.Loading, ads.Kit.GetPlacementState(TestAds.Banner));
        // Run in two steps, so that the end of the initialisation is handled at 0.5 s, before the
        // next 0.9 s are counted.
        ads.Run(0.5);
        ads.Run(0.9);

        if (initialisationFails)
        {
            Assert.Equal(["InitialisationFail InitialisationFailed: offline", "LoadFail Banner NotInitialised"], ads.Log);
            Assert.Equal(PlacementState.NotLoaded, ads.Kit.GetPlacementState(TestAds.Banner));
            return;
        }

        // The load delay counts from the end of the initialisation.
        Assert.Equal(["InitialisationComplete"], ads.Take());
        // The load was requested at 0 s and initialisation ended at 0.5 s, so it is due at 1.5 s.
        // At 1.4 s it was still missing; counted from the request it would have completed at 1 s.
        ads.Run(0.1);
        Assert.Equal(["LoadComplete Banner"], ads.Log);
    }

    [Fact]
    public void An_injected_load_failure_holds_for_its_placement_until_removed()
    {
        var ads = new TestAds().Initialised();
        ads.Take();
        ads.Kit.Faults.LoadErrors[TestAds.Rewarded] = "no fill";

        ads.Kit.Load(TestAds.Rewarded);
        ads.Kit.Load(TestAds.Skippable);
        // The injected error does not show at once: the placement goes through Loading and fails
        // only after the usual delay.
        Assert.Equal(PlacementState.Loading, ads.Kit.GetPlacementState(TestAds.Rewarded));
        ads.Run(2);

        Assert.Equal(["LoadFail Rewarded LoadFailed", "LoadComplete Skippable"], ads.Take());
        Assert.Equal(new AdsError(AdsErrorKind.LoadFailed, "no fill"), ads.Listener.Errors.Single());
        Assert.Equal(PlacementState.NotLoaded, ads.Kit.GetPlacementState(TestAds.Rewarded));

        // The fault is not used up by the first failure, so a second load fails in the same way
        // until the entry is removed.
        ads.Kit.Load(TestAds.Rewarded);
        ads.Run(2);
        Assert.Equal(["LoadFail Rewarded LoadFailed"], ads.Take());

        ads.Kit.Faults.LoadErrors.Remove(TestAds.Rewarded);
        ads.Loaded(TestAds.Rewarded);
    }

    [Fact]
    public void Injected_delays_replace_those_of_the_settings()
    {
        var ads = new TestAds();
        ads.Kit.Faults.InitialisationDelay = TimeSpan.FromSeconds(3);
        ads.Kit.Faults.LoadDelay = TimeSpan.Zero;

        ads.Kit.Initialise(null);
        // The injected 3 s replace the usual 0.5 s, so the kit must still be starting at 2.9 s.
        ads.Run(2.9);
        Assert.False(ads.Kit.IsInitialised);
        ads.Run(0.1);
        Assert.True(ads.Kit.IsInitialised);

        ads.Kit.Load(TestAds.Rewarded);
        // Even with a zero delay the load does not finish inside the call; it needs the Run below
        // to become ready.
        Assert.Equal(PlacementState.Loading, ads.Kit.GetPlacementState(TestAds.Rewarded));
        ads.Run();
        Assert.Equal(PlacementState.ReadyToShow, ads.Kit.GetPlacementState(TestAds.Rewarded));
    }
}
