/*
 * Checks that awaited service calls resume on the main thread and that events are raised there.
 * MainThreadContext provides that thread and its id. The first test makes its calls inside Run;
 * the second only initializes there and makes the later calls from the test's own thread.
 */
using Tessera.Services.Core;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public sealed class MainThreadTests : IDisposable
{
    private readonly TestKit _kit = new();
    private readonly MainThreadContext _main = new();

    public void Dispose()
    {
        _main.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public async Task Answers_resume_and_notifications_arrive_on_the_main_thread()
    {
        var services = _kit.Services;
        int? notifiedOn = null;
        // Filled after awaits inside Run and read once Run has finished, so no lock is needed.
        var resumedOn = new List<int>();
        services.SignIn.SignedIn += () => notifiedOn = Environment.CurrentManagedThreadId;
        // Latency makes sure the answer really comes from another thread.
        services.Faults.SetLatency(ServiceOperation.SignInAnonymously, TimeSpan.FromMilliseconds(20));

        await _main.Run(async () =>
        {
            await services.Core.InitializeAsync();
            resumedOn.Add(Environment.CurrentManagedThreadId);
            await services.SignIn.SignInAnonymouslyAsync();
            resumedOn.Add(Environment.CurrentManagedThreadId);
            await services.Economy.SyncConfigurationAsync();
            await services.Economy.GetCurrency("PLAYER_COINS")!.ReadBalanceAsync();
            resumedOn.Add(Environment.CurrentManagedThreadId);
        });

        Assert.All(resumedOn, id => Assert.Equal(_main.ThreadId, id));
        Assert.Equal(_main.ThreadId, notifiedOn);
    }

    [Fact]
    public async Task Notifications_of_calls_made_off_the_main_thread_are_posted_to_it()
    {
        var services = _kit.Services;
        // Without RunContinuationsAsynchronously the test could resume inside SetResult, on the
        // main thread itself. SetResult also throws on a second call, so the handler is good for
        // one notification.
        var notified = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        services.SignIn.SignedOut += () => notified.SetResult(Environment.CurrentManagedThreadId);
        await _main.Run(() => services.Core.InitializeAsync());

        // This runs off the main thread, yet the handler must still see the main thread's id.
        await services.SignIn.SignInAnonymouslyAsync();
        services.SignIn.SignOut();

        Assert.Equal(_main.ThreadId, await notified.Task);
    }
}
