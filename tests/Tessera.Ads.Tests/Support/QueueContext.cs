using System.Collections.Concurrent;

namespace Tessera.Ads.Tests.Support;

/// <summary>A main thread in miniature: Post queues, and nothing runs until the test pumps.</summary>
internal sealed class QueueContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("The kit must only post.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs queued work, including work queued meanwhile, until the queue is empty.</summary>
    public void Pump()
    {
        while (_queue.TryDequeue(out var item))
        {
            item.Callback(item.State);
        }
    }
}
