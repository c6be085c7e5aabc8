using System.Net;
using System.Net.Sockets;
using Tessera.Services.Backend;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;
using Tessera.Services.Economy;
using Tessera.Services.Remote;
using Tessera.Services.SignIn;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

/// <summary>The kit over a services server, against a stub of the server's HTTP side.</summary>
public sealed class RemoteBackendTests : IDisposable
{
    private const string AccessToken = "access-token-never-shown";
    private const string SessionToken = "session-token-never-shown";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static readonly SignInGrant Grant = new(SessionToken, AccessToken,
        new PlayerInfo("player-1", new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero), []));

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-remote-").FullName;
    private readonly StubServicesServer _server = new();
    private readonly WatchedClock _clock = new();
    private readonly RecordingLog _log = new();
    private readonly List<string> _opened = [];
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }

        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, Type> FailureKinds => new()
    {
        { "request", typeof(ServiceRequestException) },
        { "rate-limited", typeof(ServiceRateLimitedException) },
        { "sign-in", typeof(SignInException) },
        { "economy", typeof(EconomyException) },
        { "economy-rate-limited", typeof(EconomyRateLimitedException) },
        { "cloud-save", typeof(CloudSaveException) },
        { "cloud-save-validation", typeof(CloudSaveValidationException) },
        { "cloud-save-rate-limited", typeof(CloudSaveRateLimitedException) },
    };

    [Theory]
    [MemberData(nameof(FailureKinds))]
    public async Task Each_failure_the_server_describes_comes_back_as_its_exception_with_what_it_carries(string kind, Type type)
    {
        var body = new FailureBody(kind, (int)ServiceErrorCode.Conflict, "told by the server", Reason: 409, RetryAfterSeconds: 17, Details: ["key: too long"]);
        _server.Answer(ServicesProtocol.GetBalance, ServiceFailures.StatusFor(ServiceErrorCode.Conflict), body);

        var error = await Assert.ThrowsAnyAsync<ServiceRequestException>(() => Backend().GetBalanceAsync(AccessToken, "COINS"));

        Assert.IsType(type, error);
        Assert.StartsWith("told by the server", error.Message, StringComparison.Ordinal);
        var code = kind.EndsWith("rate-limited", StringComparison.Ordinal) ? ServiceErrorCode.RateLimited
            : kind == "cloud-save-validation" ? ServiceErrorCode.InvalidArgument
            : ServiceErrorCode.Conflict;
        Assert.Equal(code, error.ErrorCode);
        switch (error)
        {
            case EconomyRateLimitedException e:
                Assert.Equal(17, e.RetryAfterSeconds);
                break;
            case EconomyException e:
                Assert.Equal(409, e.ReasonCode);
                break;
            case CloudSaveRateLimitedException e:
                Assert.Equal(17, e.RetryAfterSeconds);
                break;
            case CloudSaveValidationException e:
                Assert.Equal(["key: too long"], e.Details);
                break;
            case ServiceRateLimitedException e:
                Assert.Equal(17, e.RetryAfterSeconds);
                break;
        }
    }

    public enum BadAnswer
    {
        HtmlPage,
        HtmlError,
        TruncatedJson,
        MissingToken,
        UnusableConfiguration,
    }

    [Theory]
    [InlineData(BadAnswer.HtmlPage)] // a portal or proxy page in place of the server
    [InlineData(BadAnswer.HtmlError)]
    [InlineData(BadAnswer.TruncatedJson)]
    [InlineData(BadAnswer.MissingToken)]
    [InlineData(BadAnswer.UnusableConfiguration)]
    public async Task An_answer_that_cannot_be_read_is_an_unavailable_server(BadAnswer answer)
    {
        var (route, response) = answer switch
        {
            BadAnswer.HtmlPage => (ServicesProtocol.SignInAnonymously, StubServicesServer.Text(HttpStatusCode.OK, "text/html", "<html><body>Sign in to the network</body></html>")),
            BadAnswer.HtmlError => (ServicesProtocol.SignInAnonymously, StubServicesServer.Text(HttpStatusCode.BadGateway, "text/html", "<html>502</html>")),
            BadAnswer.TruncatedJson => (ServicesProtocol.SignInAnonymously, StubServicesServer.Text(HttpStatusCode.OK, "application/json", "{\"sessionToken\":\"abc\",")),
            BadAnswer.MissingToken => (ServicesProtocol.SignInAnonymously, StubServicesServer.Text(HttpStatusCode.OK, "application/json",
                "{\"sessionToken\":\"abc\",\"player\":{\"id\":\"p\",\"createdAt\":\"2027-01-01T00:00:00Z\",\"identities\":[]}}")),
            _ => (ServicesProtocol.Configuration, StubServicesServer.Text(HttpStatusCode.OK, "application/json", "{\"Currencies\":[{\"Initial\":5}]}")),
        };
        _server.On(route, (_, _) => Task.FromResult(response));
        var backend = Backend();

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => route == ServicesProtocol.Configuration
            ? backend.GetConfigurationAsync()
            : backend.SignInAnonymouslyAsync(SessionToken));

        Assert.Equal(ServiceErrorCode.ServiceUnavailable, error.ErrorCode);
        if (answer != BadAnswer.HtmlError)
        {
            Assert.Contains(StubServicesServer.Address.AbsoluteUri, error.Message, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(SessionToken, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_configuration_is_fetched_once_a_run_and_again_only_after_a_failure()
    {
        _server.On(ServicesProtocol.Configuration, (_, _) => Task.FromResult(StubServicesServer.Text(HttpStatusCode.ServiceUnavailable, "text/plain", "down")));
        var backend = Backend();
        await Assert.ThrowsAsync<ServiceRequestException>(() => backend.GetConfigurationAsync());

        _server.On(ServicesProtocol.Configuration, (_, _) => Task.FromResult(StubServicesServer.Text(HttpStatusCode.OK, "application/json",
            "{\"Currencies\":[{\"Id\":\"COINS\",\"Max\":10}]}")));
        var first = await backend.GetConfigurationAsync();
        var second = await backend.GetConfigurationAsync();

        Assert.Same(first, second);
        Assert.Equal("COINS", Assert.Single(first.Currencies).Id);
        Assert.Equal(2, _server.CountOf(ServicesProtocol.Configuration));
    }

    [Fact]
    public async Task A_refused_connection_is_an_unavailable_server_named_by_its_address()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        listener.Stop();
        using var backend = new RemoteServicesBackend(address, TimeProvider.System, TimeSpan.FromSeconds(10));

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => backend.GetBalanceAsync(AccessToken, "COINS"));

        Assert.Equal(ServiceErrorCode.ServiceUnavailable, error.ErrorCode);
        Assert.Contains(address.AbsoluteUri, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(AccessToken, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_call_without_an_answer_times_out_on_the_kits_clock_and_the_callers_own_cancel_stays_a_cancel()
    {
        _server.On(ServicesProtocol.GetBalance, async (_, cancel) =>
        {
            await Task.Delay(Timeout.Infinite, cancel);
            throw new InvalidOperationException("never answered");
        });
        var backend = Backend();

        var timedOut = backend.GetBalanceAsync(AccessToken, "COINS");
        await _server.NextAsync(ServicesProtocol.GetBalance);
        _clock.Advance(TimeSpan.FromSeconds(9));
        Assert.False(timedOut.IsCompleted);
        _clock.Advance(TimeSpan.FromSeconds(2));
        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => timedOut.WaitAsync(Patience));
        Assert.Equal(ServiceErrorCode.ServiceUnavailable, error.ErrorCode);
        Assert.Contains("within 10 s", error.Message, StringComparison.Ordinal);

        using var cancel = new CancellationTokenSource();
        var cancelled = backend.GetBalanceAsync(AccessToken, "COINS", cancel.Token);
        await _server.NextAsync(ServicesProtocol.GetBalance);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(Patience));
    }

    [Fact]
    public async Task Calls_go_below_the_servers_path_with_their_bodies_and_the_players_bearer_token()
    {
        _server.Answer(ServicesProtocol.SignInAnonymously, Grant);
        _server.Answer(ServicesProtocol.LinkAccount, Grant.Player);
        _server.Answer(ServicesProtocol.SetBalance, new BalanceBody(40));
        _server.On(ServicesProtocol.DeleteInventoryItem, (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent)));
        var backend = Backend();

        Assert.Equal(Grant.AccessToken, (await backend.SignInAnonymouslyAsync(null)).AccessToken);
        Assert.Equal("player-1", (await backend.LinkAccountAsync(AccessToken, "account-token")).Id);
        Assert.Equal(40, await backend.SetBalanceAsync(AccessToken, "COINS", 40));
        await backend.DeleteInventoryItemAsync(AccessToken, "instance-7");

        var calls = _server.Calls.ToArray();
        Assert.Equal(
            [ServicesProtocol.SignInAnonymously, ServicesProtocol.LinkAccount, ServicesProtocol.SetBalance, ServicesProtocol.DeleteInventoryItem],
            calls.Select(call => call.Route));
        Assert.All(calls, call => Assert.Equal(HttpMethod.Post, call.Method));
        Assert.Null(calls[0].Authorization);
        Assert.All(calls[1..], call => Assert.Equal("Bearer " + AccessToken, call.Authorization));
        Assert.Null(calls[0].Read<SessionBody>().SessionToken);
        Assert.Equal("account-token", calls[1].Read<AccountTokenBody>().AccountToken);
        Assert.Equal(new SetBalanceBody("COINS", 40), calls[2].Read<SetBalanceBody>());
        Assert.Equal("instance-7", calls[3].Read<InstanceBody>().InstanceId);
    }

    [Fact]
    public async Task A_body_past_its_calls_limit_is_refused_by_the_kit_and_never_sent()
    {
        _server.Answer(ServicesProtocol.SaveCloudItems, new CloudLocksBody(new Dictionary<string, string>()));
        var backend = Backend();
        // More values of a megabyte than a call's body may carry.
        var tooMuch = Enumerable.Range(0, (int)(ServiceCalls.CloudSaveBody / SqlServicesBackend.MaxCloudValueLength) + 1)
            .Select(i => new CloudWrite("big" + i, new string('1', SqlServicesBackend.MaxCloudValueLength), null, false)).ToList();

        var refused = await Assert.ThrowsAsync<ServiceRequestException>(() => backend.SaveCloudItemsAsync(AccessToken, tooMuch));
        await backend.SaveCloudItemsAsync(AccessToken, tooMuch[..1]);

        Assert.Equal(ServiceErrorCode.InvalidArgument, refused.ErrorCode);
        Assert.Equal(1, _server.CountOf(ServicesProtocol.SaveCloudItems));
    }

    [Fact]
    public async Task The_kit_keeps_its_session_in_the_data_folder_makes_no_database_and_logs_no_token()
    {
        _server.Answer(ServicesProtocol.SignInAnonymously, Grant);
        var services = Kit();
        await StartAsync(services);
        Assert.Equal("player-1", services.SignIn.PlayerId);
        Assert.Equal(StubServicesServer.Address, services.ServerAddress);
        services.Dispose();

        await StartAsync(Kit());

        Assert.Equal(SessionToken, _server.Calls.Last().Read<SessionBody>().SessionToken);
        Assert.Equal(SessionToken, await File.ReadAllTextAsync(Path.Combine(_folder, "services-session.token")));
        Assert.False(File.Exists(Path.Combine(_folder, "services.db")));
        Assert.Contains($"the services server '{StubServicesServer.Address.AbsoluteUri}'", _log.All, StringComparison.Ordinal);
        Assert.DoesNotContain(SessionToken, _log.All, StringComparison.Ordinal);
        Assert.DoesNotContain(AccessToken, _log.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_economy_turns_a_rate_limited_answer_into_its_own_kind_with_the_servers_seconds()
    {
        _server.Answer(ServicesProtocol.SignInAnonymously, Grant);
        _server.Answer(ServicesProtocol.SetBalance, HttpStatusCode.TooManyRequests,
            new FailureBody("rate-limited", (int)ServiceErrorCode.RateLimited, "Too many requests.", RetryAfterSeconds: 42));
        var services = Kit();
        await StartAsync(services);

        var error = await Assert.ThrowsAsync<EconomyRateLimitedException>(() => services.Economy.SetBalanceAsync("COINS", 5));

        Assert.Equal(42, error.RetryAfterSeconds);
    }

    [Fact]
    public async Task A_browser_sign_in_opens_the_servers_page_and_redeems_its_code_with_the_verifier_behind_the_challenge()
    {
        var page = new Uri(StubServicesServer.Address, "signin?state=s-1");
        _server.Answer(ServicesProtocol.BeginBrowserSignIn, new BegunSignInBody("s-1", page));
        var waits = 0;
        _server.On(ServicesProtocol.WaitBrowserSignIn, (_, _) =>
            Task.FromResult(StubServicesServer.Json(HttpStatusCode.OK, new WaitedSignInBody(++waits == 1 ? null : "code-1"))));
        _server.Answer(ServicesProtocol.RedeemBrowserSignIn, new AccountTokenBody("account-token"));
        var services = Kit();
        await TestKit.InitializeAsync(services);
        Assert.Equal(new Uri(StubServicesServer.Address, ServicesProtocol.PortalPage), services.PlayerAccounts.AccountPortalAddress);

        var signIn = services.PlayerAccounts.StartBrowserSignInAsync(isSignUp: true);
        // The first wait answers "still pending" at once: the kit asks again only after a pause on its clock.
        await _server.NextAsync(ServicesProtocol.WaitBrowserSignIn).AsTask().WaitAsync(Patience);
        await _clock.NextShortTimerAsync().AsTask().WaitAsync(Patience);
        Assert.Equal(1, _server.CountOf(ServicesProtocol.WaitBrowserSignIn));
        _clock.Advance(RemoteBrowserSignIn.LeastWaitSpacing);
        await signIn.WaitAsync(Patience);

        Assert.Equal("account-token", services.PlayerAccounts.AccessToken);
        Assert.Equal([page.AbsoluteUri], _opened);
        var begun = _server.Calls.First(call => call.Route == ServicesProtocol.BeginBrowserSignIn).Read<BeginSignInBody>();
        var redeemed = _server.Calls.First(call => call.Route == ServicesProtocol.RedeemBrowserSignIn).Read<RedeemBody>();
        Assert.True(begun.IsSignUp);
        Assert.Equal("code-1", redeemed.Code);
        Assert.Equal(begun.Challenge, SecretTokens.Hash(redeemed.Verifier));
        Assert.All(_server.Calls.Where(call => call.Route == ServicesProtocol.WaitBrowserSignIn), call => Assert.Equal("s-1", call.Read<StateBody>().State));
        Assert.DoesNotContain(redeemed.Verifier, _log.All, StringComparison.Ordinal);
    }

    public enum WaitFailure
    {
        ServerDown,
        Expired,
    }

    [Theory]
    [InlineData(WaitFailure.ServerDown)]
    [InlineData(WaitFailure.Expired)]
    public async Task A_failed_wait_ends_the_sign_in_with_that_failure_without_asking_again(WaitFailure failure)
    {
        _server.Answer(ServicesProtocol.BeginBrowserSignIn, new BegunSignInBody("s-1", new Uri(StubServicesServer.Address, "signin?state=s-1")));
        _server.On(ServicesProtocol.WaitBrowserSignIn, (_, _) => failure == WaitFailure.ServerDown
            ? throw new HttpRequestException("Connection refused", new SocketException((int)SocketError.ConnectionRefused))
            : Task.FromResult(StubServicesServer.Json(HttpStatusCode.BadRequest,
                new FailureBody("request", (int)ServiceErrorCode.InvalidArgument, "The browser sign-in expired before it was completed."))));
        var services = Kit();
        await TestKit.InitializeAsync(services);
        ServiceRequestException? reported = null;
        services.PlayerAccounts.SignInFailed += e => reported = e;

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => services.PlayerAccounts.StartBrowserSignInAsync().WaitAsync(Patience));

        Assert.Equal(failure == WaitFailure.ServerDown ? ServiceErrorCode.ServiceUnavailable : ServiceErrorCode.InvalidArgument, error.ErrorCode);
        Assert.Same(error, reported);
        Assert.Equal(1, _server.CountOf(ServicesProtocol.WaitBrowserSignIn));
        Assert.Equal(0, _server.CountOf(ServicesProtocol.RedeemBrowserSignIn));
        Assert.Null(services.PlayerAccounts.AccessToken);
    }

    [Fact]
    public async Task Cancelling_a_sign_in_ends_the_wait_and_tells_the_server_with_the_verifier()
    {
        _server.Answer(ServicesProtocol.BeginBrowserSignIn, new BegunSignInBody("s-1", new Uri(StubServicesServer.Address, "signin?state=s-1")));
        _server.On(ServicesProtocol.WaitBrowserSignIn, async (_, cancel) =>
        {
            await Task.Delay(Timeout.Infinite, cancel);
            throw new InvalidOperationException("never answered");
        });
        _server.On(ServicesProtocol.CancelBrowserSignIn, (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent)));
        var services = Kit();
        await TestKit.InitializeAsync(services);
        using var cancel = new CancellationTokenSource();

        var signIn = services.PlayerAccounts.StartBrowserSignInAsync(cancellationToken: cancel.Token);
        await _server.NextAsync(ServicesProtocol.WaitBrowserSignIn);
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn.WaitAsync(Patience));
        var cancelled = (await _server.NextAsync(ServicesProtocol.CancelBrowserSignIn).AsTask().WaitAsync(Patience)).Read<CancelSignInBody>();
        var begun = _server.Calls.First(call => call.Route == ServicesProtocol.BeginBrowserSignIn).Read<BeginSignInBody>();
        Assert.Equal("s-1", cancelled.State);
        Assert.Equal(begun.Challenge, SecretTokens.Hash(cancelled.Verifier));
        Assert.Equal(1, _server.CountOf(ServicesProtocol.WaitBrowserSignIn));
    }

    [Fact]
    public async Task A_sign_in_page_that_is_not_a_web_address_is_never_opened()
    {
        _server.Answer(ServicesProtocol.BeginBrowserSignIn, new BegunSignInBody("s-1", new Uri("file:///home/player/.ssh/id_ed25519")));
        var services = Kit();
        await TestKit.InitializeAsync(services);

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => services.PlayerAccounts.StartBrowserSignInAsync().WaitAsync(Patience));

        Assert.Equal(ServiceErrorCode.ServiceUnavailable, error.ErrorCode);
        Assert.Empty(_opened);
        Assert.Equal(0, _server.CountOf(ServicesProtocol.WaitBrowserSignIn));
    }

    [Theory]
    [InlineData("ftp://services.test/")]
    [InlineData("services.test:8080")] // a scheme of "services.test"
    [InlineData("not an address")]
    [InlineData("http://player:hunter2@services.test/")]
    [InlineData("https://services.test/?key=1")]
    public void Only_a_plain_http_or_https_address_is_taken_and_a_password_in_it_is_not_echoed(string address)
    {
        var error = Assert.Throws<ArgumentException>(() => GameServices.ParseServerAddress(address));

        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
        Assert.Equal("http://services.test:8080/base/", GameServices.ParseServerAddress("http://services.test:8080/base").AbsoluteUri);
    }

    private RemoteServicesBackend Backend()
    {
        var backend = new RemoteServicesBackend(StubServicesServer.Address, _clock, TimeSpan.FromSeconds(10), _server);
        _owned.Add(backend);
        return backend;
    }

    private GameServices Kit()
    {
        var kit = GameServices.CreateRemote(StubServicesServer.Address, _folder, _log, address =>
        {
            lock (_opened)
            {
                _opened.Add(address);
            }
        }, new RemoteServicesOptions { TimeProvider = _clock, MessageHandler = _server });
        _owned.Add(kit);
        return kit;
    }

    private static async Task StartAsync(GameServices services)
    {
        await TestKit.InitializeAsync(services);
        await services.SignIn.SignInAnonymouslyAsync();
    }
}
