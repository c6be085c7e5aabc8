/*
 * Drives a running ServicesServer over HTTP and checks its answers, its refusals and the state
 * they leave behind. StartAsync gives each test a server of its own, while the database is a class
 * fixture, so rows written by one test are still there for the next. Tests that need a player sign
 * in a new one and send its access token with the later calls. ServerClient's CallAsync reads a
 * successful answer, FailAsync takes the status a refusal must have, and PostAsync hands back the
 * raw response. Clock, write limits, log and faults are set for each server, so expiry, rate
 * limits and failures can be tested without real waiting.
 */
using System.Net;
using System.Text;
using Tessera.Server.Tests.Support;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.Economy;
using Tessera.Services.Leaderboards;
using Tessera.Services.Remote;
using Tessera.Services.SignIn;
using Tessera.Tests.Shared;

namespace Tessera.Server.Tests;

/// <summary>
/// xUnit makes a new instance for each test but passes all of them the same TestDatabase. Exact
/// counts and balances therefore have to belong to a player the test signed in itself.
/// </summary>
public sealed class ApiTests(TestDatabase database) : IClassFixture<TestDatabase>
{
    /// <summary>
    /// BUY_NEON costs 150 of this currency; the balances chosen in the tests (500, 100 and 5 * 150)
    /// are built on that price.
    /// </summary>
    private const string Coins = "PLAYER_COINS";
    private const string Leaderboard = "DEFAULT_GLOBAL_LEADERBOARD";

    /// <summary>
    /// Walks one player through the protocol in an order that matters: the balance pays for the
    /// purchase, the purchase supplies the item that is deleted, and the submitted score is the one
    /// looked up afterwards.
    /// </summary>
    [SkippableFact]
    public async Task Every_call_answers_in_the_protocols_shapes()
    {
        await using var server = await StartAsync();
        using var client = new ServerClient(server.Address);
        // A null session token signs in a new player. Sending back the session token from that
        // grant must resume the same player, which the equal ids show.
        var grant = await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(null));
        var token = grant.AccessToken;
        var resumed = await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(grant.SessionToken));
        Assert.Equal(grant.Player.Id, resumed.Player.Id);

        using (var http = new HttpClient())
        {
            // The configuration is fetched by a plain HttpClient with no bearer token, and its
            // currencies must match the built-in ones after a round trip through JSON.
            var json = await http.GetStringAsync(new Uri(server.Address, ServicesProtocol.Configuration));
            Assert.Equal(ServicesConfiguration.LoadBuiltIn().Currencies, ServicesConfiguration.Parse(json, "answer").Currencies);
        }

        // This player has not chosen a name yet, so the server supplies one. A chosen name also
        // comes back with '#' and a suffix, which is why only the start, "Tessa#", can be
        // compared.
        var generated = await client.CallAsync<NameBody>(ServicesProtocol.ReadPlayerName, new NameReadBody(true), token);
        Assert.Contains('#', generated.Name ?? "");
        Assert.StartsWith("Tessa#", (await client.CallAsync<NameBody>(ServicesProtocol.ChangePlayerName, new NameBody("Tessa"), token)).Name);

        Assert.Equal(500, (await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, new SetBalanceBody(Coins, 500), token)).Balance);
        Assert.True((await client.CallAsync<AffordBody>(ServicesProtocol.CanAfford, new PurchaseIdBody("BUY_NEON"), token)).CanAfford);
        var purchase = await client.CallAsync<StoredPurchase>(ServicesProtocol.Purchase, new PurchaseIdBody("BUY_NEON"), token);
        // 500 - 150 = 350, and the purchase reports just the one balance it changed.
        Assert.Equal(new KeyValuePair<string, long>(Coins, 350), Assert.Single(purchase.Balances));
        var item = Assert.Single(purchase.Granted);
        var page = await client.CallAsync<StoredInventoryPage>(ServicesProtocol.GetInventory, new InventoryPageRequestBody(10, 0), token);
        Assert.Equal(item, Assert.Single(page.Items));
        // A deletion answers 204 with no body to read, so the raw response is taken and only its
        // status is checked.
        using (var deleted = await client.PostAsync(ServicesProtocol.DeleteInventoryItem, new InstanceBody(item.InstanceId), token))
        {
            Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        }

        Assert.Empty((await client.CallAsync<StoredInventoryPage>(ServicesProtocol.GetInventory, new InventoryPageRequestBody(10, 0), token)).Items);
        // Deleting the item gives no coins back: the balance is still the 350 left by the
        // purchase.
        Assert.Equal(350, (await client.CallAsync<BalanceBody>(ServicesProtocol.GetBalance, new CurrencyBody(Coins), token)).Balance);

        var locks = await client.CallAsync<CloudLocksBody>(ServicesProtocol.SaveCloudItems,
            new CloudSaveBody([new CloudWrite("progress", """{"level":3}""", null, false)]), token);
        // A key that was never saved is left out of the answer and is not an error, so asking for
        // two keys yields one item. Its lock must be the one the save returned, since a later
        // guarded write has to present it.
        var loaded = await client.CallAsync<CloudItemsBody>(ServicesProtocol.LoadCloudItems, new CloudKeysBody(["progress", "absent"]), token);
        var saved = Assert.Single(loaded.Items).Value;
        Assert.Equal(("""{"level":3}""", locks.WriteLocks["progress"]), (saved.ValueJson, saved.WriteLock));

        var entry = await client.CallAsync<LeaderboardEntry>(ServicesProtocol.SubmitScore, new ScoreBody(Leaderboard, 1234.5), token);
        Assert.Equal((1234.5, grant.Player.Id), (entry.Score, entry.PlayerId));
        // The whole entry is compared, so reading it back must give the same values as the
        // submission did.
        Assert.Equal(entry, await client.CallAsync<LeaderboardEntry>(ServicesProtocol.GetOwnEntry, new LeaderboardIdBody(Leaderboard), token));
        // The class's tests share a database, so the board may hold their players too.
        var scores = await client.CallAsync<LeaderboardScoresPage>(ServicesProtocol.GetPage, new PageRequestBody(Leaderboard, 0, 100), token);
        Assert.Contains(entry, scores.Results);
    }

    /// <summary>
    /// Runs a table of refused calls against one player and checks the three things a client
    /// rebuilds an error from: HTTP status, kind and numeric code. The "no own entry" case holds
    /// only while this player has submitted no score.
    /// </summary>
    [SkippableFact]
    public async Task Failures_carry_the_status_and_the_kind_the_kit_rebuilds()
    {
        await using var server = await StartAsync();
        using var client = new ServerClient(server.Address);
        var token = await client.NewPlayerAsync();
        // Puts a value in "slot" first, so that the "stale write lock" case meets an existing item
        // whose lock is not "old-lock" and gets a conflict.
        await client.CallAsync<CloudLocksBody>(ServicesProtocol.SaveCloudItems, new CloudSaveBody([new CloudWrite("slot", "1", null, false)]), token);

        (string Case, HttpStatusCode Status, string Route, object Body, string Kind, ServiceErrorCode Code)[] cases =
        [
            ("unknown currency", HttpStatusCode.NotFound, ServicesProtocol.GetBalance, new CurrencyBody("GEMS"), "economy", ServiceErrorCode.EntityNotFound),
            ("balance over its maximum", HttpStatusCode.UnprocessableEntity, ServicesProtocol.SetBalance, new SetBalanceBody(Coins, long.MaxValue), "economy", ServiceErrorCode.Unprocessable),
            ("bad cloud key", HttpStatusCode.BadRequest, ServicesProtocol.SaveCloudItems, new CloudSaveBody([new CloudWrite("no spaces", "1", null, false)]), "cloud-save-validation", ServiceErrorCode.InvalidArgument),
            ("stale write lock", HttpStatusCode.Conflict, ServicesProtocol.SaveCloudItems, new CloudSaveBody([new CloudWrite("slot", "2", "old-lock", true)]), "cloud-save", ServiceErrorCode.Conflict),
            ("unknown session", HttpStatusCode.Unauthorized, ServicesProtocol.SignInAnonymously, new SessionBody("forgotten"), "sign-in", ServiceErrorCode.InvalidSessionToken),
            ("no own entry", HttpStatusCode.NotFound, ServicesProtocol.GetOwnEntry, new LeaderboardIdBody(Leaderboard), "request", ServiceErrorCode.EntityNotFound),
            ("name too short", HttpStatusCode.BadRequest, ServicesProtocol.ChangePlayerName, new NameBody("ab"), "request", ServiceErrorCode.InvalidArgument),
            ("name missing", HttpStatusCode.BadRequest, ServicesProtocol.ChangePlayerName, new NameBody(null), "request", ServiceErrorCode.InvalidArgument),
            ("empty key in a list", HttpStatusCode.BadRequest, ServicesProtocol.LoadCloudItems, new CloudKeysBody([null!]), "request", ServiceErrorCode.InvalidArgument),
        ];
        foreach (var (name, status, route, body, kind, code) in cases)
        {
            var failure = await client.FailAsync(status, route, body, token);
            // Compared inside Assert.True so that a mismatch prints the case name and the failure
            // received; a plain Assert.Equal would not say which row of the table broke.
            Assert.True((kind, (int)code) == (failure.Kind, failure.Code), $"{name}: {failure}");
        }

        // Beyond kind and code, a validation failure carries details, and the single one here must
        // name the offending key.
        var validation = await client.FailAsync(HttpStatusCode.BadRequest, ServicesProtocol.SaveCloudItems,
            new CloudSaveBody([new CloudWrite("no spaces", "1", null, false)]), token);
        Assert.Contains("no spaces", Assert.Single(validation.Details!));
        var economy = await client.FailAsync(HttpStatusCode.NotFound, ServicesProtocol.GetBalance, new CurrencyBody("GEMS"), token);
        Assert.Equal(EconomyReasonCodes.NotFound, economy.Reason);
    }

    /// <summary>
    /// Sends raw text through HttpClient, because ServerClient takes body objects and could not
    /// produce malformed JSON. No request carries a token, so a 400 shows that the body was judged
    /// and not the caller.
    /// </summary>
    [SkippableFact]
    public async Task A_body_that_cannot_be_read_is_refused_as_an_invalid_argument()
    {
        await using var server = await StartAsync();
        using var http = new HttpClient { BaseAddress = server.Address };
        // Covers cut-off JSON, an empty body, a JSON null, an object with no members, a null
        // member, a number and an array. None of them holds an accountToken.
        string[] bodies = ["{", "", "null", "{}", """{"currencyId":null}""", """{"currencyId":7}""", "[]"];
        foreach (var text in bodies)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, ServicesProtocol.SignInWithAccount) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
            using var response = await http.SendAsync(request);
            var failure = await ServerClient.FailureOf(response, HttpStatusCode.BadRequest);
            Assert.True(("request", (int)ServiceErrorCode.InvalidArgument) == (failure.Kind, failure.Code), $"'{text}': {failure}");
        }

        // This body is well-formed JSON, so only its size can be the reason for refusal: 100,000
        // characters plus 19 of JSON around them make 100,019 bytes. The status becomes 413, but
        // the code stays InvalidArgument.
        using var tooLarge = new HttpRequestMessage(HttpMethod.Post, ServicesProtocol.SignInWithAccount)
        {
            Content = new StringContent($$"""{"accountToken":"{{new string('x', 100_000)}}"}""", Encoding.UTF8, "application/json"),
        };
        using var refused = await http.SendAsync(tooLarge);
        Assert.Equal((int)ServiceErrorCode.InvalidArgument, (await ServerClient.FailureOf(refused, HttpStatusCode.RequestEntityTooLarge)).Code);
    }

    [SkippableFact]
    public async Task Player_calls_need_a_live_bearer_token()
    {
        // Time moves for this server only when the test advances it, so the token cannot expire
        // before the last step.
        var time = new ManualTimeProvider();
        await using var server = await StartAsync(new() { ConnectionString = await database.ConnectionStringAsync(), Urls = ServerClient.AnyPort, Time = time, Log = new RecordingLog() });
        using var client = new ServerClient(server.Address);
        var token = await client.NewPlayerAsync();
        var body = new CurrencyBody(Coins);

        // A missing token and an unreadable one give the same code. The live token then reads 0,
        // the balance of a player who has never been given coins.
        Assert.Equal((int)ServiceErrorCode.InvalidAccessToken, (await client.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.GetBalance, body)).Code);
        Assert.Equal((int)ServiceErrorCode.InvalidAccessToken, (await client.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.GetBalance, body, "not-a-token")).Code);
        Assert.Equal(0, (await client.CallAsync<BalanceBody>(ServicesProtocol.GetBalance, body, token)).Balance);

        // An hour later the same token is refused with a code of its own, so a client can tell an
        // expired token from an invalid one.
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal((int)ServiceErrorCode.AccessTokenExpired, (await client.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.GetBalance, body, token)).Code);
    }

    [SkippableFact]
    public async Task A_player_over_the_write_rate_is_told_when_to_try_again_and_others_are_not_held_up()
    {
        var time = new ManualTimeProvider();
        // A burst of 2 allows two writes at once, and 0.25 writes per second earns one more every
        // 1 / 0.25 = 4 seconds. With the clock standing still, nothing is earned between the
        // calls.
        await using var server = await StartAsync(new()
        {
            ConnectionString = await database.ConnectionStringAsync(), Urls = ServerClient.AnyPort, Time = time, WritesPerSecond = 0.25, WriteBurst = 2, Log = new RecordingLog(),
        });
        using var client = new ServerClient(server.Address);
        var (hasty, other) = (await client.NewPlayerAsync(), await client.NewPlayerAsync());
        var write = new SetBalanceBody(Coins, 10);
        // These two writes use up the whole burst. Both succeed, so signing the player in has not
        // drawn on it.
        await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, write, hasty);
        await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, write, hasty);

        // The third write goes to another route and is still refused, which shows that the budget
        // belongs to the player and not to the route. The wait of 4 seconds must appear both in
        // the Retry-After header and in the body.
        using (var refused = await client.PostAsync(ServicesProtocol.SubmitScore, new ScoreBody(Leaderboard, 5), hasty))
        {
            Assert.Equal("4", refused.Headers.RetryAfter?.ToString());
            var failure = await ServerClient.FailureOf(refused, HttpStatusCode.TooManyRequests);
            Assert.Equal(("rate-limited", (int)ServiceErrorCode.RateLimited, (int?)4), (failure.Kind, failure.Code, failure.RetryAfterSeconds));
        }

        // Reads are not counted, and another player has a budget of his own.
        await client.CallAsync<BalanceBody>(ServicesProtocol.GetBalance, new CurrencyBody(Coins), hasty);
        await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, write, other);

        // 4 seconds * 0.25 = 1 write, just enough for the submission that was refused before.
        time.Advance(TimeSpan.FromSeconds(4));
        await client.CallAsync<LeaderboardEntry>(ServicesProtocol.SubmitScore, new ScoreBody(Leaderboard, 5), hasty);
    }

    [SkippableFact]
    public async Task A_purchase_that_cannot_be_afforded_changes_nothing()
    {
        await using var server = await StartAsync();
        using var client = new ServerClient(server.Address);
        var token = await client.NewPlayerAsync();
        // 100 coins are 50 short of the price of BUY_NEON.
        await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, new SetBalanceBody(Coins, 100), token);

        var refused = await client.FailAsync(HttpStatusCode.UnprocessableEntity, ServicesProtocol.Purchase, new PurchaseIdBody("BUY_NEON"), token);

        Assert.Equal(("economy", EconomyReasonCodes.Unprocessable), (refused.Kind, refused.Reason));
        // Both halves of the purchase are checked: no coins were taken and no item was granted.
        Assert.Equal(100, (await client.CallAsync<BalanceBody>(ServicesProtocol.GetBalance, new CurrencyBody(Coins), token)).Balance);
        Assert.Empty((await client.CallAsync<StoredInventoryPage>(ServicesProtocol.GetInventory, new InventoryPageRequestBody(10, 0), token)).Items);
    }

    [SkippableFact]
    public async Task Parallel_purchases_of_one_player_on_two_servers_spend_each_coin_once()
    {
        // Both servers share these options and so one database; AnyPort lets them listen side by
        // side. The burst of 100 leaves room for the balance write and 20 purchases, as a 429
        // among the answers would upset the counts.
        var options = new ServicesServerOptions { ConnectionString = await database.ConnectionStringAsync(), Urls = ServerClient.AnyPort, WriteBurst = 100, Log = new RecordingLog() };
        await using var first = await StartAsync(options);
        await using var second = await StartAsync(options);
        using var one = new ServerClient(first.Address);
        using var two = new ServerClient(second.Address);
        var token = await one.NewPlayerAsync();
        // 5 * 150 = 750 coins pay for exactly five purchases, so a sixth success would mean that
        // some coins were spent twice.
        await one.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, new SetBalanceBody(Coins, 5 * 150), token);

        // Starts all 20 purchases without waiting in between, even numbers on the first server and
        // odd ones on the second, ten each. PostAsync is used because most of the answers are
        // expected refusals, of which only the status matters.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            using var response = await (i % 2 == 0 ? one : two).PostAsync(ServicesProtocol.Purchase, new PurchaseIdBody("BUY_NEON"), token);
            return response.StatusCode;
        }));

        // 5 + 15 = 20 accounts for every answer, so no clash between the servers may surface as
        // some other status.
        Assert.Equal(5, answers.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(15, answers.Count(status => status == HttpStatusCode.UnprocessableEntity));
        Assert.Equal(0, (await two.CallAsync<BalanceBody>(ServicesProtocol.GetBalance, new CurrencyBody(Coins), token)).Balance);
        // The page size of 100 is above the 20 attempts, so surplus items would show up here and
        // not be cut off.
        var items = (await one.CallAsync<StoredInventoryPage>(ServicesProtocol.GetInventory, new InventoryPageRequestBody(100, 0), token)).Items;
        Assert.Equal(5, items.Count(item => item.ItemId == "NEON"));
    }

    [SkippableFact]
    public async Task An_unexpected_failure_answers_500_without_its_details_and_is_logged()
    {
        var log = new RecordingLog();
        await using var server = await StartAsync(new() { ConnectionString = await database.ConnectionStringAsync(), Urls = ServerClient.AnyPort, Log = log });
        using var client = new ServerClient(server.Address);
        var token = await client.NewPlayerAsync();
        // Makes the route throw with a marker, "7f3a", that can be searched for both in the answer
        // and in the log.
        server.Faults.Fail(ServicesProtocol.GetBalance, () => new InvalidOperationException("internal detail 7f3a"));

        using var response = await client.PostAsync(ServicesProtocol.GetBalance, new CurrencyBody(Coins), token);
        var text = await response.Content.ReadAsStringAsync();

        var failure = await ServerClient.FailureOf(response, HttpStatusCode.InternalServerError);
        Assert.Equal(("request", (int)ServiceErrorCode.Unknown), (failure.Kind, failure.Code));
        Assert.DoesNotContain("7f3a", text);
        // " at " introduces the frames of a .NET stack trace, so its absence shows that none was
        // sent.
        Assert.DoesNotContain(" at ", text);
        // One and the same log line must hold the error level, the exception's message and the
        // route, so that the failure can be traced although the client is told nothing.
        Assert.Contains(log.Lines, line => line.StartsWith("error:", StringComparison.Ordinal) && line.Contains("7f3a") && line.Contains(ServicesProtocol.GetBalance));
    }

    /// <summary>
    /// Builds new options with a new log on every call; tests that change the clock, the limits or
    /// the log pass their own options to the other overload.
    /// </summary>
    private async Task<ServicesServer> StartAsync() =>
        await StartAsync(new() { ConnectionString = await database.ConnectionStringAsync(), Urls = ServerClient.AnyPort, Log = new RecordingLog() });

    private static Task<ServicesServer> StartAsync(ServicesServerOptions options) => ServicesServer.StartAsync(options);
}
