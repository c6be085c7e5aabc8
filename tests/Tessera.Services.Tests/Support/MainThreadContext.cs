/*
 * Gives tests a single thread that runs posted callbacks in order, as a game's main loop would.
 * The thread installs this context on itself, so awaits inside a body passed to Run resume there.
 */
using System.Collections.Concurrent;

namespace Tessera.Services.Tests.Support;

/// <summary>A game-like main thread: one thread pumping a queue of posted continuations.</summary>
internal sealed class MainThreadContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];
    private readonly Thread _thread;

    public MainThreadContext()
    {
        _thread = new Thread(Pump) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    /// <summary>Runs the async body on the main thread and completes when it does.</summary>
    public Task Run(Func<Task> body)
    {
        // Continuations run elsewhere, so code awaiting Run does not take over the pump thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            try
            {
                await body();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }

    /// <summary>
    /// Callbacks already queued still run, then the thread ends; a later Post throws.
    /// </summary>
    public void Dispose() => _queue.CompleteAdding();

    private void Pump()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }
}
