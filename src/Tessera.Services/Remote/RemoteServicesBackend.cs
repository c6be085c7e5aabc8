using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.Leaderboards;
using Tessera.Services.SignIn;

namespace Tessera.Services.Remote;

/// <summary>
/// The backend behind a services server: each operation is one call of <see cref="ServicesProtocol"/>.
/// The server runs the rules and their argument checks; a failure it answers comes back as the
/// exception its backend threw, and a server that cannot be reached, is too slow or answers
/// something unreadable is a <see cref="ServiceErrorCode.ServiceUnavailable"/> failed request.
/// </summary>
internal sealed class RemoteServicesBackend : IServicesBackend
{
    private const string JsonMediaType = "application/json";

    // The wire's options, strict on reading: an answer without a field the kit needs is unreadable,
    // not a null token further on.
    private static readonly JsonSerializerOptions ReadJson = new(ServicesProtocol.Json)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private volatile ServicesConfiguration? _configuration;

    public RemoteServicesBackend(Uri serverAddress, TimeProvider time, TimeSpan requestTimeout, HttpMessageHandler? handler = null)
    {
        BaseAddress = NormalizeAddress(serverAddress);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(requestTimeout, TimeSpan.Zero);
        _time = time;
        RequestTimeout = requestTimeout;
        // Redirects are not followed: a POST would turn into a GET and lose its bearer token.
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            : new HttpClient(handler, disposeHandler: false);
        // Each call has its own timeout on the kit's clock.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>The server's base address, ending in a slash so that routes resolve below it.</summary>
    public Uri BaseAddress { get; }

    public TimeSpan RequestTimeout { get; }

    public string Description => $"the services server '{BaseAddress.AbsoluteUri}'";

    /// <summary>
    /// The address as the kit keeps it; only absolute http and https addresses without a user,
    /// query or fragment are taken, since the address is logged and the routes are put below it.
    /// A refused address is echoed only where it cannot hold a secret.
    /// </summary>
    public static Uri NormalizeAddress(Uri serverAddress)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        if (!serverAddress.IsAbsoluteUri)
        {
            throw new ArgumentException($"The services server's address must be an absolute http or https address; '{serverAddress.OriginalString}' is not absolute.");
        }

        if (serverAddress.UserInfo.Length > 0)
        {
            throw new ArgumentException("The services server's address must not carry a user name or password.");
        }

        if (serverAddress.Scheme != Uri.UriSchemeHttp && serverAddress.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException($"The services server's address must be an http or https address, not '{serverAddress.OriginalString}'.");
        }

        if (serverAddress.Query.Length > 0 || serverAddress.Fragment.Length > 0)
        {
            throw new ArgumentException("The services server's address must not carry a query or fragment.");
        }

        var text = serverAddress.AbsoluteUri;
        return text.EndsWith('/') ? new Uri(text) : new Uri(text + "/");
    }

    // A server's configuration is fixed while it runs, like the embedded one while the game runs:
    // the several scenes that sync it share the first answer instead of asking again.
    public async Task<ServicesConfiguration> GetConfigurationAsync(CancellationToken cancellationToken = default)
    {
        if (_configuration is { } known)
        {
            return known;
        }

        var json = await SendAsync(HttpMethod.Get, ServicesProtocol.Configuration, null, null, RequestTimeout, cancellationToken).ConfigureAwait(false);
        try
        {
            return _configuration = ServicesConfiguration.Parse(json, ServicesProtocol.Configuration);
        }
        catch (InvalidDataException e)
        {
            throw Unavailable($"gave a configuration that cannot be used: {e.Message}", e);
        }
    }

    public Task<SignInGrant> SignInAnonymouslyAsync(string? sessionToken, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.SignInAnonymously, new SessionBody(sessionToken), null, cancellationToken);

    public Task<SignInGrant> SignInWithAccountAsync(string accountToken, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.SignInWithAccount, new AccountTokenBody(accountToken), null, cancellationToken);

    public Task<PlayerInfo> LinkAccountAsync(string accessToken, string accountToken, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.LinkAccount, new AccountTokenBody(accountToken), accessToken, cancellationToken);

    public async Task<string?> ReadPlayerNameAsync(string accessToken, bool generateIfMissing, CancellationToken cancellationToken = default) =>
        (await CallAsync(ServiceCalls.ReadPlayerName, new NameReadBody(generateIfMissing), accessToken, cancellationToken).ConfigureAwait(false)).Name;

    // Half a surrogate pair does not survive JSON, so the server would judge another name: refused here.
    public async Task<string> ChangePlayerNameAsync(string accessToken, string name, CancellationToken cancellationToken = default) =>
        (await CallAsync(ServiceCalls.ChangePlayerName, new NameBody(Valid(name)), accessToken, cancellationToken).ConfigureAwait(false)).Name
            ?? throw Unavailable($"answered {ServicesProtocol.ChangePlayerName} without the new name.");

    public async Task<long> GetBalanceAsync(string accessToken, string currencyId, CancellationToken cancellationToken = default) =>
        (await CallAsync(ServiceCalls.GetBalance, new CurrencyBody(currencyId), accessToken, cancellationToken).ConfigureAwait(false)).Balance;

    public async Task<long> SetBalanceAsync(string accessToken, string currencyId, long balance, CancellationToken cancellationToken = default) =>
        (await CallAsync(ServiceCalls.SetBalance, new SetBalanceBody(currencyId, balance), accessToken, cancellationToken).ConfigureAwait(false)).Balance;

    public Task<StoredInventoryPage> GetInventoryAsync(string accessToken, int pageSize, long afterSequence, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.GetInventory, new InventoryPageRequestBody(pageSize, afterSequence), accessToken, cancellationToken);

    public Task DeleteInventoryItemAsync(string accessToken, string instanceId, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.DeleteInventoryItem, new InstanceBody(instanceId), accessToken, cancellationToken);

    public async Task<bool> CanAffordAsync(string accessToken, string purchaseId, CancellationToken cancellationToken = default) =>
        (await CallAsync(ServiceCalls.CanAfford, new PurchaseIdBody(purchaseId), accessToken, cancellationToken).ConfigureAwait(false)).CanAfford;

    public Task<StoredPurchase> PurchaseAsync(string accessToken, string purchaseId, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.Purchase, new PurchaseIdBody(purchaseId), accessToken, cancellationToken);

    public async Task<IReadOnlyDictionary<string, string>> SaveCloudItemsAsync(string accessToken, IReadOnlyList<CloudWrite> writes, CancellationToken cancellationToken = default) =>
        (await CallAsync(ServiceCalls.SaveCloudItems, new CloudSaveBody(writes), accessToken, cancellationToken).ConfigureAwait(false)).WriteLocks;

    public async Task<IReadOnlyDictionary<string, StoredCloudItem>> LoadCloudItemsAsync(string accessToken, IReadOnlyList<string> keys, CancellationToken cancellationToken = default) =>
        (await CallAsync(ServiceCalls.LoadCloudItems, new CloudKeysBody(keys), accessToken, cancellationToken).ConfigureAwait(false)).Items;

    // JSON has no NaN or infinity to send.
    public Task<LeaderboardEntry> SubmitScoreAsync(string accessToken, string leaderboardId, double score, CancellationToken cancellationToken = default)
    {
        ArgumentRules.RequireFiniteScore(score);
        return CallAsync(ServiceCalls.SubmitScore, new ScoreBody(leaderboardId, score), accessToken, cancellationToken);
    }

    private static string Valid(string name)
    {
        ArgumentRules.RequireValidName(name);
        return name;
    }

    public Task<LeaderboardEntry> GetOwnEntryAsync(string accessToken, string leaderboardId, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.GetOwnEntry, new LeaderboardIdBody(leaderboardId), accessToken, cancellationToken);

    public Task<LeaderboardScoresPage> GetPageAsync(string accessToken, string leaderboardId, int offset, int limit, CancellationToken cancellationToken = default) =>
        CallAsync(ServiceCalls.GetPage, new PageRequestBody(leaderboardId, offset, limit), accessToken, cancellationToken);

    public void Dispose() => _http.Dispose();

    /// <summary>One call of the table, its answer read as the call's answer type.</summary>
    internal Task<TAnswer> CallAsync<TRequest, TAnswer>(ServiceCall<TRequest, TAnswer> call, TRequest body, string? accessToken, CancellationToken cancellationToken)
        where TRequest : class
        where TAnswer : class =>
        CallAsync(call, body, accessToken, RequestTimeout, cancellationToken);

    internal async Task<TAnswer> CallAsync<TRequest, TAnswer>(ServiceCall<TRequest, TAnswer> call, TRequest body, string? accessToken, TimeSpan timeout, CancellationToken cancellationToken)
        where TRequest : class
        where TAnswer : class
    {
        var content = JsonSerializer.SerializeToUtf8Bytes(body, ServicesProtocol.Json);
        if (content.Length > call.MaxBodyBytes)
        {
            // The server would refuse it unread, and cut the upload short: said here, as the argument it is.
            throw new ServiceRequestException(ServiceErrorCode.InvalidArgument,
                $"The request to {call.Route} is larger than the call takes ({call.MaxBodyBytes} bytes).");
        }

        var json = await SendAsync(HttpMethod.Post, call.Route, content, accessToken, timeout, cancellationToken).ConfigureAwait(false);
        if (typeof(TAnswer) == typeof(NoAnswer))
        {
            return (TAnswer)(object)NoAnswer.Value;
        }

        try
        {
            return JsonSerializer.Deserialize<TAnswer>(json, ReadJson) ?? throw new JsonException("The answer is null.");
        }
        catch (JsonException e)
        {
            throw Unavailable($"gave an answer to {call.Route} that cannot be read.", e);
        }
    }

    private async Task<string> SendAsync(HttpMethod method, string route, byte[]? body, string? accessToken, TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, new Uri(BaseAddress, route));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(JsonMediaType));
        if (accessToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        }

        if (body is not null)
        {
            request.Content = new ByteArrayContent(body)
            {
                Headers = { ContentType = new MediaTypeHeaderValue(JsonMediaType) { CharSet = "utf-8" } },
            };
        }

        using var timer = new CancellationTokenSource(timeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timer.Token);
        HttpStatusCode status;
        string text;
        bool isJson;
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            status = response.StatusCode;
            isJson = IsJson(response.Content.Headers.ContentType);
            text = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw timer.IsCancellationRequested
                ? Unavailable($"did not answer {route} within {timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s.", e)
                : Unavailable($"dropped the call to {route}.", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            // The inner exception names the host and the socket's error, never a header or body.
            throw Unavailable($"cannot be reached for {route}: {e.Message}", e);
        }

        if ((int)status is >= 200 and <= 299)
        {
            return text;
        }

        throw ServiceFailures.Rebuild(status, isJson ? ReadFailure(text) : null);
    }

    private static FailureBody? ReadFailure(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<FailureBody>(text, ReadJson);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsJson(MediaTypeHeaderValue? type) =>
        type?.MediaType is { } media
        && (media.Equals(JsonMediaType, StringComparison.OrdinalIgnoreCase) || media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));

    private ServiceRequestException Unavailable(string what, Exception? inner = null) =>
        new(ServiceErrorCode.ServiceUnavailable, $"The services server '{BaseAddress.AbsoluteUri}' {what}", inner);
}
