/*
 * Gathers what simulated players measure while they run in parallel, then renders it as one text.
 * Calls that record answers, failures and violations go into concurrent collections or interlocked
 * counters, so callers need no lock of their own. The totals are summed afresh on each read, which
 * makes them settled figures once play and the final check are over. Failed requests and failed
 * sign-ins are reported apart from violations, and the violation count alone decides the program's
 * exit code.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Tessera.Services.Core;

namespace Tessera.LoadRun;

/// <summary>What a run measured and every answer that disagreed with what the database holds.</summary>
public sealed class LoadReport
{
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _latencies = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by operation, a space and the error code, the shape that FailuresOf matches by its
    /// ending.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _violations = new();
    private readonly ConcurrentQueue<string> _signInFailures = new();
    private int _unansweredApplied;
    private int _unansweredNotApplied;

    public TimeSpan Elapsed { get; internal set; }

    public int Players { get; internal set; }

    public int Servers { get; internal set; }

    public bool Killed { get; internal set; }

    /// <summary>Answers that were wrong, or state that was half applied: a good run has none.</summary>
    public IReadOnlyCollection<string> Violations => _violations;

    /// <summary>Players that could not sign in (or read their first state): they did not play.</summary>
    public IReadOnlyCollection<string> SignInFailures => _signInFailures;

    /// <summary>
    /// Each answer leaves one latency sample, so the sample count is also the number of answers.
    /// </summary>
    public long Succeeded => _latencies.Values.Sum(bag => (long)bag.Count);

    public long Failed => _failures.Values.Sum();

    /// <summary>
    /// The space before the code keeps it from matching the tail of a longer code name; the sum
    /// then runs over the operations that failed with it.
    /// </summary>
    public int FailuresOf(ServiceErrorCode code) => _failures.Where(f => f.Key.EndsWith(" " + code, StringComparison.Ordinal)).Sum(f => f.Value);

    internal void Answered(string operation, TimeSpan latency) =>
        _latencies.GetOrAdd(operation, _ => []).Add(latency.TotalMilliseconds);

    internal void FailedWith(string operation, ServiceErrorCode code) =>
        _failures.AddOrUpdate(operation + " " + code, 1, (_, n) => n + 1);

    internal void Violation(string what) => _violations.Enqueue(what);

    internal void SignInFailed(int player, ServiceErrorCode code, string message) =>
        _signInFailures.Enqueue($"player {player}: {code}: {message}");

    /// <summary>A write that got no answer, found afterwards wholly applied or not at all.</summary>
    internal void Unanswered(bool applied)
    {
        if (applied)
        {
            // Players report from several threads at once, and a plain increment could lose
            // counts.
            Interlocked.Increment(ref _unansweredApplied);
        }
        else
        {
            Interlocked.Increment(ref _unansweredNotApplied);
        }
    }

    public string Describe()
    {
        var text = new StringBuilder();
        // Elapsed stays zero when nobody signed in, so the floor of one millisecond keeps the
        // rates below from dividing by zero.
        var seconds = Math.Max(Elapsed.TotalSeconds, 0.001);
        text.AppendLine(CultureInfo.InvariantCulture,
            $"{Players} players, {Servers} server(s){(Killed ? ", one killed and restarted" : "")}, {Elapsed.TotalSeconds:0.0} s: {Succeeded} answers ({Succeeded / seconds:0} a second), {Failed} failed requests, {Violations.Count} violations");
        if (!_signInFailures.IsEmpty)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"{_signInFailures.Count} of {Players} players could not sign in and did not play, the first: {_signInFailures.First()}");
        }

        text.AppendLine("operation              answers   per s   p50 ms   p99 ms");
        foreach (var (operation, bag) in _latencies.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            // Percentile picks by position and needs ascending samples, while a bag has no order.
            var sorted = bag.Order().ToArray();
            text.AppendLine(CultureInfo.InvariantCulture,
                $"{operation,-22} {sorted.Length,8} {sorted.Length / seconds,7:0} {Percentile(sorted, 0.50),8:0.0} {Percentile(sorted, 0.99),8:0.0}");
        }

        foreach (var (failure, count) in _failures.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"failed: {failure} x {count}");
        }

        if (_unansweredApplied + _unansweredNotApplied > 0)
        {
            text.AppendLine(CultureInfo.InvariantCulture,
                $"writes without an answer, read back: {_unansweredApplied} wholly applied, {_unansweredNotApplied} not applied");
        }

        // Prints at most 20 to keep the report readable; the first line still gives the full
        // count.
        foreach (var violation in _violations.Take(20))
        {
            text.AppendLine("VIOLATION: " + violation);
        }

        return text.ToString();
    }

    /// <summary>
    /// Nearest rank: of 10 samples, 0.50 gives ceil(5) - 1 = index 4 and 0.99 gives ceil(9.9) - 1 =
    /// index 9, the largest. No samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
