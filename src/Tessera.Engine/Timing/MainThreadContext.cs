using System.Collections.Concurrent;

namespace Tessera.Engine.Timing;

/// <summary>
/// The main thread's synchronization context. Post always defers, keeps order, and runs in the frame
/// loop's continuation phase; work posted while the queue is pumped runs in the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly Action<Exception> _onFailure;
    // Set by every post; a waiter resets it before it looks at the queue, so no post slips between the two.
    private readonly ManualResetEventSlim _posted = new();

    internal MainThreadContext(Action<Exception> onFailure) => _onFailure = onFailure;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    /// <summary>
    /// Blocks the calling thread until work is queued (at once when some already is), <paramref name="orThis"/> is
    /// signalled, or <paramref name="timeout"/> passes; true when work is queued. For hosts and tests that wait for
    /// replies from other threads between frames; never called from game code.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout, WaitHandle? orThis = null)
    {
        _posted.Reset();
        if (!_queue.IsEmpty)
        {
            return true;
        }

        if (orThis is null)
        {
            _posted.Wait(timeout);
        }
        else
        {
            WaitHandle.WaitAny([_posted.WaitHandle, orThis], timeout);
        }

        return !_queue.IsEmpty;
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; returns how many items ran.</summary>
    internal int Pump()
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception failure)
            {
                _onFailure(failure);
            }
        }

        return ran;
    }
}
