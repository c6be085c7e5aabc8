/*
 * Checks the browser sign-in to player accounts, the linking of accounts to players, and the
 * account portal. A sign-in starts with StartBrowserSignInAsync, whose page address the kit hands
 * over through OpenedAsync. The test then plays the browser: it fetches the page, posts the form
 * with the state from the address, and awaits the sign-in task, after which AccessToken is set.
 * SignInThroughBrowserAsync runs that whole path, while tests of single steps do them by hand. The
 * two sealed classes at the end choose the backend, and tests that need the embedded one skip
 * themselves on the other.
 */
using System.Net;
using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.SignIn;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public abstract class PlayerAccountTests(TestBackend backend) : IDisposable
{
    private readonly TestKit _kit = new(backend);
    /// <summary>
    /// Limits waits in real time. The lifetimes and lockouts under test follow the kit's clock,
    /// which moves by Advance.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Plays the player's browser for the whole test. The page answers the browser that opened it
    /// first, so fetching and posting must go through the same client.
    /// </summary>
    private readonly HttpClient _browser = BrowserHandler.NewBrowser();

    public void Dispose()
    {
        _browser.Dispose();
        _kit.Dispose();
    }

    [SkippableFact]
    public async Task A_browser_sign_in_gives_an_account_token_that_links_the_player_for_good()
    {
        var services = await _kit.StartAsync();
        var playerId = services.SignIn.PlayerId;
        // Counted rather than flagged, so that a second notification for one sign-in would show.
        var signedIn = 0;
        services.PlayerAccounts.SignedIn += () => signedIn++;

        var accountToken = await SignInThroughBrowserAsync(services, "alice", "correct horse", signUp: true);
        await services.SignIn.LinkWithAccountAsync(accountToken);

        Assert.Equal(1, signedIn);
        Assert.Equal(LinkedIdentity.PlayerAccountTypeId, Assert.Single(services.SignIn.PlayerInfo!.Identities).ProviderId);
        // The restart resumes the same player with the identity still there, so the link was
        // stored and not just held in the session.
        var resumed = await _kit.RestartAsync();
        Assert.Equal(playerId, resumed.SignIn.PlayerId);
        Assert.Single(resumed.SignIn.PlayerInfo!.Identities);
        // The account token signs its holder in, so it must not appear in the log.
        Assert.DoesNotContain(accountToken, _kit.Log.All, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task An_account_of_another_player_cannot_be_linked_but_signs_in_as_that_player()
    {
        var owner = await _kit.StartAsync();
        await owner.SignIn.LinkWithAccountAsync(await SignInThroughBrowserAsync(owner, "bob-the-owner", "password1", signUp: true));
        var other = await _kit.StartOtherPlayerAsync();

        // No sign-up this time: the account exists, so the second player gets a token for the
        // owner's account.
        var token = await SignInThroughBrowserAsync(other, "bob-the-owner", "password1");
        var error = await Assert.ThrowsAsync<SignInException>(() => other.SignIn.LinkWithAccountAsync(token));
        Assert.Equal(ServiceErrorCode.AccountAlreadyLinked, error.ErrorCode);

        // The refused link does not use the token up. After signing out, the same token signs in
        // as the owner's player, whose id differs from the one this copy started with.
        other.SignIn.SignOut();
        await other.SignIn.SignInWithAccountAsync(token);
        Assert.Equal(owner.SignIn.PlayerId, other.SignIn.PlayerId);
        Assert.Single(other.SignIn.PlayerInfo!.Identities);
    }

    [SkippableFact]
    public async Task The_page_completes_only_with_its_one_time_state_and_the_right_password()
    {
        var services = await _kit.StartAsync();
        // Creates the account first, so the refusals below come from the state or the password and
        // not from an unknown name.
        await SignInThroughBrowserAsync(services, "carol", "first-password", signUp: true);

        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        var state = StateOf(address);
        await _browser.GetStringAsync(address);

        // The right password does not help with a wrong state: the request is refused with 400 and
        // the sign-in stays open.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostSignInAsync(address, "forged-state", "carol", "first-password")).StatusCode);
        // A wrong password is told on the page and the same state can be used again, so a typing
        // error does not end the sign-in.
        var wrongPassword = await PostSignInAsync(address, state, "carol", "wrong-password");
        Assert.Contains("name or password is wrong", await wrongPassword.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.False(signIn.IsCompleted);

        Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(address, state, "carol", "first-password")).StatusCode);
        await signIn.WaitAsync(Patience);
        // The successful post has spent the state, so the very same form is now refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostSignInAsync(address, state, "carol", "first-password")).StatusCode);
    }

    /// <summary>
    /// The kinds of request the next test sends in place of the player's own form. Each value
    /// selects an arm of its switch, with AnotherUserOfTheComputer falling to the default arm.
    /// </summary>
    public enum Hostile
    {
        ForgedState,
        ForeignOrigin,
        NullOrigin,
        NoOrigin,
        AnotherBrowserOfTheUser,
        AnotherUserOfTheComputer,
    }

    // Whoever reads the sign-in address off the browser's command line knows its state: with it
    // alone nobody completes the player's sign-in, with their own account or any other.
    [SkippableTheory]
    [InlineData(Hostile.ForgedState)]
    [InlineData(Hostile.ForeignOrigin)]
    [InlineData(Hostile.NullOrigin)]
    [InlineData(Hostile.NoOrigin)]
    [InlineData(Hostile.AnotherBrowserOfTheUser)]
    [InlineData(Hostile.AnotherUserOfTheComputer)]
    public async Task A_request_that_is_not_from_the_players_own_page_is_refused_and_the_sign_in_goes_on(Hostile hostile)
    {
        _kit.SkipUnlessEmbedded();
        var peers = new SwitchablePeerCheck();
        // Swapped in before the services start and open a page, so the requests below are judged
        // by this check. Its OtherUser switch makes them look as if they came from another user's
        // process.
        _kit.Services.PlayerAccounts.PeerCheck = peers;
        var services = await _kit.StartAsync();
        // Mallory's account is real and the password is right, so the refusals below are due to
        // where the request comes from or its state, not to the credentials.
        await SignInThroughBrowserAsync(await _kit.StartOtherPlayerAsync(), "mallory", "mallory-password", signUp: true);
        using var intruder = BrowserHandler.NewBrowser();
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        var state = StateOf(address);

        if (hostile == Hostile.AnotherUserOfTheComputer)
        {
            // First at the page, before the player's browser has even started.
            peers.OtherUser = true;
            Assert.Equal(HttpStatusCode.Forbidden, (await intruder.GetAsync(address)).StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden, (await PostSignInAsync(intruder, address, state, "mallory", "mallory-password")).StatusCode);
            // Switched back before the player's browser comes. That the page then opens for it
            // shows that the refused visit did not claim the page.
            peers.OtherUser = false;
        }

        // The player's browser becomes the one the page belongs to, which is why the intruder is
        // refused below although the peer check no longer objects.
        Assert.Contains(WebUtility.HtmlEncode(state), await _browser.GetStringAsync(address), StringComparison.Ordinal);
        // The first four arms post from the player's browser with one thing wrong: the state, a
        // foreign origin, the literal origin "null", or no origin header. The fifth sends a
        // correct form from a second browser, and the last just fetches the page from there.
        var refused = hostile switch
        {
            Hostile.ForgedState => await PostSignInAsync(_browser, address, "forged-state", "mallory", "mallory-password"),
            Hostile.ForeignOrigin => await PostSignInAsync(_browser, address, state, "mallory", "mallory-password", origin: "http://attacker.example"),
            Hostile.NullOrigin => await PostSignInAsync(_browser, address, state, "mallory", "mallory-password", origin: "null"),
            Hostile.NoOrigin => await PostSignInAsync(_browser, address, state, "mallory", "mallory-password", withoutOrigin: true),
            Hostile.AnotherBrowserOfTheUser => await PostSignInAsync(intruder, address, state, "mallory", "mallory-password"),
            _ => await intruder.GetAsync(address),
        };
        if (hostile == Hostile.AnotherBrowserOfTheUser)
        {
            // The second browser may not read the page either, not merely not post to it.
            Assert.Equal(HttpStatusCode.Forbidden, (await intruder.GetAsync(address)).StatusCode);
        }

        // A wrong state counts as a bad request (400); a wrong origin, browser or user is
        // forbidden (403).
        Assert.Equal(hostile == Hostile.ForgedState ? HttpStatusCode.BadRequest : HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.False(signIn.IsCompleted);
        // After the refusal the player's own form still goes through, so a hostile request can
        // neither complete nor end the sign-in.
        Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(address, state, "player-one", "player-password", signUp: true)).StatusCode);
        await signIn.WaitAsync(Patience);
        Assert.NotNull(services.PlayerAccounts.AccessToken);
    }

    [SkippableFact]
    public async Task A_pending_sign_in_expires_after_a_few_minutes_and_ends_the_games_wait()
    {
        var services = await _kit.StartAsync();
        ServiceRequestException? reported = null;
        services.PlayerAccounts.SignInFailed += e => reported = e;
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        await _browser.GetStringAsync(address);

        // One second past the lifetime on the kit's clock; no real time passes.
        _kit.Time.Advance(LoopbackAccountServer.PendingLifetime + TimeSpan.FromSeconds(1));

        Assert.Equal(HttpStatusCode.BadRequest, (await PostSignInAsync(address, StateOf(address), "frank", "frank-password")).StatusCode);
        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => signIn.WaitAsync(Patience));
        // The waiting caller and the SignInFailed handler receive the same exception object.
        Assert.Same(error, reported);
        Assert.Null(services.PlayerAccounts.AccessToken);
        // Expiry closes the page itself, not just the posting of its form.
        Assert.Equal(HttpStatusCode.BadRequest, (await _browser.GetAsync(address)).StatusCode);
    }

    [SkippableFact]
    public async Task A_pending_sign_in_that_nobody_opens_still_ends_the_games_wait_when_it_expires()
    {
        var services = await _kit.StartAsync();
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();

        // Tests the limit from both sides: one second short of the lifetime the sign-in is still
        // pending, and one more second reaches it exactly and ends the wait. No request is sent
        // before that, so the expiry cannot depend on one arriving.
        _kit.Time.Advance(LoopbackAccountServer.PendingLifetime - TimeSpan.FromSeconds(1));
        Assert.False(signIn.IsCompleted);
        _kit.Time.Advance(TimeSpan.FromSeconds(1));

        await Assert.ThrowsAsync<ServiceRequestException>(() => signIn.WaitAsync(Patience));
        Assert.Equal(HttpStatusCode.BadRequest, (await _browser.GetAsync(address)).StatusCode);
    }

    [SkippableFact]
    public async Task The_pages_answer_is_a_code_spent_by_its_first_redemption_and_redeemed_only_with_the_verifier()
    {
        _kit.SkipUnlessEmbedded();
        using var backend = new SqlServicesBackend(new SqliteServicesDatabase(_kit.Folder, _kit.Log), ServicesConfiguration.LoadBuiltIn(), _kit.Time, TimeSpan.FromHours(1));
        // Driving the server directly gives the test the code, which a sign-in through
        // PlayerAccounts would turn into an access token without showing it.
        using var server = new LoopbackAccountServer(backend, new ServiceFaults(), new SwitchablePeerCheck(), _kit.Time);

        // Runs one page sign-in and returns its code. Begin receives the hash of the verifier, and
        // the verifier itself is first shown to the server at redemption. Begin is told isSignUp:
        // false even when the form signs up, so the choice posted with the form is what counts.
        async Task<string> CodeAsync(string verifier, bool signUp)
        {
            var pending = server.Begin(SecretTokens.Hash(verifier), isSignUp: false);
            await _browser.GetStringAsync(pending.Address);
            Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(pending.Address, pending.State, "grace", "grace-password", signUp)).StatusCode);
            return await pending.Completion.Task.WaitAsync(Patience);
        }

        var code = await CodeAsync("the-verifier", signUp: true);
        Assert.NotEmpty(await server.RedeemAsync(code, "the-verifier", default));
        // The verifier is right both times; the second try fails because the first redemption
        // spent the code.
        await Assert.ThrowsAsync<ServiceRequestException>(() => server.RedeemAsync(code, "the-verifier", default));

        var other = await CodeAsync("the-verifier", signUp: false);
        // A wrong verifier spends the code as well: the right one fails straight afterwards, so
        // guesses cannot be repeated on the same code.
        await Assert.ThrowsAsync<ServiceRequestException>(() => server.RedeemAsync(other, "a-guessed-verifier", default));
        await Assert.ThrowsAsync<ServiceRequestException>(() => server.RedeemAsync(other, "the-verifier", default));
        Assert.DoesNotContain(code, _kit.Log.All, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_mistyped_name_is_told_it_is_wrong_and_a_new_account_needs_its_own_button()
    {
        var services = await _kit.StartAsync();
        await SignInThroughBrowserAsync(await _kit.StartOtherPlayerAsync(), "alice", "alice-password", signUp: true);
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        var state = StateOf(address);

        var page = await _browser.GetStringAsync(address);
        Assert.Contains("value=\"signin\"", page, StringComparison.Ordinal);
        Assert.Contains("value=\"signup\"", page, StringComparison.Ordinal);
        // The mistyped name has no account and gets the same message as a wrong password. No
        // account is made for it, because the form was posted as a sign-in.
        var typo = await (await PostSignInAsync(address, state, "alise", "alice-password")).Content.ReadAsStringAsync();
        var taken = await (await PostSignInAsync(address, state, "alice", "another-password", signUp: true)).Content.ReadAsStringAsync();

        Assert.Contains("The name or password is wrong.", typo, StringComparison.Ordinal);
        Assert.Contains("That name already has an account.", taken, StringComparison.Ordinal);
        Assert.False(signIn.IsCompleted);
        // The portal confirms that the typing error above created no account.
        Assert.Contains("The name or password is wrong.", await PostPortalAsync("alise", "alice-password"), StringComparison.Ordinal);
        // Posting the same name as a sign-up does create the account, and the pending sign-in
        // completes with it.
        Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(address, state, "alise", "alise-password", signUp: true)).StatusCode);
        await signIn.WaitAsync(Patience);
        Assert.Contains("<dd>alise</dd>", await PostPortalAsync("alise", "alise-password"), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_NUL_in_the_name_or_password_is_told_on_the_page_and_the_sign_in_goes_on()
    {
        var services = await _kit.StartAsync();
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        var state = StateOf(address);
        await _browser.GetStringAsync(address);

        // One pair has the NUL in the name and the other in the password. Each is answered with
        // the page and a message under status 200, so the form can be filled in again.
        foreach (var (name, password) in new[] { ("nul\0name", "nul-password"), ("nulname", "nul\0password") })
        {
            using var refused = await PostSignInAsync(address, state, name, password, signUp: true);
            Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
            Assert.Contains("cannot hold a NUL character", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        Assert.False(signIn.IsCompleted);
        // Signing up as "nulname" works now, so the refused attempt with that name left no account
        // behind.
        Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(address, state, "nulname", "nul-password", signUp: true)).StatusCode);
        await signIn.WaitAsync(Patience);
    }

    [SkippableFact]
    public async Task Wrong_passwords_in_a_row_lock_the_name_out_for_a_growing_time_even_for_the_right_password()
    {
        var services = await _kit.StartAsync();
        await SignInThroughBrowserAsync(await _kit.StartOtherPlayerAsync(), "henry", "henry-password", signUp: true);
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        var state = StateOf(address);
        await _browser.GetStringAsync(address);

        // The first three wrong guesses are answered like other failures; the lock applies from
        // the next request on.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(address, state, "henry", "wrong-guess-" + i)).StatusCode);
        }

        // Even the right password is refused while the lock lasts, so the answer does not reveal
        // that it was right.
        var locked = await PostSignInAsync(address, state, "henry", "henry-password");
        Assert.Equal((HttpStatusCode)429, locked.StatusCode);
        Assert.Contains("Try again in 15 s.", await locked.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The header has to agree with the wait written on the page.
        Assert.Equal(TimeSpan.FromSeconds(15), locked.Headers.RetryAfter?.Delta);
        // The portal shares the lock, so it offers no way to go on guessing.
        Assert.Contains("Try again in 15 s.", await PostPortalAsync("henry", "henry-password"), StringComparison.Ordinal);
        // The lock belongs to the name: another account can be created and shown during it.
        Assert.Contains("<dd>alice</dd>", await SignUpAndShowPortalAsync("alice"), StringComparison.Ordinal);

        // Exactly 15 seconds end the lock, so the tries made meanwhile did not lengthen it. One
        // more wrong guess then locks the name at once, for 30 seconds instead of 15.
        _kit.Time.Advance(TimeSpan.FromSeconds(15));
        await PostSignInAsync(address, state, "henry", "wrong-guess-3");
        Assert.Contains("Try again in 30 s.", await (await PostSignInAsync(address, state, "henry", "henry-password")).Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.False(signIn.IsCompleted);

        _kit.Time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, (await PostSignInAsync(address, state, "henry", "henry-password")).StatusCode);
        await signIn.WaitAsync(Patience);
        // After the successful sign-in a wrong guess gets the plain message again. The count was
        // reset; otherwise the name would still be near a lock.
        Assert.Contains("The name or password is wrong.", await PostPortalAsync("henry", "wrong-guess-4"), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_pages_refuse_requests_for_another_host_name()
    {
        var services = await _kit.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, services.PlayerAccounts.AccountPortalAddress);
        // The connection still goes to the loopback server and just the Host header differs, as it
        // would if a foreign name were made to resolve to this computer.
        request.Headers.Host = "attacker.example";

        Assert.Equal(HttpStatusCode.BadRequest, (await _browser.SendAsync(request)).StatusCode);
    }

    [SkippableFact]
    public async Task The_account_portal_shows_the_account_and_its_linked_players()
    {
        var services = await _kit.StartAsync();
        // The name contains markup characters on purpose: the portal must show it escaped and yet
        // find the account by the raw name.
        await services.SignIn.LinkWithAccountAsync(await SignInThroughBrowserAsync(services, "<dave>", "dave-password", signUp: true));
        var portal = services.PlayerAccounts.AccountPortalAddress;

        Assert.Contains("<form", await _browser.GetStringAsync(portal), StringComparison.Ordinal);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "<dave>", ["password"] = "dave-password" });
        var page = await (await _browser.PostAsync(portal, form)).Content.ReadAsStringAsync();

        Assert.Contains("&lt;dave&gt;", page, StringComparison.Ordinal);
        // The one linked player is the one that was linked at the start of the test.
        Assert.Contains("<dd>1</dd>", page, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_sign_in_the_caller_ends_stops_its_page_and_is_not_reported_as_failed()
    {
        var services = await _kit.StartAsync();
        ServiceRequestException? reported = null;
        services.PlayerAccounts.SignInFailed += e => reported = e;
        using var end = new CancellationTokenSource();
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync(isSignUp: false, end.Token);
        var address = await _kit.OpenedAsync();

        end.Cancel();

        // Either a cancellation or a service error is accepted, so the exception is recorded and
        // tested for both types. What counts is that the wait ends, SignInFailed stays silent and
        // no token is set.
        var error = await Record.ExceptionAsync(() => signIn.WaitAsync(Patience));
        Assert.True(error is OperationCanceledException or ServiceRequestException, error?.ToString());
        Assert.Null(reported);
        Assert.Null(services.PlayerAccounts.AccessToken);
        // The page of an ended sign-in signs nobody in.
        await WaitUntilAsync(async () => (await _browser.GetAsync(address)).StatusCode != HttpStatusCode.OK);
    }

    [SkippableFact]
    public async Task A_sign_in_the_service_cannot_complete_fails_and_is_reported()
    {
        _kit.SkipUnlessEmbedded();
        var services = await _kit.StartAsync();
        ServiceRequestException? reported = null;
        services.PlayerAccounts.SignInFailed += e => reported = e;
        // Makes the completing step of the sign-in fail on demand, as an outage of the service
        // would.
        services.Faults.Fail(ServiceOperation.CompleteBrowserSignIn, () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "down"));

        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        await _browser.GetStringAsync(address);
        // No account has this name, which by itself would leave the sign-in pending, as a wrong
        // password does. The injected fault ends it instead.
        await PostSignInAsync(address, StateOf(address), "erin", "erin-password");

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => signIn.WaitAsync(Patience));
        Assert.Same(error, reported);
        Assert.Null(services.PlayerAccounts.AccessToken);
    }

    [SkippableFact]
    public async Task Without_a_browser_opener_the_sign_in_fails_at_once_and_its_address_is_not_logged()
    {
        _kit.SkipUnlessEmbedded();
        // Uses the factory directly, without the browser opener that the kit gives its own
        // services.
        using var services = GameServices.CreateEmbedded(_kit.Folder, _kit.Log);
        await TestKit.InitializeAsync(services);
        ServiceRequestException? reported = null;
        services.PlayerAccounts.SignInFailed += e => reported = e;

        var error = await Assert.ThrowsAsync<ServiceRequestException>(
            () => services.PlayerAccounts.StartBrowserSignInAsync().WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Same(error, reported);
        // The address carries the state, so neither the state nor the page's path may reach the
        // log, even though the user never saw a page.
        Assert.DoesNotContain("state=", _kit.Log.All, StringComparison.Ordinal);
        Assert.DoesNotContain("/signin", _kit.Log.All, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_disposed_kit_opens_no_new_sign_in_page()
    {
        var services = await _kit.StartAsync();
        // Reads the address once while the kit is alive, so the throw below is due to the
        // disposal.
        _ = services.PlayerAccounts.AccountPortalAddress;
        services.Dispose();

        Assert.Throws<ObjectDisposedException>(() => services.PlayerAccounts.AccountPortalAddress);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => services.PlayerAccounts.StartBrowserSignInAsync());
        // The refused sign-in must not have handed an address to the browser either.
        Assert.Empty(_kit.OpenedAddresses);
    }

    [SkippableFact]
    public async Task An_unknown_account_token_is_a_sign_in_failure()
    {
        var services = await _kit.StartAsync();

        var link = await Assert.ThrowsAsync<SignInException>(() => services.SignIn.LinkWithAccountAsync("made-up"));
        // Linking needs a signed-in player and signing in needs none, so the session ends between
        // the two attempts.
        services.SignIn.SignOut();
        var signIn = await Assert.ThrowsAsync<SignInException>(() => services.SignIn.SignInWithAccountAsync("made-up"));

        Assert.Equal(ServiceErrorCode.InvalidAccountToken, link.ErrorCode);
        Assert.Equal(ServiceErrorCode.InvalidAccountToken, signIn.ErrorCode);
    }

    /// <summary>
    /// Polls about every 20 ms until the condition holds, for effects that arrive a little after
    /// their cause, such as a page closing once its sign-in was cancelled. It measures real time
    /// and fails the test after Patience; an exception from the condition ends the wait at once.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(started.Elapsed < Patience, "the condition did not come true in time");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Plays a complete, successful sign-in and returns the account token. Pass signUp: true the
    /// first time a name is used in a test and false afterwards, as an unknown name or a taken one
    /// brings the page back without completing. The services must come from this kit, since the
    /// address is taken from its OpenedAsync.
    /// </summary>
    private async Task<string> SignInThroughBrowserAsync(GameServices services, string name, string password, bool signUp = false)
    {
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        var state = StateOf(address);

        var page = await _browser.GetStringAsync(address);
        // The form carries the state HTML-encoded, so the comparison encodes it too.
        Assert.Contains(WebUtility.HtmlEncode(state), page, StringComparison.Ordinal);
        var response = await PostSignInAsync(address, state, name, password, signUp);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // The token is set when the sign-in completes, so it must not be read before this wait
        // ends.
        await signIn.WaitAsync(Patience);
        return services.PlayerAccounts.AccessToken!;
    }

    /// <summary>
    /// Posts from the player's browser with the origin the page itself would send.
    /// </summary>
    private Task<HttpResponseMessage> PostSignInAsync(Uri address, string state, string name, string password, bool signUp = false) =>
        PostSignInAsync(_browser, address, state, name, password, signUp: signUp);

    /// <summary>
    /// Leaving origin null is not the same as withoutOrigin: the first posts as the page would and
    /// is accepted, the second sends no Origin header and is refused.
    /// </summary>
    private static Task<HttpResponseMessage> PostSignInAsync(HttpClient browser, Uri address, string state, string name, string password,
        string? origin = null, bool withoutOrigin = false, bool signUp = false) =>
        SignInForm.PostAsync(browser, address, state, name, password, origin, withoutOrigin, signUp);

    /// <summary>
    /// Posts a name and password to the portal of the kit's main services and returns the page. No
    /// state or earlier fetch is needed, and the status is not checked, so callers judge by the
    /// text.
    /// </summary>
    private async Task<string> PostPortalAsync(string name, string password)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = name, ["password"] = password });
        return await (await _browser.PostAsync(_kit.Services.PlayerAccounts.AccountPortalAddress, form)).Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Signs the name up through a further player, with the name plus "-password" as its password,
    /// then opens the portal with the same pair. The name must not have an account yet.
    /// </summary>
    private async Task<string> SignUpAndShowPortalAsync(string name)
    {
        await SignInThroughBrowserAsync(await _kit.StartOtherPlayerAsync(), name, name + "-password", signUp: true);
        return await PostPortalAsync(name, name + "-password");
    }

    private static string StateOf(Uri address) => SignInForm.StateOf(address);
}

public sealed class EmbeddedPlayerAccountTests() : PlayerAccountTests(TestBackend.Embedded);
public sealed class RemotePlayerAccountTests() : PlayerAccountTests(TestBackend.Remote);
