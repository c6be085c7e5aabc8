/*
 * Checks that wrong passwords for a name are counted in the database and so lock the name out on
 * each server that shares it. One test posts portal and sign-in forms to two servers, the other
 * calls two PostgresPasswordThrottle objects directly and at the same time. Time comes from a
 * ManualTimeProvider shared by both sides, so waits are exact and pass only when a test advances
 * the clock. FailuresAsync reads the stored count past the servers.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.Remote;
using Tessera.Tests.Shared;

namespace Tessera.Server.Tests;

public sealed class PasswordLockoutTests(TestDatabase database) : IClassFixture<TestDatabase>
{
    private const string Password = "correct horse battery";

    // Two servers behind one address: a guesser's posts reach either.
    [SkippableFact]
    public async Task Wrong_passwords_for_a_name_spread_over_two_servers_lock_it_out_on_both()
    {
        var clock = new ManualTimeProvider();
        await using var a = await StartAsync(clock);
        await using var b = await StartAsync(clock);
        // The database is shared by the tests of this class, so a random suffix keeps one run's
        // failures from mixing with another's.
        var name = "henry" + Guid.NewGuid().ToString("N")[..8];
        using var kit = new ServerClient(a.Address);
        var (browser, state) = await OpenSignInAsync(kit, a);
        using (browser)
        {
            using var signedUp = await PostSignInAsync(browser, a, state, name, Password, "signup");
            Assert.Equal(HttpStatusCode.OK, signedUp.StatusCode);
        }

        // Two guesses reach one server and one the other, so neither sees three by itself. The
        // third is still answered as a plain wrong password; the lockout meets the next attempt.
        foreach (var server in new[] { a, b, a })
        {
            var (status, page) = await PostPortalAsync(server, name, "wrong guess");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("The name or password is wrong.", page, StringComparison.Ordinal);
        }

        // Refused on both, on the sign-in page as on the portal, even with the right password.
        await AssertLockedOutAsync(b, name, 15);
        // A sign-in needs its own state and cookie, so a new one is begun through the first server
        // and its page opened on the second.
        var (browserB, stateB) = await OpenSignInAsync(kit, b);
        using (browserB)
        {
            using var locked = await PostSignInAsync(browserB, b, stateB, name, Password, "signin");
            Assert.Equal((HttpStatusCode)429, locked.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(15), locked.Headers.RetryAfter?.Delta);
        }

        // Exactly the 15 seconds of the first lockout pass, so the next guess is taken. It is the
        // fourth failure and raises the wait to 30 seconds, which is then read from the server
        // that did not receive it.
        clock.Advance(TimeSpan.FromSeconds(15));
        await PostPortalAsync(b, name, "wrong guess");
        await AssertLockedOutAsync(a, name, 30);

        // The right password on one server clears the run for both.
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Contains($"<dd>{name}</dd>", (await PostPortalAsync(a, name, Password)).Page, StringComparison.Ordinal);
        // Both guesses must be answered with 200. Had the four earlier failures still counted, the
        // first guess would have been the fifth and the second would have met a 429.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await PostPortalAsync(i == 0 ? b : a, name, "wrong guess")).Status);
        }

        // Runs over an hour old are swept from the database by the next wrong password anywhere.
        clock.Advance(PasswordLockout.ForgetAfter + TimeSpan.FromSeconds(1));
        // A different name is used so that the sweep can be told from a reset: the old name's row
        // must be gone, while the new name has a count of 1.
        var other = "ivy" + Guid.NewGuid().ToString("N")[..8];
        await PostPortalAsync(b, other, "wrong guess");
        Assert.Null(await FailuresAsync(name));
        Assert.Equal(1, await FailuresAsync(other));
    }

    [SkippableFact]
    public async Task Wrong_passwords_recorded_at_once_by_two_servers_are_all_counted()
    {
        const int PerServer = 12;
        var connectionString = await database.ConnectionStringAsync();
        var clock = new ManualTimeProvider();
        using var first = NewDatabase(connectionString);
        using var second = NewDatabase(connectionString);
        await using (var source = NpgsqlDataSource.Create(connectionString))
        {
            // No server is started in this test, so the tables the throttles work on are made
            // here.
            await PostgresSchemaMigrations.MigrateAsync(source, "the test database", NullLogger.Instance, CancellationToken.None);
        }

        var throttles = new[] { new PostgresPasswordThrottle(first, clock), new PostgresPasswordThrottle(second, clock) };
        var name = "jade" + Guid.NewGuid().ToString("N")[..8];

        // Gives 12 calls to each throttle, 24 in all, on pool threads. If a count were read and
        // written back in separate steps, overlapping calls would overwrite each other and the
        // total would fall short.
        await Task.WhenAll(Enumerable.Range(0, PerServer).SelectMany(_ => throttles).Select(t => Task.Run(() => t.FailedAsync(name))));

        Assert.Equal(2 * PerServer, await FailuresAsync(name));
        foreach (var throttle in throttles)
        {
            // The other test sees 15 seconds after three failures and 30 after four. Doubling on
            // would reach 960 seconds at the ninth, so after 24 the expected 15 minutes is an
            // upper limit. The clock stands still, so the wait is exact.
            Assert.Equal(TimeSpan.FromMinutes(15), await throttle.WaitForAsync(name));
        }
    }

    private static PostgresServicesDatabase NewDatabase(string connectionString) =>
        new(NpgsqlDataSource.Create(connectionString), NullLogger.Instance);

    /// <summary>
    /// Posts the right password, so a 429 shows that the lockout is applied whatever the password
    /// is. Such refused posts must neither clear nor lengthen the run, as the later step to 30
    /// seconds depends on the count staying at three.
    /// </summary>
    private static async Task AssertLockedOutAsync(ServicesServer server, string name, int seconds)
    {
        using var form = PortalForm(server, name, Password);
        using var browser = new HttpClient();
        using var response = await browser.SendAsync(form);
        Assert.Equal((HttpStatusCode)429, response.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(seconds), response.Headers.RetryAfter?.Delta);
        Assert.Contains($"Try again in {seconds} s.", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static async Task<(HttpStatusCode Status, string Page)> PostPortalAsync(ServicesServer server, string name, string password)
    {
        using var form = PortalForm(server, name, password);
        using var browser = new HttpClient();
        using var response = await browser.SendAsync(form);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// HttpClient does not add an Origin header as a browser does for a form post, so it is set
    /// here to the server's own scheme, host and port.
    /// </summary>
    private static HttpRequestMessage PortalForm(ServicesServer server, string name, string password)
    {
        var form = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, ServicesProtocol.PortalPage))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = name, ["password"] = password }),
        };
        form.Headers.Add("Origin", server.Address.GetLeftPart(UriPartial.Authority));
        return form;
    }

    /// <summary>A browser that opened a new sign-in's page on <paramref name="server"/>, holding its cookie, and the sign-in's state.</summary>
    private static async Task<(HttpClient Browser, string State)> OpenSignInAsync(ServerClient kit, ServicesServer server)
    {
        // Only the hash of a new token is sent. The token itself is not kept, since these tests go
        // no further than the sign-in form.
        var begun = await kit.CallAsync<BegunSignInBody>(ServicesProtocol.BeginBrowserSignIn,
            new BeginSignInBody(SecretTokens.Hash(SecretTokens.NewToken()), false));
        // Each browser has its own cookie container, so the cookies of two sign-ins stay apart.
        // The caller disposes the browser.
        var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        // Only path and query are taken from the begun address, so the page opens on the server
        // passed in, even if another one began the sign-in.
        using var shown = await browser.GetAsync(new Uri(server.Address, begun.Address.PathAndQuery));
        Assert.Equal(HttpStatusCode.OK, shown.StatusCode);
        return (browser, begun.State);
    }

    /// <summary>
    /// The browser must be the one that opened the page, as it carries the cookie belonging to the
    /// state. The caller disposes the response.
    /// </summary>
    private static async Task<HttpResponseMessage> PostSignInAsync(HttpClient browser, ServicesServer server, string state, string name, string password, string action)
    {
        using var form = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, "signin"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["state"] = state, ["name"] = name, ["password"] = password, ["action"] = action,
            }),
        };
        form.Headers.Add("Origin", server.Address.GetLeftPart(UriPartial.Authority));
        return await browser.SendAsync(form);
    }

    /// <summary>
    /// Returns null when the name has no row, which lets a swept run be told from a counted one.
    /// </summary>
    private async Task<long?> FailuresAsync(string name)
    {
        await using var connection = new NpgsqlConnection(await database.ConnectionStringAsync());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT failures FROM password_failures WHERE name = @name;", connection);
        command.Parameters.AddWithValue("name", name);
        return await command.ExecuteScalarAsync() as long?;
    }

    /// <summary>
    /// Servers started here share the fixture's database and the given clock, but each has its own
    /// log and port.
    /// </summary>
    private async Task<ServicesServer> StartAsync(TimeProvider time) => await ServicesServer.StartAsync(new ServicesServerOptions
    {
        ConnectionString = await database.ConnectionStringAsync(),
        Urls = ServerClient.AnyPort,
        Log = new RecordingLog(),
        Time = time,
    });
}
