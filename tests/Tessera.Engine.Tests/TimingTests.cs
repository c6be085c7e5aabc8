/*
 * Checks routine waits, awaited tasks and the main thread's work queue by stepping a headless
 * engine by hand. OneObject builds a parent with an Owner child whose probe starts the routines
 * and the awaited waits. Time is simulated in the wait tests, so they step whole seconds without
 * sleeping. Where order matters, routines, tasks and the frame ticker write to one shared trace,
 * which is then compared line by line.
 */
using System.Collections;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.Timing;

namespace Tessera.Engine.Tests;

public sealed class TimingTests
{
    /// <summary>
    /// Only a caller that passes a trace gets the ticker on the parent; for the others the probe
    /// writes to a trace that nobody reads.
    /// </summary>
    private static HeadlessHost OneObject(Trace? trace = null) => HeadlessHost.ForScene(scene =>
    {
        var parent = scene.CreateObject("Parent");
        Probe.On(parent.CreateChild("Owner"), "owner", trace ?? new Trace());
        if (trace is not null)
        {
            parent.Add<FrameTicker>().Trace = trace;
        }
    });

    /// <summary>
    /// Yields the given wait once and calls done when the routine is resumed, so a wait that is
    /// stopped shows as done not having run.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// At scale 0.5 a scaled wait of 2 needs 2 / 0.5 = 4 seconds, so 3.9 is too short and 4.1 is
    /// enough. At scale 0 it does not end even after 60. The real-time wait ignores the scale: it
    /// ends after 2.1 at scale 0, and is still waiting after 1.9 at scale 4.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1.9f, false)]
    [InlineData(1f, false, 2.1f, true)]
    [InlineData(0.5f, false, 3.9f, false)]
    [InlineData(0.5f, false, 4.1f, true)]
    [InlineData(0f, false, 60f, false)]
    [InlineData(0f, true, 2.1f, true)]
    [InlineData(4f, true, 1.9f, false)]
    public void A_two_second_wait_follows_the_time_scale_unless_it_waits_in_real_time(float scale, bool real, float seconds, bool done)
    {
        using var host = OneObject();
        host.Time.TimeScale = scale;
        var finished = false;
        object wait = real ? new WaitRealSeconds(2) : new WaitSeconds(2);

        host.Get("Owner").Get<Probe>().StartRoutine(WaitThen(wait, () => finished = true));
        host.StepSeconds(seconds);

        Assert.Equal(done, finished);
    }

    [Fact]
    public void A_wait_held_by_a_zero_time_scale_goes_on_when_the_scale_is_raised()
    {
        using var host = OneObject();
        var finished = false;
        host.Get("Owner").Get<Probe>().StartRoutine(WaitThen(new WaitSeconds(2), () => finished = true));

        // The second before the pause stays counted and the 30 paused seconds add nothing. The
        // next 0.9 brings the wait to 1.9 of 2, and the last 0.2 takes it past the end.
        host.StepSeconds(1);
        host.Time.TimeScale = 0;
        host.StepSeconds(30);
        Assert.False(finished);
        host.Time.TimeScale = 1;
        host.StepSeconds(0.9f);
        Assert.False(finished);
        host.StepSeconds(0.2f);
        Assert.True(finished);
    }

    /// <summary>
    /// The parent cases leave the owner itself untouched, so they show that its waits also end
    /// through an ancestor.
    /// </summary>
    public enum Interruption
    {
        DeactivateOwner,
        DeactivateParent,
        DestroyOwner,
        DestroyParent,
    }

    [Theory]
    [InlineData(Interruption.DeactivateOwner, false)]
    [InlineData(Interruption.DeactivateParent, false)]
    [InlineData(Interruption.DestroyOwner, false)]
    [InlineData(Interruption.DestroyParent, false)]
    [InlineData(Interruption.DeactivateOwner, true)]
    [InlineData(Interruption.DeactivateParent, true)]
    [InlineData(Interruption.DestroyOwner, true)]
    [InlineData(Interruption.DestroyParent, true)]
    public void A_wait_stops_for_good_when_its_object_is_deactivated_or_destroyed(Interruption interruption, bool awaited)
    {
        using var host = OneObject();
        var owner = host.Get("Owner");
        var probe = owner.Get<Probe>();
        var finished = false;
        if (awaited)
        {
            // The async method runs up to its await inside this call, so the wait starts before
            // the first step, just as the routine does. Forget sends a failure to the host's log,
            // which is checked at the end.
            WaitAndFinish().Forget(host.Log);
        }
        else
        {
            probe.StartRoutine(WaitThen(new WaitSeconds(2), () => finished = true));
        }

        host.StepSeconds(1);
        var target = interruption is Interruption.DeactivateOwner or Interruption.DestroyOwner ? owner : owner.Parent!;
        if (interruption is Interruption.DestroyOwner or Interruption.DestroyParent)
        {
            host.Engine.Destroy(target);
        }
        else
        {
            target.SetActive(false);
        }

        // One second of the wait was left, so these three would have finished it. The three after
        // reactivation would also fit a whole new wait of 2, which shows that it neither resumes
        // nor starts over.
        host.StepSeconds(3);
        target.SetActive(true);
        host.StepSeconds(3);

        Assert.False(finished);
        // Stopping a wait has to be silent: an awaited wait that ended as a failure would show up
        // here through Forget.
        Assert.DoesNotContain(host.Log.Entries, entry => entry.Level != LogLevel.Info);

        async Task WaitAndFinish()
        {
            await probe.WaitAsync(2);
            finished = true;
        }
    }

    [Fact]
    public void A_wait_for_work_ends_with_a_post_from_another_thread_and_reports_none_when_nothing_came()
    {
        using var host = new HeadlessHost();
        var main = host.Engine.MainThread;
        // Nothing has been posted yet, so the wait runs out its millisecond and returns false.
        Assert.False(main.WaitForWork(TimeSpan.FromMilliseconds(1)));

        var poster = new Thread(() => main.Post(_ => { }, null));
        poster.Start();
        // A guard against a post that never comes, not a speed check.
        Assert.True(main.WaitForWork(TimeSpan.FromSeconds(60)));
        poster.Join();
        // Waiting does not take the post off the queue, so even a zero timeout still finds it.
        Assert.True(main.WaitForWork(TimeSpan.Zero), "work already queued ends the wait at once");

        // The step runs the queued post and empties the queue; otherwise the next wait would
        // report work instead of the signal.
        host.Step();
        using var signal = new ManualResetEvent(true);
        Assert.False(main.WaitForWork(TimeSpan.FromSeconds(60), signal), "a signal ends the wait without work");
    }

    [Fact]
    public void Awaited_continuations_run_on_the_main_thread_in_the_continuation_phase_in_order()
    {
        var trace = new Trace();
        using var host = OneObject(trace);
        var probe = host.Get("Owner").Get<Probe>();
        var fromThread = new TaskCompletionSource();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        probe.StartRoutine(Routine());
        // Each method runs here up to its first await. First has queued its continuation at once,
        // while Second and Third are left waiting.
        First().Forget(host.Log);
        Second().Forget(host.Log);
        Third().Forget(host.Log);
        var worker = new Thread(fromThread.SetResult);
        worker.Start();
        // Joining makes sure that Third's continuation is queued before the step, and behind
        // First's, which fixes their order.
        worker.Join();
        // Drops what was written while setting up, so the trace holds whole frames only.
        trace.Lines.Clear();

        host.Step();

        // In the order posted: two before the frame, the wait's completion during the routine phase.
        Assert.Equal(["routine", "first", "third", "second", "tick"], trace.Lines);
        // Third adds its thread before it writes "third", so the trace check above also shows that
        // this list is not empty.
        Assert.All(threads, thread => Assert.Equal(mainThread, thread));

        host.Step();
        Assert.Equal(["routine", "first", "third", "second", "tick", "routine", "first again", "tick"], trace.Lines);

        IEnumerator Routine()
        {
            while (true)
            {
                trace.Add("routine");
                yield return null;
            }
        }

        async Task First()
        {
            await Task.Yield();
            trace.Add("first");
            // This continuation is queued while the continuation phase is already running, and
            // waits for the next step's phase: "first again" comes after the second "routine".
            await Task.Yield();
            trace.Add("first again");
        }

        async Task Second()
        {
            await probe.WaitAsync(0);
            trace.Add("second");
        }

        async Task Third()
        {
            await fromThread.Task;
            threads.Add(Environment.CurrentManagedThreadId);
            trace.Add("third");
        }
    }

    /// <summary>
    /// When it fails at once, the task has already failed as Forget receives it; otherwise it is
    /// still running and fails during the step. Both have to give exactly one log entry.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Forget_logs_a_failure_as_unhandled(bool failsAtOnce)
    {
        using var host = OneObject();

        Fail().Forget(host.Log);
        host.Step();

        var entry = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.StartsWith("Unhandled failure: System.InvalidOperationException: work failed", entry.Message);

        async Task Fail()
        {
            if (!failsAtOnce)
            {
                await Task.Yield();
            }

            throw new InvalidOperationException("work failed");
        }
    }
}
