using System.Net;
using Tessera.Services.Core;
using Tessera.Services.SignIn;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public sealed class PlayerAccountTests : IDisposable
{
    private readonly TestKit _kit = new();
    private readonly HttpClient _browser = new();

    public void Dispose()
    {
        _browser.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public async Task A_browser_sign_in_gives_an_account_token_that_links_the_player_for_good()
    {
        var services = await _kit.StartAsync();
        var playerId = services.SignIn.PlayerId;
        var signedIn = 0;
        services.PlayerAccounts.SignedIn += () => signedIn++;

        var accountToken = await SignInThroughBrowserAsync(services, "alice", "correct horse");
        await services.SignIn.LinkWithAccountAsync(accountToken);

        Assert.Equal(1, signedIn);
        Assert.Equal(LinkedIdentity.PlayerAccountTypeId, Assert.Single(services.SignIn.PlayerInfo!.Identities).ProviderId);
        var resumed = await _kit.RestartAsync();
        Assert.Equal(playerId, resumed.SignIn.PlayerId);
        Assert.Single(resumed.SignIn.PlayerInfo!.Identities);
        Assert.DoesNotContain(accountToken, _kit.Log.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_account_of_another_player_cannot_be_linked_but_signs_in_as_that_player()
    {
        var owner = await _kit.StartAsync();
        await owner.SignIn.LinkWithAccountAsync(await SignInThroughBrowserAsync(owner, "bob-the-owner", "password1"));
        var other = await _kit.StartOtherPlayerAsync();

        var token = await SignInThroughBrowserAsync(other, "bob-the-owner", "password1");
        var error = await Assert.ThrowsAsync<SignInException>(() => other.SignIn.LinkWithAccountAsync(token));
        Assert.Equal(ServiceErrorCode.AccountAlreadyLinked, error.ErrorCode);

        other.SignIn.SignOut();
        await other.SignIn.SignInWithAccountAsync(token);
        Assert.Equal(owner.SignIn.PlayerId, other.SignIn.PlayerId);
        Assert.Single(other.SignIn.PlayerInfo!.Identities);
    }

    [Fact]
    public async Task The_page_completes_only_with_its_one_time_state_and_the_right_password()
    {
        var services = await _kit.StartAsync();
        await SignInThroughBrowserAsync(services, "carol", "first-password");

        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = new Uri(_kit.OpenedAddresses[^1]);
        var state = WebUtility.UrlDecode(address.Query["?state=".Length..]);

        Assert.Equal(HttpStatusCode.BadRequest, (await PostSignInAsync(address, "forged-state", "carol", "first-password")).StatusCode);
        var wrongPassword = await PostSignInAsync(address, state, "carol", "wrong-password");
        Assert.Contains("name or password is wrong", await wrongPassword.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.False(signIn.IsCompleted);

        Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(address, state, "carol", "first-password")).StatusCode);
        await signIn;
        Assert.Equal(HttpStatusCode.BadRequest, (await PostSignInAsync(address, state, "carol", "first-password")).StatusCode);
    }

    [Fact]
    public async Task The_pages_refuse_requests_for_another_host_name()
    {
        var services = await _kit.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, services.PlayerAccounts.AccountPortalAddress);
        request.Headers.Host = "attacker.example";

        Assert.Equal(HttpStatusCode.BadRequest, (await _browser.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task The_account_portal_shows_the_account_and_its_linked_players()
    {
        var services = await _kit.StartAsync();
        await services.SignIn.LinkWithAccountAsync(await SignInThroughBrowserAsync(services, "<dave>", "dave-password"));
        var portal = services.PlayerAccounts.AccountPortalAddress;

        Assert.Contains("<form", await _browser.GetStringAsync(portal), StringComparison.Ordinal);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "<dave>", ["password"] = "dave-password" });
        var page = await (await _browser.PostAsync(portal, form)).Content.ReadAsStringAsync();

        Assert.Contains("&lt;dave&gt;", page, StringComparison.Ordinal);
        Assert.Contains("<dd>1</dd>", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_sign_in_the_service_cannot_complete_fails_and_is_reported()
    {
        var services = await _kit.StartAsync();
        ServiceRequestException? reported = null;
        services.PlayerAccounts.SignInFailed += e => reported = e;
        services.Faults.Fail(ServiceOperation.CompleteBrowserSignIn, () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "down"));

        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = new Uri(_kit.OpenedAddresses[^1]);
        await PostSignInAsync(address, WebUtility.UrlDecode(address.Query["?state=".Length..]), "erin", "erin-password");

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => signIn);
        Assert.Same(error, reported);
        Assert.Null(services.PlayerAccounts.AccessToken);
    }

    [Fact]
    public async Task Without_a_browser_opener_the_sign_in_fails_at_once_and_its_address_is_not_logged()
    {
        using var services = GameServices.CreateEmbedded(_kit.Folder, _kit.Log);
        await TestKit.InitializeAsync(services);
        ServiceRequestException? reported = null;
        services.PlayerAccounts.SignInFailed += e => reported = e;

        var error = await Assert.ThrowsAsync<ServiceRequestException>(
            () => services.PlayerAccounts.StartBrowserSignInAsync().WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Same(error, reported);
        Assert.DoesNotContain("state=", _kit.Log.All, StringComparison.Ordinal);
        Assert.DoesNotContain("/signin", _kit.Log.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_disposed_kit_opens_no_new_sign_in_page()
    {
        var services = await _kit.StartAsync();
        _ = services.PlayerAccounts.AccountPortalAddress;
        services.Dispose();

        Assert.Throws<ObjectDisposedException>(() => services.PlayerAccounts.AccountPortalAddress);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => services.PlayerAccounts.StartBrowserSignInAsync());
        Assert.Empty(_kit.OpenedAddresses);
    }

    [Fact]
    public async Task An_unknown_account_token_is_a_sign_in_failure()
    {
        var services = await _kit.StartAsync();

        var link = await Assert.ThrowsAsync<SignInException>(() => services.SignIn.LinkWithAccountAsync("made-up"));
        services.SignIn.SignOut();
        var signIn = await Assert.ThrowsAsync<SignInException>(() => services.SignIn.SignInWithAccountAsync("made-up"));

        Assert.Equal(ServiceErrorCode.InvalidAccountToken, link.ErrorCode);
        Assert.Equal(ServiceErrorCode.InvalidAccountToken, signIn.ErrorCode);
    }

    private async Task<string> SignInThroughBrowserAsync(GameServices services, string name, string password)
    {
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = new Uri(_kit.OpenedAddresses[^1]);
        var state = WebUtility.UrlDecode(address.Query["?state=".Length..]);

        var page = await _browser.GetStringAsync(address);
        Assert.Contains(WebUtility.HtmlEncode(state), page, StringComparison.Ordinal);
        var response = await PostSignInAsync(address, state, name, password);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        await signIn;
        return services.PlayerAccounts.AccessToken!;
    }

    private async Task<HttpResponseMessage> PostSignInAsync(Uri address, string state, string name, string password)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["name"] = name, ["password"] = password });
        return await _browser.PostAsync(new Uri(address, "/signin"), form);
    }
}
