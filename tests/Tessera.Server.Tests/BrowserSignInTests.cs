using System.Net;
using Tessera.Server.Tests.Support;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.Remote;
using Tessera.Services.SignIn;

namespace Tessera.Server.Tests;

public sealed class BrowserSignInTests(TestDatabase database) : IClassFixture<TestDatabase>
{
    [SkippableFact]
    public async Task A_sign_in_completed_in_the_browser_gives_its_code_to_the_wait_and_only_the_verifier_redeems_it()
    {
        await using var server = await StartAsync();
        using var kit = new ServerClient(server.Address);

        // A wrong verifier spends the code: the right one cannot redeem it after that.
        var (stolenState, stolenAddress, stolenVerifier) = await BeginAsync(kit);
        await CompletePageAsync(server, stolenAddress, stolenState, "mallory" + Guid.NewGuid().ToString("N")[..8]);
        var stolen = (await kit.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(stolenState))).Code!;
        var wrong = await kit.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(stolen, SecretTokens.NewToken()));
        Assert.Equal((int)ServiceErrorCode.InvalidAccountToken, wrong.Code);
        await kit.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(stolen, stolenVerifier));

        var (state, address, verifier) = await BeginAsync(kit);
        // The wait is held open until the page is completed.
        var waiting = kit.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(state));
        await CompletePageAsync(server, address, state, "alice" + Guid.NewGuid().ToString("N")[..8]);
        var code = (await waiting).Code!;
        var account = await kit.CallAsync<AccountTokenBody>(ServicesProtocol.RedeemBrowserSignIn, new RedeemBody(code, verifier));

        var grant = await kit.CallAsync<SignInGrant>(ServicesProtocol.SignInWithAccount, account);
        Assert.Equal(LinkedIdentity.PlayerAccountTypeId, Assert.Single(grant.Player.Identities).ProviderId);
    }

    [SkippableFact]
    public async Task Only_the_holder_of_the_verifier_cancels_a_sign_in_and_its_wait_then_fails()
    {
        await using var server = await StartAsync(TimeSpan.FromMilliseconds(50));
        using var kit = new ServerClient(server.Address);
        var (state, address, verifier) = await BeginAsync(kit);

        var refused = await kit.FailAsync(HttpStatusCode.NotFound, ServicesProtocol.CancelBrowserSignIn, new CancelSignInBody(state, SecretTokens.NewToken()));
        Assert.Equal((int)ServiceErrorCode.EntityNotFound, refused.Code);
        Assert.Null((await kit.CallAsync<WaitedSignInBody>(ServicesProtocol.WaitBrowserSignIn, new StateBody(state))).Code);

        using (var cancelled = await kit.PostAsync(ServicesProtocol.CancelBrowserSignIn, new CancelSignInBody(state, verifier)))
        {
            Assert.Equal(HttpStatusCode.NoContent, cancelled.StatusCode);
        }

        Assert.Equal("request", (await kit.FailAsync(HttpStatusCode.NotFound, ServicesProtocol.WaitBrowserSignIn, new StateBody(state))).Kind);
        using var browser = new HttpClient();
        using var page = await browser.GetAsync(address);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
    }

    [SkippableFact]
    public async Task Stopping_the_server_ends_a_wait_at_once_as_unavailable()
    {
        var server = await StartAsync();
        using var kit = new ServerClient(server.Address);
        var (state, _, _) = await BeginAsync(kit);
        var waiting = kit.PostAsync(ServicesProtocol.WaitBrowserSignIn, new StateBody(state));

        await server.DisposeAsync();

        using var answer = await waiting;
        Assert.Equal((int)ServiceErrorCode.ServiceUnavailable, (await ServerClient.FailureOf(answer, HttpStatusCode.ServiceUnavailable)).Code);
    }

    private static async Task<(string State, Uri Address, string Verifier)> BeginAsync(ServerClient kit)
    {
        var verifier = SecretTokens.NewToken();
        var begun = await kit.CallAsync<BegunSignInBody>(ServicesProtocol.BeginBrowserSignIn, new BeginSignInBody(SecretTokens.Hash(verifier), true));
        return (begun.State, begun.Address, verifier);
    }

    /// <summary>What the player's browser does: opens the page (and takes its cookie), then posts the form from it.</summary>
    private static async Task CompletePageAsync(ServicesServer server, Uri address, string state, string name)
    {
        Assert.Equal(server.Address.Authority, address.Authority);
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        using (var page = await browser.GetAsync(address))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
            Assert.Contains("form-action 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        }

        using var form = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, "signin"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["state"] = state, ["name"] = name, ["password"] = "correct horse battery", ["action"] = "signup",
            }),
        };
        form.Headers.Add("Origin", server.Address.GetLeftPart(UriPartial.Authority));
        using var signedIn = await browser.SendAsync(form);
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
    }

    private async Task<ServicesServer> StartAsync(TimeSpan? waitWindow = null) => await ServicesServer.StartAsync(new ServicesServerOptions
    {
        ConnectionString = await database.ConnectionStringAsync(),
        Urls = ServerClient.AnyPort,
        Log = new RecordingLog(),
        WaitWindow = waitWindow ?? ServicesProtocol.WaitWindow,
    });
}
