/*
 * Tests the sign-in that a kit begins, a player completes on a web page, and the kit then waits
 * for and redeems. BeginAsync starts it and keeps the verifier, CompletePageAsync plays the
 * browser, and the tests call wait, redeem and cancel themselves. The code from the wait buys an
 * account token only together with the verifier, and that token is exchanged for a player. Several
 * tests run two servers on the fixture's database, which is all they share besides a test clock,
 * to show that any step may reach either.
 */
using System.Net;
using System.Text;
using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.Remote;
using Tessera.Services.SignIn;
using Tessera.Tests.Shared;

namespace Tessera.Server.Tests;

public sealed class BrowserSignInTests(TestDatabase database) : IClassFixture<TestDatabase>
{
    /// <summary>
    /// The first half tries to redeem with a wrong verifier, the second half runs the sign-in as it
    /// should go. Each half begins its own sign-in, because a code is good for one attempt.
    /// </summary>
    [SkippableFact]
    public async Task A_sign_in_completed_in_the_browser_gives_its_code_to_the_wait_and_only_the_verifier_redeems_it()
    {
        await using var server = await StartAsync();
        using var kit = new ServerClient(server.Address);

        // A wrong verifier spends the code: the right one cannot redeem it after that.
        var (stolenState, stolenAddress, stolenVerifier) = await BeginAsync(kit);
        // The page address handed to the kit must have the host and port of the server that was
        // asked.
        Assert.Equal(server.Address.Authority, stolenAddress.Authority);
        // The form signs up a new account and the database is shared between tests, so eight
        // random hex digits keep the name from being taken already.
        await CompletePageAsync(server, stolenAddress, stolenState, "mallory" + Guid.NewGuid().ToString("N")[..8]);
        var stolen = (await kit.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(stolenState))).Code!;
        // A new random token does not match the hash given when the sign-in began, so the
        // redemption is refused as an invalid account token.
        var wrong = await kit.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(stolen, SecretTokens.NewToken()));
        Assert.Equal((int)ServiceErrorCode.InvalidAccountToken, wrong.Code);
        await kit.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(stolen, stolenVerifier));

        var (state, address, verifier) = await BeginAsync(kit);
        // The wait is held open until the page is completed.
        var waiting = kit.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(state));
        await CompletePageAsync(server, address, state, "alice" + Guid.NewGuid().ToString("N")[..8]);
        var code = (await waiting).Code!;
        var account = await kit.CallAsync<AccountTokenBody>(ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(code, verifier));

        // The redeemed account token goes through the ordinary account sign-in, and the player it
        // yields has the player account as its one identity.
        var grant = await kit.CallAsync<SignInGrant>(ServicesProtocol.SignInWithAccount, account);
        Assert.Equal(LinkedIdentity.PlayerAccountTypeId, Assert.Single(grant.Player.Identities).ProviderId);
    }

    // Two servers behind one address: each request of a sign-in may reach either.
    [SkippableFact]
    public async Task A_sign_in_begun_on_one_server_is_completed_waited_and_redeemed_on_either_with_no_secret_in_its_row()
    {
        await using var a = await StartAsync();
        await using var b = await StartAsync();
        using var kitA = new ServerClient(a.Address);
        using var kitB = new ServerClient(b.Address);

        var (state, address, verifier) = await BeginAsync(kitA);
        // Held open on A while B completes the page.
        var waiting = kitA.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(state));
        var cookie = await CompletePageAsync(b, address, state, "ann" + Guid.NewGuid().ToString("N")[..8]);
        var code = (await waiting).Code!;
        // Waiting again, on the other server, gives the same code: a wait reads the code without
        // spending it, so a lost answer can be asked for again.
        Assert.Equal(code, (await kitB.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(state))).Code);

        // The row is found by the hash of the state, since the table may hold rows of other tests
        // and the state itself must not be in it.
        var row = Assert.Single(await SignInRowsAsync(), r => r.Contains(SecretTokens.Hash(state), StringComparison.Ordinal));
        foreach (var secret in new[] { state, cookie, code })
        {
            Assert.DoesNotContain(secret, row, StringComparison.Ordinal);
            // PostgreSQL prints binary columns as hex, so a secret stored as bytes would escape
            // the plain search: "ab" would show as 6162. Case is ignored because ToHexString
            // writes capitals and PostgreSQL small letters.
            Assert.DoesNotContain(Convert.ToHexString(Encoding.UTF8.GetBytes(secret)), row, StringComparison.OrdinalIgnoreCase);
        }

        // The account token is issued by B and accepted by A, so it is not tied to the server that
        // made it.
        var account = await kitB.CallAsync<AccountTokenBody>(ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(code, verifier));
        var grant = await kitA.CallAsync<SignInGrant>(ServicesProtocol.SignInWithAccount, account);
        Assert.Equal(LinkedIdentity.PlayerAccountTypeId, Assert.Single(grant.Player.Identities).ProviderId);
        // Spent on B, it is spent on A as well.
        await kitA.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(code, verifier));

        // A wrong verifier on one server spends the code for the right one on the other.
        var (other, otherAddress, otherVerifier) = await BeginAsync(kitB);
        await CompletePageAsync(a, otherAddress, other, "ben" + Guid.NewGuid().ToString("N")[..8]);
        var otherCode = (await kitA.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(other))).Code!;
        await kitA.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(otherCode, SecretTokens.NewToken()));
        await kitB.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(otherCode, otherVerifier));
    }

    /// <summary>
    /// Checks two lifetimes, first that of a sign-in nobody completes, then that of a code nobody
    /// redeems in time.
    /// </summary>
    [SkippableFact]
    public async Task An_expired_sign_in_fails_on_both_servers_and_an_expired_code_redeems_nowhere()
    {
        // Both servers read this one clock, so a single Advance ages the sign-in for both alike.
        var clock = new ManualTimeProvider();
        await using var a = await StartAsync(time: clock);
        await using var b = await StartAsync(time: clock);
        using var kitA = new ServerClient(a.Address);
        using var kitB = new ServerClient(b.Address);
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });

        var (state, address, _) = await BeginAsync(kitA);
        // While the sign-in is pending, B shows the page although A began it; this makes the later
        // 400 for the same address a result of expiry alone.
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(new Uri(b.Address, address.PathAndQuery))).StatusCode);
        // The clock moves while B holds a wait open: B reads the sign-in again and finds it expired.
        var waiting = kitB.PostAsync(ServicesProtocol.WaitBrowserSignIn, new StateBody(state));
        // Moves the clock by exactly the lifetime, so a sign-in whose age equals the limit already
        // counts as expired.
        clock.Advance(AccountSignInPages.PendingLifetime);

        using (var expired = await waiting)
        {
            Assert.Contains("expired", (await ServerClient.FailureOf(expired, HttpStatusCode.InternalServerError)).Message, StringComparison.Ordinal);
        }

        foreach (var server in new[] { a, b })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await browser.GetAsync(new Uri(server.Address, address.PathAndQuery))).StatusCode);
        }

        // Told once, it is gone for every server.
        await kitA.FailAsync(HttpStatusCode.NotFound, ServicesProtocol.WaitBrowserSignIn, new StateBody(state));

        // Begun after the clock has moved, so this sign-in has its full lifetime ahead of it.
        var (completed, completedAddress, verifier) = await BeginAsync(kitB);
        await CompletePageAsync(a, completedAddress, completed, "cy" + Guid.NewGuid().ToString("N")[..8]);
        var code = (await kitB.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(completed))).Code!;
        // The verifier is the right one and the code has not been tried, so only its age of one
        // minute can be why the redemption fails.
        clock.Advance(TimeSpan.FromMinutes(1));
        await kitA.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(code, verifier));
    }

    [SkippableFact]
    public async Task Only_the_holder_of_the_verifier_cancels_a_sign_in_and_its_wait_then_fails()
    {
        // With a window of 50 ms, a wait on a pending sign-in soon returns without a code. The
        // default window would hold the test up at that step.
        await using var server = await StartAsync(TimeSpan.FromMilliseconds(50));
        using var kit = new ServerClient(server.Address);
        var (state, address, verifier) = await BeginAsync(kit);

        // A wrong verifier is answered with 404, as if there were no such sign-in. The wait that
        // follows returns a null code and no failure, which shows that the sign-in is still
        // pending.
        var refused = await kit.FailAsync(HttpStatusCode.NotFound, ServicesProtocol.CancelBrowserSignIn, new CancelSignInBody(state, SecretTokens.NewToken()));
        Assert.Equal((int)ServiceErrorCode.EntityNotFound, refused.Code);
        Assert.Null((await kit.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(state))).Code);

        using (var cancelled = await kit.PostAsync(ServicesProtocol.CancelBrowserSignIn, new CancelSignInBody(state, verifier)))
        {
            Assert.Equal(HttpStatusCode.NoContent, cancelled.StatusCode);
        }

        // After the real cancellation the wait fails outright where it gave a null code before,
        // and the page no longer opens.
        Assert.Equal("request", (await kit.FailAsync(HttpStatusCode.NotFound, ServicesProtocol.WaitBrowserSignIn, new StateBody(state))).Kind);
        using var browser = new HttpClient();
        using var page = await browser.GetAsync(address);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
    }

    [SkippableFact]
    public async Task Stopping_the_server_ends_a_wait_at_once_as_unavailable()
    {
        // Not declared with "await using", because disposing the server partway through is the
        // very step under test.
        var server = await StartAsync();
        using var kit = new ServerClient(server.Address);
        var (state, _, _) = await BeginAsync(kit);
        // Stopped once the wait is in the server's hands; before that the stop would only drop the connection.
        var arrived = server.Faults.NextArrival(ServicesProtocol.WaitBrowserSignIn);
        var waiting = kit.PostAsync(ServicesProtocol.WaitBrowserSignIn, new StateBody(state));
        await arrived.WaitAsync(TimeSpan.FromSeconds(20));

        await server.DisposeAsync();

        // The held request must still get a complete 503 answer with a failure body, which a kit
        // can tell from a broken connection.
        using var answer = await waiting;
        Assert.Equal((int)ServiceErrorCode.ServiceUnavailable, (await ServerClient.FailureOf(answer, HttpStatusCode.ServiceUnavailable)).Code);
    }

    /// <summary>
    /// Makes the verifier here and sends the server only its hash, so whoever learns the state or
    /// the code still cannot redeem. The verifier is returned because redeeming and cancelling both
    /// need it.
    /// </summary>
    private static async Task<(string State, Uri Address, string Verifier)> BeginAsync(ServerClient kit)
    {
        var verifier = SecretTokens.NewToken();
        var begun = await kit.CallAsync<BegunSignInBody>(ServicesProtocol.BeginBrowserSignIn, new BeginSignInBody(SecretTokens.Hash(verifier), true));
        return (begun.State, begun.Address, verifier);
    }

    /// <summary>
    /// What the player's browser does: opens the page (and takes its cookie), then posts the form
    /// from it, both on <paramref name="server"/> whichever server gave the address. The cookie's value.
    /// </summary>
    private static async Task<string> CompletePageAsync(ServicesServer server, Uri address, string state, string name)
    {
        // Keeps the path and query but swaps in the given server's host and port: an address on
        // port 5001 is opened on port 5002 if that is where the server listens.
        var page = new Uri(server.Address, address.PathAndQuery);
        var cookies = new CookieContainer();
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies });
        using (var shown = await browser.GetAsync(page))
        {
            Assert.Equal(HttpStatusCode.OK, shown.StatusCode);
            // These headers forbid showing the page in a frame and let its forms post only to its
            // own origin.
            Assert.Equal("DENY", shown.Headers.GetValues("X-Frame-Options").Single());
            Assert.Contains("form-action 'self'", shown.Headers.GetValues("Content-Security-Policy").Single());
        }

        using var form = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, "signin"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["state"] = state, ["name"] = name, ["password"] = "correct horse battery", ["action"] = "signup",
            }),
        };
        // A browser adds Origin to a form post by itself but HttpClient does not, so it is set
        // here to the scheme, host and port of the server posted to.
        form.Headers.Add("Origin", server.Address.GetLeftPart(UriPartial.Authority));
        using var signedIn = await browser.SendAsync(form);
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        // The page must have set exactly one cookie. Its value is returned so that a test can
        // check that it is not stored in the row.
        return Assert.Single(cookies.GetCookies(page)).Value;
    }

    /// <summary>
    /// Arguments left null fall back to the protocol's wait window and the system clock. Servers
    /// that must expire things together have to be given the same time provider.
    /// </summary>
    private async Task<ServicesServer> StartAsync(TimeSpan? waitWindow = null, TimeProvider? time = null) => await ServicesServer.StartAsync(new ServicesServerOptions
    {
        ConnectionString = await database.ConnectionStringAsync(),
        Urls = ServerClient.AnyPort,
        Log = new RecordingLog(),
        WaitWindow = waitWindow ?? ServicesProtocol.WaitWindow,
        Time = time ?? TimeProvider.System,
    });

    /// <summary>
    /// Reads the table directly, past the server. Casting the whole row to text puts every column
    /// into one string, so a search covers them all without naming any.
    /// </summary>
    private async Task<List<string>> SignInRowsAsync()
    {
        await using var connection = new NpgsqlConnection(await database.ConnectionStringAsync());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT t::text FROM browser_sign_ins t;", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
        {
            rows.Add(reader.GetString(0));
        }

        return rows;
    }
}
