using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Tessera.Services.Remote;

namespace Tessera.Services.Tests.Support;

/// <summary>One call as the stub server saw it.</summary>
internal sealed record StubCall(HttpMethod Method, string Route, string? Authorization, string? Body)
{
    public T Read<T>() => JsonSerializer.Deserialize<T>(Body!, ServicesProtocol.Json)!;
}

/// <summary>
/// Stands in for the services server behind the kit's HTTP client: each route answers what the
/// test set, and every call is recorded and can be awaited as it arrives.
/// </summary>
internal sealed class StubServicesServer : HttpMessageHandler
{
    /// <summary>Under a path, so that a route that does not resolve below it is seen.</summary>
    public static readonly Uri Address = new("http://services.test/tessera/");

    private readonly ConcurrentDictionary<string, Func<StubCall, CancellationToken, Task<HttpResponseMessage>>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Channel<StubCall>> _arrivals = new(StringComparer.Ordinal);

    public ConcurrentQueue<StubCall> Calls { get; } = new();

    public void On(string route, Func<StubCall, CancellationToken, Task<HttpResponseMessage>> answer) => _routes[route] = answer;

    public void Answer(string route, object body) => On(route, (_, _) => Task.FromResult(Json(HttpStatusCode.OK, body)));

    public void Answer(string route, HttpStatusCode status, object body) => On(route, (_, _) => Task.FromResult(Json(status, body)));

    /// <summary>The next call of <paramref name="route"/>, once it has arrived.</summary>
    public ValueTask<StubCall> NextAsync(string route) => Arrivals(route).Reader.ReadAsync();

    public int CountOf(string route) => Calls.Count(call => call.Route == route);

    public static HttpResponseMessage Json(HttpStatusCode status, object body) => new(status)
    {
        Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), ServicesProtocol.Json), Encoding.UTF8, "application/json"),
    };

    public static HttpResponseMessage Text(HttpStatusCode status, string mediaType, string text) => new(status)
    {
        Content = new StringContent(text, Encoding.UTF8, mediaType),
    };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        var route = path.StartsWith(Address.AbsolutePath, StringComparison.Ordinal) ? path[Address.AbsolutePath.Length..] : path;
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        var call = new StubCall(request.Method, route, request.Headers.Authorization?.ToString(), body);
        Calls.Enqueue(call);
        Arrivals(route).Writer.TryWrite(call);
        return _routes.TryGetValue(route, out var answer)
            ? await answer(call, cancellationToken)
            : Text(HttpStatusCode.NotFound, "text/plain", "no such route");
    }

    private Channel<StubCall> Arrivals(string route) => _arrivals.GetOrAdd(route, _ => Channel.CreateUnbounded<StubCall>());
}

/// <summary>A manual clock that tells when someone starts a short timer, such as a pause between two calls.</summary>
internal sealed class WatchedClock : TimeProvider
{
    private readonly Tessera.Tests.Shared.ManualTimeProvider _clock = new();
    private readonly Channel<TimeSpan> _shortTimers = Channel.CreateUnbounded<TimeSpan>();

    /// <summary>Timers due within this are reported; the kit's call timeouts are longer.</summary>
    public TimeSpan ShortLimit { get; init; } = TimeSpan.FromSeconds(2);

    public override DateTimeOffset GetUtcNow() => _clock.GetUtcNow();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = _clock.CreateTimer(callback, state, dueTime, period);
        if (dueTime > TimeSpan.Zero && dueTime <= ShortLimit)
        {
            _shortTimers.Writer.TryWrite(dueTime);
        }

        return timer;
    }

    public ValueTask<TimeSpan> NextShortTimerAsync() => _shortTimers.Reader.ReadAsync();

    public void Advance(TimeSpan by) => _clock.Advance(by);
}
