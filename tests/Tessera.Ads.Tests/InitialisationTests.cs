/*
 * Checks how the ads kit starts up, succeeds, fails and is retried. Each test builds its own
 * TestAds, calls Kit.Initialise and moves a manual clock, so nothing waits on real time. A result
 * shows only after the start delay has passed and the main-thread queue has been pumped: Run
 * covers both steps, while Time.AdvanceSeconds and Main.Pump take them one at a time. Outcomes are
 * read from the returned operation, the kit's flags and the listener's log, which must agree.
 */
using Tessera.Ads.Tests.Support;
using Tessera.Tests.Shared;

namespace Tessera.Ads.Tests;

public class InitialisationTests
{
    [Fact]
    public void A_success_is_reported_through_the_operation_and_the_listeners_after_the_delay_and_a_pump()
    {
        var ads = new TestAds();
        var completions = new List<string>();

        var operation = ads.Kit.Initialise(ads.Kit.ConsentFormProvider);
        operation.OnComplete(error => completions.Add(error?.ToString() ?? "no error"));

        Assert.True(ads.Kit.IsInitialisedOrInitialising);
        Assert.False(ads.Kit.IsInitialised);
        // The start delay is 0.5 s: 0.4 falls short, and the next 0.1 reaches it but leaves the
        // result queued, so callbacks and flags stay unchanged until the pump.
        ads.Run(0.4);
        Assert.False(operation.IsComplete);
        ads.Time.AdvanceSeconds(0.1);
        Assert.Empty(completions);
        Assert.False(ads.Kit.IsInitialised);

        ads.Main.Pump();

        Assert.True(ads.Kit.IsInitialised);
        Assert.True(operation.IsComplete);
        Assert.Null(operation.Error);
        Assert.Equal(["no error"], completions);
        Assert.Equal(["InitialisationComplete"], ads.Log);
    }

    [Fact]
    public void An_injected_failure_is_reported_through_both_and_a_later_attempt_can_succeed()
    {
        var ads = new TestAds();
        ads.Kit.Faults.InitialisationError = "network unreachable";
        AdsError? reported = null;

        var failed = ads.Kit.Initialise(null);
        failed.OnComplete(error => reported = error);
        ads.Run(0.5);

        Assert.Equal(new AdsError(AdsErrorKind.InitialisationFailed, "network unreachable"), reported);
        Assert.Equal(reported, failed.Error);
        Assert.Contains("network unreachable", failed.ToString());
        Assert.Equal(["InitialisationFail InitialisationFailed: network unreachable"], ads.Take());
        // A failed start leaves the kit neither initialised nor initialising, which is what lets
        // the next Initialise begin a new operation.
        Assert.False(ads.Kit.IsInitialisedOrInitialising);

        ads.Kit.Faults.InitialisationError = null;
        var retried = ads.Kit.Initialise(null);
        ads.Run(0.5);

        Assert.NotSame(failed, retried);
        Assert.Null(retried.Error);
        Assert.True(ads.Kit.IsInitialised);
        Assert.Equal(["InitialisationComplete"], ads.Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_initialise_while_initialising_or_initialised_starts_nothing_and_returns_the_same_operation(bool waitForFirst)
    {
        var ads = new TestAds();
        var first = ads.Kit.Initialise(ads.Kit.ConsentFormProvider);
        if (waitForFirst)
        {
            ads.Run(0.5);
        }

        // A fault set now would fail a new attempt; the kit must not make one.
        ads.Kit.Faults.InitialisationError = "must not be used";
        var second = ads.Kit.Initialise(new ConsentFormProvider("Another"));
        // Ten times the start delay, so a wrongly started second attempt would have finished and
        // shown up in the log.
        ads.Run(5);

        Assert.Same(first, second);
        Assert.Null(second.Error);
        Assert.Equal(["InitialisationComplete"], ads.Log);
    }

    [Fact]
    public void A_callback_attached_after_completion_still_runs_on_the_main_thread_not_inside_the_call()
    {
        var ads = new TestAds().Initialised();
        // The kit is already initialised, so this operation is complete before the callback is
        // attached.
        var operation = ads.Kit.Initialise(null);
        var runs = 0;

        operation.OnComplete(_ => runs++);

        Assert.Equal(0, runs);
        ads.Main.Pump();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_result_names_the_provider_the_kit_started_with()
    {
        var ads = new TestAds();

        ads.Kit.Initialise(new ConsentFormProvider("Own form"));
        ads.Run(0.5);

        Assert.Equal(new ConsentFormProvider("Own form"), ads.Listener.LastInitialisation!.ConsentFormProvider);
    }

    [Fact]
    public void The_kit_refuses_to_be_created_without_a_main_thread_context()
    {
        var previous = SynchronizationContext.Current;
        // The context is per thread and the constructor needs one, so it is cleared only for this
        // call and put back in the finally block, even when the assertion fails.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var time = new ManualTimeProvider();
            Assert.Throws<InvalidOperationException>(() => new AdsKit(AdsSettings.LoadDefault(), new HeadlessAdPresenter(time), time));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
