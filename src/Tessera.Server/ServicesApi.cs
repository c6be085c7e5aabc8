using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.Remote;

namespace Tessera.Server;

/// <summary>
/// Every call of <see cref="ServicesProtocol"/> as an endpoint over the backend: the bearer token,
/// the player's write budget, the body, then the backend; its failures go back as the kit's own.
/// </summary>
internal sealed class ServicesApi
{
    private const long MaxBodyBytes = 64 * 1024;
    // Twenty values of a megabyte each, which JSON may write six characters a character.
    private const long MaxCloudSaveBodyBytes = (long)SqlServicesBackend.MaxCloudKeysPerCall * SqlServicesBackend.MaxCloudValueLength * 6 + MaxBodyBytes;

    // The protocol's options, strict about missing and null fields, so a half body is refused
    // before it reaches the backend rather than read as defaults.
    private static readonly JsonSerializerOptions ReadOptions = new(ServicesProtocol.Json)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    private readonly SqlServicesBackend _backend;
    private readonly WriteRateLimiter _writes;
    private readonly ServiceFaults _faults;
    private readonly ILogger _log;
    private readonly TimeSpan _waitWindow;
    private readonly byte[] _configuration;
    private volatile BrowserSignIns? _signIns;

    public ServicesApi(SqlServicesBackend backend, WriteRateLimiter writes, ServiceFaults faults, ILogger log, TimeSpan waitWindow)
    {
        _backend = backend;
        _writes = writes;
        _faults = faults;
        _log = log;
        _waitWindow = waitWindow;
        // The same shape as Config/services.json: default options, not the protocol's.
        _configuration = JsonSerializer.SerializeToUtf8Bytes(backend.Configuration);
    }

    private enum Access
    {
        Anyone,
        Player,
        PlayerWrite,
    }

    /// <summary>Set once the server's address is known; until then browser sign-ins are unavailable.</summary>
    public BrowserSignIns? SignIns
    {
        get => _signIns;
        set => _signIns = value;
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/" + ServicesProtocol.Configuration, (HttpContext context) => Answer(context, ServicesProtocol.Configuration, async () =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(_configuration, context.RequestAborted);
        }));

        Post<SessionBody>(app, ServicesProtocol.SignInAnonymously, Access.Anyone, async call =>
            await _backend.SignInAnonymouslyAsync(call.Body.SessionToken, call.Cancellation));
        Post<AccountTokenBody>(app, ServicesProtocol.SignInWithAccount, Access.Anyone, async call =>
            await _backend.SignInWithAccountAsync(call.Body.AccountToken, call.Cancellation));
        Post<AccountTokenBody>(app, ServicesProtocol.LinkAccount, Access.PlayerWrite, async call =>
            await _backend.LinkAccountAsync(call.Token, call.Body.AccountToken, call.Cancellation));
        Post<NameReadBody>(app, ServicesProtocol.ReadPlayerName, Access.Player, async call =>
            new NameBody(await _backend.ReadPlayerNameAsync(call.Token, call.Body.GenerateIfMissing, call.Cancellation)));
        Post<NameBody>(app, ServicesProtocol.ChangePlayerName, Access.PlayerWrite, async call =>
            new NameBody(await _backend.ChangePlayerNameAsync(call.Token,
                call.Body.Name ?? throw Unreadable("A new player name is missing."), call.Cancellation)));

        Post<CurrencyBody>(app, ServicesProtocol.GetBalance, Access.Player, async call =>
            new BalanceBody(await _backend.GetBalanceAsync(call.Token, call.Body.CurrencyId, call.Cancellation)));
        Post<SetBalanceBody>(app, ServicesProtocol.SetBalance, Access.PlayerWrite, async call =>
            new BalanceBody(await _backend.SetBalanceAsync(call.Token, call.Body.CurrencyId, call.Body.Balance, call.Cancellation)));
        Post<InventoryPageRequestBody>(app, ServicesProtocol.GetInventory, Access.Player, async call =>
            await _backend.GetInventoryAsync(call.Token, call.Body.PageSize, call.Body.AfterSequence, call.Cancellation));
        Post<InstanceBody>(app, ServicesProtocol.DeleteInventoryItem, Access.PlayerWrite, async call =>
        {
            await _backend.DeleteInventoryItemAsync(call.Token, call.Body.InstanceId, call.Cancellation);
            return null;
        });
        Post<PurchaseIdBody>(app, ServicesProtocol.CanAfford, Access.Player, async call =>
            new AffordBody(await _backend.CanAffordAsync(call.Token, call.Body.PurchaseId, call.Cancellation)));
        Post<PurchaseIdBody>(app, ServicesProtocol.Purchase, Access.PlayerWrite, async call =>
            await _backend.PurchaseAsync(call.Token, call.Body.PurchaseId, call.Cancellation));

        Post<CloudSaveBody>(app, ServicesProtocol.SaveCloudItems, Access.PlayerWrite, async call =>
            new CloudLocksBody(await _backend.SaveCloudItemsAsync(call.Token, NoNulls(call.Body.Writes), call.Cancellation)), MaxCloudSaveBodyBytes);
        Post<CloudKeysBody>(app, ServicesProtocol.LoadCloudItems, Access.Player, async call =>
            new CloudItemsBody(await _backend.LoadCloudItemsAsync(call.Token, NoNulls(call.Body.Keys), call.Cancellation)));

        Post<ScoreBody>(app, ServicesProtocol.SubmitScore, Access.PlayerWrite, async call =>
            await _backend.SubmitScoreAsync(call.Token, call.Body.LeaderboardId, call.Body.Score, call.Cancellation));
        Post<LeaderboardIdBody>(app, ServicesProtocol.GetOwnEntry, Access.Player, async call =>
            await _backend.GetOwnEntryAsync(call.Token, call.Body.LeaderboardId, call.Cancellation));
        Post<PageRequestBody>(app, ServicesProtocol.GetPage, Access.Player, async call =>
            await _backend.GetPageAsync(call.Token, call.Body.LeaderboardId, call.Body.Offset, call.Body.Limit, call.Cancellation));

        Post<BeginSignInBody>(app, ServicesProtocol.BeginBrowserSignIn, Access.Anyone, async call =>
        {
            var pending = await RequireSignIns().BeginAsync(call.Body.Challenge, call.Body.IsSignUp, call.Cancellation);
            return new BegunSignInBody(pending.State, pending.Address);
        });
        Post<StateBody>(app, ServicesProtocol.WaitBrowserSignIn, Access.Anyone, async call =>
            new WaitedSignInBody(await RequireSignIns().WaitAsync(call.Body.State, _waitWindow, call.Cancellation)));
        Post<CancelSignInBody>(app, ServicesProtocol.CancelBrowserSignIn, Access.Anyone, async call =>
        {
            await RequireSignIns().CancelAsync(call.Body.State, call.Body.Verifier, call.Cancellation);
            return null;
        });
        Post<RedeemBody>(app, ServicesProtocol.RedeemBrowserSignIn, Access.Anyone, async call =>
            new AccountTokenBody(await RequireSignIns().RedeemAsync(call.Body.Code, call.Body.Verifier, call.Cancellation)));
    }

    private void Post<TBody>(IEndpointRouteBuilder app, string route, Access access, Func<Call<TBody>, Task<object?>> handle, long maxBodyBytes = MaxBodyBytes)
        where TBody : class =>
        app.MapPost("/" + route, (HttpContext context) => Answer(context, route, async () =>
        {
            var token = access == Access.Anyone ? "" : BearerToken(context.Request);
            if (access == Access.PlayerWrite)
            {
                _writes.Take(token);
            }

            var body = await ReadBodyAsync<TBody>(context, maxBodyBytes);
            await _faults.BeforeAsync(route);
            var result = await handle(new Call<TBody>(body, token, context.RequestAborted));
            if (result is null)
            {
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            }

            context.Response.ContentType = "application/json; charset=utf-8";
            await JsonSerializer.SerializeAsync(context.Response.Body, result, result.GetType(), ServicesProtocol.Json, context.RequestAborted);
        }));

    /// <summary>Runs one call and turns what it threw into the answer the kit reads.</summary>
    private async Task Answer(HttpContext context, string route, Func<Task> call)
    {
        // Answers carry tokens and players' state: no cache on the way may keep them.
        context.Response.Headers.CacheControl = "no-store";
        try
        {
            await call();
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
            _log.LogError(e, "The call {Route} failed unexpectedly.", route);
            await FailAsync(context, new ServiceRequestException(ServiceErrorCode.Unknown, "The server could not handle the request."));
        }
    }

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
        catch (BadHttpRequestException)
        {
            throw Unreadable($"The request body could not be read (at most {maxBytes} bytes).");
        }
    }

    private static IReadOnlyList<T> NoNulls<T>(IReadOnlyList<T> items) =>
        items.Any(item => item is null) ? throw Unreadable("The request body holds an empty entry in a list.") : items;

    private static ServiceRequestException Unreadable(string message) => new(ServiceErrorCode.InvalidArgument, message);

    private BrowserSignIns RequireSignIns() =>
        _signIns ?? throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "The server is still starting.");

    private readonly record struct Call<TBody>(TBody Body, string Token, CancellationToken Cancellation);
}
