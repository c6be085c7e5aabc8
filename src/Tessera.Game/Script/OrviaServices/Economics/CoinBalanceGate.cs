namespace Tessera.Game.Economics;

/// <summary>
/// Puts every operation on the player's hosted coin balance in one line, across the coin clients of all open
/// scenes: a balance load, a push, a re-read, a developer command, and a purchase (the buy flow runs its purchase
/// through <see cref="RunAsync"/> too). So no push computed before a purchase can land after it. The hosted
/// calls themselves run on the thread pool and are tracked, so the quit can wait for the writes in flight. One
/// per game context; operations start on the main thread.
/// </summary>
public sealed class CoinBalanceGate
{
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly Lock _callsGate = new();
    private readonly List<Task> _calls = [];

    /// <summary>True once the app began quitting: operations still queued or resuming do nothing more.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Runs <paramref name="operation"/> once every operation queued before it has finished.</summary>
    public async Task RunAsync(Func<Task> operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (IsClosed)
        {
            return;
        }

        await _turn.WaitAsync();
        try
        {
            if (!IsClosed)
            {
                await operation();
            }
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>Starts a hosted call off the main thread and tracks it until it ends.</summary>
    public Task<T> Call<T>(Func<Task<T>> call)
    {
        var task = Task.Run(call);
        Track(task);
        return task;
    }

    public Task Call(Func<Task> call)
    {
        var task = Task.Run(call);
        Track(task);
        return task;
    }

    /// <summary>Closes the gate for the quit; true for the first caller only.</summary>
    public bool TryClose()
    {
        if (IsClosed)
        {
            return false;
        }

        IsClosed = true;
        return true;
    }

    /// <summary>
    /// Blocks until the hosted calls in flight have ended or <paramref name="bound"/> has passed; true when they
    /// ended. Only for the quit, when the main thread has nothing left to do and the process is about to end.
    /// </summary>
    public bool WaitForCalls(TimeSpan bound)
    {
        Task[] calls;
        lock (_callsGate)
        {
            calls = [.. _calls];
        }

        var deadline = DateTime.UtcNow + bound;
        foreach (var call in calls)
        {
            if (!Block(call, deadline - DateTime.UtcNow))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Blocks until <paramref name="task"/> ends or the time is up; true when it ended. Quit only.</summary>
    public static bool Block(Task task, TimeSpan bound) =>
        task.IsCompleted || (bound > TimeSpan.Zero && ((IAsyncResult)task).AsyncWaitHandle.WaitOne(bound));

    private void Track(Task task)
    {
        lock (_callsGate)
        {
            _calls.RemoveAll(static call => call.IsCompleted);
            _calls.Add(task);
        }
    }
}
