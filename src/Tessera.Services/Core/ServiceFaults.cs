using System.Collections.Concurrent;

namespace Tessera.Services.Core;

/// <summary>
/// Test hook: per operation name (<see cref="ServiceOperation"/>), hold a call, slow it down or
/// make it fail with any exception. Applied off the caller's thread, before the backend runs.
/// </summary>
public sealed class ServiceFaults
{
    private readonly ConcurrentDictionary<string, Rule> _rules = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _arrivals = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _departures = new(StringComparer.Ordinal);

    public void SetLatency(string operation, TimeSpan latency) =>
        _rules.AddOrUpdate(operation, new Rule(latency, null, null), (_, r) => r with { Latency = latency });

    /// <summary>Calls of the operation wait until <paramref name="release"/> completes.</summary>
    public void HoldUntil(string operation, Task release) =>
        _rules.AddOrUpdate(operation, new Rule(TimeSpan.Zero, release, null), (_, r) => r with { Release = release });

    /// <summary>Every call of the operation fails with a fresh exception from the factory until cleared.</summary>
    public void Fail(string operation, Func<Exception> failure) =>
        _rules.AddOrUpdate(operation, new Rule(TimeSpan.Zero, null, failure), (_, r) => r with { Failure = failure });

    /// <summary>Completes when the next call of the operation has arrived here, before any rule holds or fails it.</summary>
    public Task NextArrival(string operation) =>
        _arrivals.GetOrAdd(operation, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    /// <summary>Completes when the next call of the operation has left the backend, before its caller hears of it.</summary>
    public Task NextDeparture(string operation) =>
        _departures.GetOrAdd(operation, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void Clear(string operation) => _rules.TryRemove(operation, out _);

    public void ClearAll() => _rules.Clear();

    internal async Task BeforeAsync(string operation)
    {
        if (_arrivals.TryRemove(operation, out var arrival))
        {
            arrival.TrySetResult();
        }

        if (!_rules.TryGetValue(operation, out var rule))
        {
            return;
        }

        if (rule.Latency > TimeSpan.Zero)
        {
            await Task.Delay(rule.Latency).ConfigureAwait(false);
        }

        if (rule.Release is not null)
        {
            await rule.Release.ConfigureAwait(false);
        }

        if (rule.Failure is not null)
        {
            throw rule.Failure();
        }
    }

    internal void Departed(string operation)
    {
        if (_departures.TryRemove(operation, out var departure))
        {
            departure.TrySetResult();
        }
    }

    private sealed record Rule(TimeSpan Latency, Task? Release, Func<Exception>? Failure);
}
