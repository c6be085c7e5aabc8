using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Features;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.Remote;

namespace Tessera.Server;

/// <summary>
/// Every call of <see cref="ServiceCalls"/> as an endpoint over the backend. The access level of a
/// call is a filter of its route group, run before the body is read: a player's call needs a valid
/// bearer token, a write also the player's write budget. Only then is the body read, up to the
/// call's own limit. Failures go back as the kit's own.
/// </summary>
internal sealed class ServicesApi
{
    private const string CallerKey = "tessera.caller";
    // The deepest body of the table is a list of records in a record; anything deeper is not a call.
    private const int MaxBodyDepth = 8;

    // The protocol's options, strict about missing and null fields, so a half body is refused
    // before it reaches the backend rather than read as defaults.
    private static readonly JsonSerializerOptions ReadOptions = new(ServicesProtocol.Json)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        MaxDepth = MaxBodyDepth,
        Converters = { new NoNulStrings() },
    };

    private readonly SqlServicesBackend _backend;
    private readonly AccessTokenCheck _tokens;
    private readonly RateLimiter _writes;
    private readonly RateLimiter _begins;
    private readonly RateLimiter _newPlayers;
    private readonly IReadOnlyCollection<IPAddress> _trustedProxies;
    private readonly ServiceFaults _faults;
    private readonly ILogger _log;
    private readonly TimeSpan _waitWindow;
    private readonly byte[] _configuration;
    private volatile BrowserSignIns? _signIns;

    public ServicesApi(SqlServicesBackend backend, ServicesServerOptions options, ServiceFaults faults, ILogger log)
    {
        _backend = backend;
        _tokens = new AccessTokenCheck(backend, options.Time);
        _writes = new RateLimiter(options.WritesPerSecond, options.WriteBurst, options.Time, "Too many writes");
        _begins = new RateLimiter(options.AddressCallsPerMinute / 60, options.AddressCallBurst, options.Time, "Too many browser sign-ins from this address");
        _newPlayers = new RateLimiter(options.AddressCallsPerMinute / 60, options.AddressCallBurst, options.Time, "Too many new players from this address");
        _trustedProxies = [.. options.TrustedProxies];
        _faults = faults;
        _log = log;
        _waitWindow = options.WaitWindow;
        // The same shape as Config/services.json: default options, not the protocol's.
        _configuration = JsonSerializer.SerializeToUtf8Bytes(backend.Configuration);
    }

    /// <summary>Set once the server's address is known; until then browser sign-ins are unavailable.</summary>
    public BrowserSignIns? SignIns
    {
        get => _signIns;
        set => _signIns = value;
    }

    public void Map(IEndpointRouteBuilder app)
    {
        var anyone = app.MapGroup("/").AddEndpointFilter(AnswerAsync);
        var players = anyone.MapGroup("/").AddEndpointFilter(RequirePlayerAsync);
        var writers = players.MapGroup("/").AddEndpointFilter(TakeWrite);
        var groups = new Dictionary<CallAccess, RouteGroupBuilder>
        {
            [CallAccess.Anyone] = anyone,
            [CallAccess.Player] = players,
            [CallAccess.PlayerWrite] = writers,
        };

        anyone.MapGet(ServicesProtocol.Configuration, (Delegate)(Func<HttpContext, Task>)(async context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(_configuration, context.RequestAborted);
        }));

        void Map<TRequest, TAnswer>(ServiceCall<TRequest, TAnswer> call, Func<Call<TRequest>, Task<TAnswer>> handle)
            where TRequest : class
            where TAnswer : class =>
            groups[call.Access].MapPost(call.Route, (Delegate)(Func<HttpContext, Task>)(context => ServeAsync(context, call, handle)));

        Map(ServiceCalls.SignInAnonymously, async call =>
        {
            if (call.Body.SessionToken is null)
            {
                // A new player stays in the database for good: one address may not make them without end.
                _newPlayers.Take(AddressKey(call.Context));
            }

            return await _backend.SignInAnonymouslyAsync(call.Body.SessionToken, call.Cancellation);
        });
        Map(ServiceCalls.SignInWithAccount, async call => await _backend.SignInWithAccountAsync(call.Body.AccountToken, call.Cancellation));
        Map(ServiceCalls.LinkAccount, async call => await _backend.LinkAccountAsync(call.Token, call.Body.AccountToken, call.Cancellation));
        Map(ServiceCalls.ReadPlayerName, async call =>
            new NameBody(await _backend.ReadPlayerNameAsync(call.Token, call.Body.GenerateIfMissing, call.Cancellation)));
        Map(ServiceCalls.ChangePlayerName, async call =>
            new NameBody(await _backend.ChangePlayerNameAsync(call.Token,
                call.Body.Name ?? throw Unreadable("A new player name is missing."), call.Cancellation)));

        Map(ServiceCalls.GetBalance, async call => new BalanceBody(await _backend.GetBalanceAsync(call.Token, call.Body.CurrencyId, call.Cancellation)));
        Map(ServiceCalls.SetBalance, async call =>
            new BalanceBody(await _backend.SetBalanceAsync(call.Token, call.Body.CurrencyId, call.Body.Balance, call.Cancellation)));
        Map(ServiceCalls.GetInventory, async call => await _backend.GetInventoryAsync(call.Token, call.Body.PageSize, call.Body.AfterSequence, call.Cancellation));
        Map(ServiceCalls.DeleteInventoryItem, async call =>
        {
            await _backend.DeleteInventoryItemAsync(call.Token, call.Body.InstanceId, call.Cancellation);
            return NoAnswer.Value;
        });
        Map(ServiceCalls.CanAfford, async call => new AffordBody(await _backend.CanAffordAsync(call.Token, call.Body.PurchaseId, call.Cancellation)));
        Map(ServiceCalls.Purchase, async call => await _backend.PurchaseAsync(call.Token, call.Body.PurchaseId, call.Cancellation));

        Map(ServiceCalls.SaveCloudItems, async call =>
            new CloudLocksBody(await _backend.SaveCloudItemsAsync(call.Token, NoNulls(call.Body.Writes), call.Cancellation)));
        Map(ServiceCalls.LoadCloudItems, async call =>
            new CloudItemsBody(await _backend.LoadCloudItemsAsync(call.Token, NoNulls(call.Body.Keys), call.Cancellation)));

        Map(ServiceCalls.SubmitScore, async call => await _backend.SubmitScoreAsync(call.Token, call.Body.LeaderboardId, call.Body.Score, call.Cancellation));
        Map(ServiceCalls.GetOwnEntry, async call => await _backend.GetOwnEntryAsync(call.Token, call.Body.LeaderboardId, call.Cancellation));
        Map(ServiceCalls.GetPage, async call =>
            await _backend.GetPageAsync(call.Token, call.Body.LeaderboardId, call.Body.Offset, call.Body.Limit, call.Cancellation));

        Map(ServiceCalls.BeginBrowserSignIn, async call =>
        {
            var signIns = RequireSignIns();
            // Each begin holds a row for minutes; the bucket bounds what one address holds, so it
            // cannot fill the cap that every player's sign-ins share.
            _begins.Take(AddressKey(call.Context));
            var pending = await signIns.BeginAsync(call.Body.Challenge, call.Body.IsSignUp, call.Cancellation);
            return new BegunSignInBody(pending.State, pending.Address);
        });
        Map(ServiceCalls.WaitBrowserSignIn, async call =>
            new WaitedSignInBody(await RequireSignIns().WaitAsync(call.Body.State, _waitWindow, call.Cancellation)));
        Map(ServiceCalls.CancelBrowserSignIn, async call =>
        {
            await RequireSignIns().CancelAsync(call.Body.State, call.Body.Verifier, call.Cancellation);
            return NoAnswer.Value;
        });
        Map(ServiceCalls.RedeemBrowserSignIn, async call =>
            new AccountTokenBody(await RequireSignIns().RedeemAsync(call.Body.Code, call.Body.Verifier, call.Cancellation)));
    }

    private async Task ServeAsync<TRequest, TAnswer>(HttpContext context, ServiceCall<TRequest, TAnswer> call, Func<Call<TRequest>, Task<TAnswer>> handle)
        where TRequest : class
        where TAnswer : class
    {
        var token = context.Items[CallerKey] is Caller caller ? caller.Token : "";
        var body = await ReadBodyAsync<TRequest>(context, call.MaxBodyBytes);
        await _faults.BeforeAsync(call.Route);
        var result = await handle(new Call<TRequest>(body, token, context));
        if (result is NoAnswer)
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, result, ServicesProtocol.Json, context.RequestAborted);
    }

    /// <summary>The outermost filter: runs the call and turns what it threw into the answer the kit reads.</summary>
    private async ValueTask<object?> AnswerAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        // Answers carry tokens and players' state: no cache on the way may keep them.
        context.Response.Headers.CacheControl = "no-store";
        try
        {
            return await next(invocation);
        }
        catch (ServiceRequestException e)
        {
            await FailAsync(context, e);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody reads an answer.
        }
        catch (Exception e)
        {
            _log.LogError(e, "The call {Route} failed unexpectedly.", context.Request.Path.Value);
            await FailAsync(context, new ServiceRequestException(ServiceErrorCode.Unknown, "The server could not handle the request."));
        }

        return Results.Empty;
    }

    /// <summary>A player's call: the bearer token names a player, or the call ends here, its body unread.</summary>
    private async ValueTask<object?> RequirePlayerAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var token = BearerToken(context.Request);
        var playerId = await _tokens.PlayerOfAsync(token, context.RequestAborted);
        context.Items[CallerKey] = new Caller(token, playerId);
        return await next(invocation);
    }

    /// <summary>A write: the player's budget, whichever of the player's tokens it comes with.</summary>
    private ValueTask<object?> TakeWrite(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var caller = (Caller)invocation.HttpContext.Items[CallerKey]!;
        _writes.Take(caller.PlayerId);
        return next(invocation);
    }

    private string AddressKey(HttpContext context) => ClientAddress.Key(ClientAddress.Of(context, _trustedProxies));

    private static async Task FailAsync(HttpContext context, ServiceRequestException failure)
    {
        if (context.Response.HasStarted)
        {
            // Half an answer cannot be taken back; the client sees a broken response.
            context.Abort();
            return;
        }

        var (status, body) = ServiceFailures.Describe(failure);
        context.Response.Clear();
        context.Response.Headers.CacheControl = "no-store";
        context.Response.StatusCode = (int)status;
        if (failure is BodyTooLargeException)
        {
            // The rest of the body is not read, so the connection cannot carry another request.
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            context.Response.Headers.Connection = "close";
        }

        if (status == HttpStatusCode.TooManyRequests)
        {
            context.Response.Headers.RetryAfter = Math.Max(1, body.RetryAfterSeconds ?? 1).ToString(CultureInfo.InvariantCulture);
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, body, ServicesProtocol.Json);
    }

    private static string BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) && header.Length > Scheme.Length)
        {
            return header[Scheme.Length..].Trim();
        }

        throw new ServiceRequestException(ServiceErrorCode.InvalidAccessToken, "The request carries no access token.");
    }

    private static async Task<TBody> ReadBodyAsync<TBody>(HttpContext context, long maxBytes)
        where TBody : class
    {
        // Refused on its announced length, before a byte of it is read.
        if (context.Request.ContentLength > maxBytes)
        {
            throw new BodyTooLargeException(maxBytes);
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = maxBytes;
        }

        try
        {
            return await JsonSerializer.DeserializeAsync<TBody>(context.Request.Body, ReadOptions, context.RequestAborted)
                ?? throw Unreadable("The request body is empty.");
        }
        catch (JsonException e)
        {
            throw Unreadable(e.Path is { Length: > 1 } path
                ? $"The request body could not be read: '{path}' is missing or of the wrong kind."
                : "The request body could not be read as this call's JSON.");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new BodyTooLargeException(maxBytes);
        }
        catch (BadHttpRequestException)
        {
            throw Unreadable("The request body could not be read.");
        }
    }

    private static IReadOnlyList<T> NoNulls<T>(IReadOnlyList<T> items) =>
        items.Any(item => item is null) ? throw Unreadable("The request body holds an empty entry in a list.") : items;

    private static ServiceRequestException Unreadable(string message) => new(ServiceErrorCode.InvalidArgument, message);

    private BrowserSignIns RequireSignIns() =>
        _signIns ?? throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "The server is still starting.");

    private sealed record Caller(string Token, string PlayerId);

    private readonly record struct Call<TBody>(TBody Body, string Token, HttpContext Context)
    {
        public CancellationToken Cancellation => Context.RequestAborted;
    }

    private sealed class BodyTooLargeException(long maxBytes)
        : ServiceRequestException(ServiceErrorCode.InvalidArgument, $"The request body is larger than this call takes ({maxBytes} bytes).");

    /// <summary>
    /// No text of a call holds a NUL: PostgreSQL's text refuses it, the embedded database would keep
    /// it, so it is refused here for both, before it reaches either.
    /// </summary>
    private sealed class NoNulStrings : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString();
            if (text is not null && text.Contains('\0', StringComparison.Ordinal))
            {
                throw Unreadable("The request body holds a NUL character in a text.");
            }

            return text;
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
