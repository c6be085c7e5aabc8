using System.Collections.Concurrent;
using System.Globalization;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// A token bucket per key: a burst after being idle, then a steady rate. The server keeps one for
/// each player's writes (keyed by the player, once the access token has been checked) and one
/// per client address for the calls anyone may make that leave something behind. Buckets live in
/// this process: behind several servers each one allows its own rate.
/// </summary>
internal sealed class RateLimiter
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private readonly double _perSecond;
    private readonly int _burst;
    private readonly TimeProvider _time;
    private readonly string _refusal;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _lastSweep;

    public RateLimiter(double perSecond, int burst, TimeProvider time, string refusal)
    {
        _perSecond = perSecond;
        _burst = burst;
        _time = time;
        _refusal = refusal;
        _lastSweep = Now();
    }

    /// <summary>Takes one call from the key's bucket, or refuses it with the seconds until one is free.</summary>
    /// <exception cref="ServiceRateLimitedException">The key has used up the calls of the moment.</exception>
    public void Take(string key)
    {
        var now = Now();
        SweepIfDue(now);
        var bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Burst, state.Now), (Burst: _burst, Now: now));
        double missing;
        lock (bucket)
        {
            bucket.Refill(now, _perSecond, _burst);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                return;
            }

            missing = 1 - bucket.Tokens;
        }

        var seconds = Math.Max(1, (int)Math.Ceiling(missing / _perSecond));
        throw new ServiceRateLimitedException(seconds,
            string.Create(CultureInfo.InvariantCulture, $"{_refusal}; retry after {seconds} seconds."));
    }

    // The wall clock of the time provider, so a test clock moves the buckets too.
    private long Now() => _time.GetUtcNow().UtcTicks;

    // A bucket that has filled up again is the same as none: dropping it keeps memory to the active players.
    private void SweepIfDue(long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < SweepEvery.Ticks || Interlocked.CompareExchange(ref _lastSweep, now, last) != last)
        {
            return;
        }

        foreach (var (key, bucket) in _buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, _perSecond, _burst);
                if (bucket.Tokens >= _burst)
                {
                    _buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
                }
            }
        }
    }

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens { get; set; } = tokens;

        private long Stamp { get; set; } = stamp;

        public void Refill(long now, double perSecond, int burst)
        {
            var elapsed = (double)(now - Stamp) / TimeSpan.TicksPerSecond;
            if (elapsed > 0)
            {
                Tokens = Math.Min(burst, Tokens + (elapsed * perSecond));
                Stamp = now;
            }
        }
    }
}
