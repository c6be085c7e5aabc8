/*
 * Runs two game clients, home and away, against one remote services server and checks that
 * leaderboard, account, coins and inventory are shared. Both start as different anonymous players.
 * Home buys a skin and links its player to a new account; away then signs in to that account and
 * must become home's player. The order matters, since away has to drop its own anonymous player
 * before it takes the account's token.
 */
using System.Net;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

/// <summary>Games on different computers pointed at one services server share one world.</summary>
public sealed class SharedServerTests : IDisposable
{
    private const string Board = "DEFAULT_GLOBAL_LEADERBOARD";
    private readonly TestKit _kit = new(TestBackend.Remote);
    private readonly HttpClient _browser = BrowserHandler.NewBrowser();

    public void Dispose()
    {
        _browser.Dispose();
        _kit.Dispose();
    }

    [SkippableFact]
    public async Task Two_games_see_each_other_on_the_leaderboard_and_an_account_brings_its_player_coins_and_skins_to_the_other()
    {
        var home = await _kit.StartAsync();
        var away = _kit.CreateOnAnotherComputer();
        await TestKit.InitializeAsync(away);
        await away.SignIn.SignInAnonymouslyAsync();
        Assert.NotEqual(home.SignIn.PlayerId, away.SignIn.PlayerId);

        await home.Economy.SyncConfigurationAsync();
        await home.Economy.SetBalanceAsync("PLAYER_COINS", 500);
        // Setting 500 coins before buying makes the result exact: the purchase takes 150, so away
        // must read 350 below.
        await home.Economy.PurchaseAsync(home.Economy.GetVirtualPurchases().Single(p => p.Id == "BUY_NEON"));
        await home.Leaderboards.SubmitScoreAsync(Board, 1200);
        await away.Leaderboards.SubmitScoreAsync(Board, 900);

        var seenAway = await away.Leaderboards.GetPageAsync(Board);
        Assert.Equal([home.SignIn.PlayerId, away.SignIn.PlayerId], seenAway.Results.Select(e => e.PlayerId));

        await home.SignIn.LinkWithAccountAsync(await SignInThroughBrowserAsync(home, "wanderer", "wanderer-password", signUp: true));
        var token = await SignInThroughBrowserAsync(away, "wanderer", "wanderer-password", signUp: false);
        // Clearing the credentials drops away's anonymous session, so the player it gets next can
        // only come from the account token.
        away.SignIn.SignOut(clearCredentials: true);
        await away.SignIn.SignInWithAccountAsync(token);

        Assert.Equal(home.SignIn.PlayerId, away.SignIn.PlayerId);
        await away.Economy.SyncConfigurationAsync();
        Assert.Equal(350, (await away.Economy.GetCurrency("PLAYER_COINS")!.ReadBalanceAsync()).Balance);
        Assert.Equal(["NEON"], (await away.Economy.GetInventoryAsync()).Items.Select(i => i.InventoryItemId));
        Assert.Equal(1200, (await away.Leaderboards.GetOwnEntryAsync(Board)).Score);
    }

    private async Task<string> SignInThroughBrowserAsync(GameServices services, string name, string password, bool signUp)
    {
        // Not awaited yet: the sign-in finishes only after the form below is posted, so awaiting
        // here would hang.
        var signIn = services.PlayerAccounts.StartBrowserSignInAsync();
        var address = await _kit.OpenedAsync();
        // Loading the page first lets the browser collect its cookies, which the post then sends
        // back.
        await _browser.GetStringAsync(address);
        using var posted = await SignInForm.PostAsync(_browser, address, SignInForm.StateOf(address), name, password, signUp: signUp);
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        await signIn.WaitAsync(TimeSpan.FromSeconds(20));
        return services.PlayerAccounts.AccessToken!;
    }
}
