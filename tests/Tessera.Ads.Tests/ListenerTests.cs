/*
 * Checks who hears the kit's events, in what order and on which thread. RecordingListener
 * instances write each event to a log, with their name in front when they have one, so a single
 * list shows both order and recipients. TestAds registers a listener of its own, and tests add or
 * remove others around it. Events are queued for the main thread and reach listeners only when
 * Main.Pump or Run drains the queue.
 */
using Tessera.Ads.Tests.Support;

namespace Tessera.Ads.Tests;

public class ListenerTests
{
    [Fact]
    public void Registering_twice_keeps_one_registration_and_unregistering_ends_it()
    {
        var ads = new TestAds();
        // TestAds has already registered this listener, so both calls are repeats; the single log
        // entry below shows that they add nothing.
        ads.Kit.RegisterListener(ads.Listener);
        ads.Kit.RegisterListener(ads.Listener);

        ads.Kit.Initialise(null);
        ads.Run(0.5);
        Assert.Equal(["InitialisationComplete"], ads.Take());

        ads.Kit.UnregisterListener(ads.Listener);
        ads.Kit.UnregisterListener(ads.Listener);
        ads.Kit.Load(TestAds.Banner);
        ads.Run(1);
        Assert.Empty(ads.Log);
    }

    [Fact]
    public void Listeners_are_called_by_callback_order_then_registration_order()
    {
        var ads = new TestAds();
        ads.Kit.UnregisterListener(ads.Listener);
        var log = new List<string>();
        var late = new RecordingListener(log, "late", 5);
        var firstOfOne = new RecordingListener(log, "one-a", 1);
        var early = new RecordingListener(log, "early", -3);
        var secondOfOne = new RecordingListener(log, "one-b", 1);
        // Orders come in as 5, 1, -3, 1 and must go out as -3, 1, 1, 5. The tie is settled by
        // first registration: one-a is registered again at the end, yet stays ahead of one-b.
        foreach (var listener in new[] { late, firstOfOne, early, secondOfOne, firstOfOne })
        {
            ads.Kit.RegisterListener(listener);
        }

        ads.Kit.Initialise(null);
        ads.Run(0.5);

        Assert.Equal(
            ["early: InitialisationComplete", "one-a: InitialisationComplete", "one-b: InitialisationComplete", "late: InitialisationComplete"],
            log);
    }

    [Fact]
    public void A_listener_unregistered_during_a_callback_gets_nothing_more_and_one_registered_then_gets_the_next()
    {
        var ads = new TestAds();
        var log = ads.Log;
        var second = new RecordingListener(log, "second");
        var newcomer = new RecordingListener(log, "newcomer");
        // Runs inside the first callback, before second has had its turn: second is dropped from
        // the round under way, while newcomer must wait for the next event. The load event runs it
        // again, when both calls are repeats without effect.
        ads.Listener.OnEach = _ =>
        {
            ads.Kit.UnregisterListener(second);
            ads.Kit.RegisterListener(newcomer);
        };
        ads.Kit.RegisterListener(second);

        ads.Kit.Initialise(null);
        ads.Run(0.5);
        Assert.Equal(["InitialisationComplete"], ads.Take());

        ads.Kit.Load(TestAds.Banner);
        ads.Run(1);
        Assert.Equal(["LoadComplete Banner", "newcomer: LoadComplete Banner"], ads.Take());
    }

    [Fact]
    public void A_failing_listener_does_not_silence_the_others_and_its_fault_reaches_the_main_thread()
    {
        var ads = new TestAds();
        // Order 0 puts this listener ahead of the TestAds one, so the log can show that a listener
        // after the fault is still called.
        var failing = new RecordingListener(ads.Log, "failing", 0) { OnEach = _ => throw new InvalidOperationException("listener fault") };
        ads.Kit.RegisterListener(failing);
        var operationRan = false;

        ads.Kit.Initialise(null).OnComplete(_ => operationRan = true);
        // Time and pump are split so that the listener's exception comes out of Pump, where it can
        // be caught.
        ads.Time.AdvanceSeconds(0.5);
        var fault = Assert.Throws<InvalidOperationException>(ads.Main.Pump);

        Assert.Equal("listener fault", fault.Message);
        Assert.True(operationRan);
        Assert.Equal(["failing: InitialisationComplete", "InitialisationComplete"], ads.Log);
    }

    [Fact]
    public void Callbacks_fired_from_a_timer_thread_wait_for_the_main_thread_and_run_on_it()
    {
        var ads = new TestAds().Initialised();
        ads.Take();
        ads.Listener.Threads.Clear();
        ads.Kit.Load(TestAds.Banner);
        var timerThread = 0;

        // The clock moves on another thread, so the kit's timer fires there.
        var clock = new Thread(() =>
        {
            timerThread = Environment.CurrentManagedThreadId;
            ads.Time.AdvanceSeconds(1);
        });
        clock.Start();
        // Joining makes sure the timer has fired and posted its work before the checks. The state
        // is still Loading, so the state change waits for the pump too, not just the callback.
        clock.Join();

        Assert.Empty(ads.Log);
        Assert.Equal(PlacementState.Loading, ads.Kit.GetPlacementState(TestAds.Banner));
        Assert.Equal(1, ads.Main.Pending);

        ads.Main.Pump();

        Assert.Equal(["LoadComplete Banner"], ads.Log);
        Assert.NotEqual(timerThread, Environment.CurrentManagedThreadId);
        Assert.Equal([Environment.CurrentManagedThreadId], ads.Listener.Threads);
    }

    [Fact]
    public void Answers_given_at_once_are_still_posted_not_run_inside_the_call()
    {
        var ads = new TestAds();

        ads.Kit.Load("Missing");
        ads.Kit.Show(TestAds.Banner);

        Assert.Empty(ads.Log);
        ads.Main.Pump();
        // The kit is not initialised either, yet Missing is answered with UnknownPlacement: an
        // unknown name takes precedence.
        Assert.Equal(["LoadFail Missing UnknownPlacement", "ShowFail Banner NotInitialised"], ads.Log);
    }
}
