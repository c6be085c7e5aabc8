using System.Collections.Concurrent;
using System.Globalization;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// A token bucket per access token for the writes a player makes: a burst after being idle, then
/// a steady rate. Keyed by the token's hash, which needs no database call; a player holds one
/// access token at a time in the kit, so this is the player's bucket. Buckets live in this
/// process: behind several servers each one allows its own rate.
/// </summary>
internal sealed class WriteRateLimiter
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private readonly double _perSecond;
    private readonly int _burst;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _lastSweep;

    public WriteRateLimiter(double perSecond, int burst, TimeProvider time)
    {
        _perSecond = perSecond;
        _burst = burst;
        _time = time;
        _lastSweep = Now();
    }

    /// <summary>Takes one write from the token's bucket, or refuses it with the seconds until one is free.</summary>
    /// <exception cref="ServiceRateLimitedException">The player has used up the writes of the moment.</exception>
    public void Take(string accessToken)
    {
        var now = Now();
        SweepIfDue(now);
        var bucket = _buckets.GetOrAdd(SecretTokens.Hash(accessToken), static (_, state) => new Bucket(state.Burst, state.Now), (Burst: _burst, Now: now));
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
            string.Create(CultureInfo.InvariantCulture, $"Too many writes; retry after {seconds} seconds."));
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
