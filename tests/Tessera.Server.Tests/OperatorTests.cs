/*
 * Checks a server's behaviour in operation: how many database connections it holds, what its
 * health routes answer, what it logs, and how it starts without a database. Most tests start the
 * server in this process with a RecordingLog and read its lines; one runs the program as a child
 * process to see its exit code and output. Tests that stop PostgreSQL use a private cluster.
 * EventuallyAsync polls for states that take time to arrive, and GetAsync reduces a response to
 * its status and text.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Backend;
using Tessera.Services.Remote;
using Tessera.Tests.Shared;

namespace Tessera.Server.Tests;

/// <summary>What the people who run a server see of it: its pool, health, log and start-up.</summary>
public sealed partial class OperatorTests
{
    /// <summary>
    /// Put into connection strings and later searched for in logs and output, so it has to be text
    /// that would not turn up there by chance.
    /// </summary>
    private const string Password = "never-logged-9c2d";

    [SkippableFact]
    public async Task Many_players_signing_in_at_once_share_a_pool_no_larger_than_its_size()
    {
        // The test cluster's strings turn pooling off; a server's is on, as Npgsql's default.
        var database = new NpgsqlConnectionStringBuilder(await TestDatabase.FreshAsync()) { Pooling = true }.ConnectionString;
        // Sixty sign-ins against a pool of three force calls to wait for a connection, so a server
        // that opened more under load would be caught.
        await using var server = await ServicesServer.StartAsync(new ServicesServerOptions
        {
            ConnectionString = database, Urls = ServerClient.AnyPort, Log = new RecordingLog(), PoolSize = 3,
            // All sixty come from one address; the per-address limit is not what this test is about.
            AddressCallBurst = 100,
        });
        using var client = new ServerClient(server.Address);
        // The watcher has a data source of its own, so its queries do not use up the server's
        // three connections.
        await using var watcher = NpgsqlDataSource.Create(database);
        var most = 0L;
        using var done = new CancellationTokenSource();
        // Samples the connection count about every 5 ms while the sign-ins run. Only this task
        // writes the maximum until it has been awaited, so no lock is needed.
        var watching = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                most = Math.Max(most, await ServerConnectionsAsync(watcher));
                await Task.Delay(5);
            }
        });

        var tokens = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => client.NewPlayerAsync()));
        // The token is only tested by the loop and not passed to Task.Delay, so the watcher ends
        // normally instead of throwing on cancellation.
        await done.CancelAsync();
        // Must come before the maximum is used again below; it also brings out any exception from
        // the watcher's query.
        await watching;

        Assert.Equal(60, tokens.Distinct().Count());
        // A last sample after the load, when pooled connections are still open but idle. The lower
        // bound of 1 shows that the query does see the server's connections; without it, a count
        // stuck at 0 would pass.
        most = Math.Max(most, await ServerConnectionsAsync(watcher));
        Assert.InRange(most, 1, 3);
    }

    [SkippableFact]
    public async Task Healthz_answers_while_the_process_runs_and_readyz_only_while_the_database_and_its_schema_do()
    {
        // This test stops and restarts PostgreSQL, which would break other tests on a shared
        // cluster.
        await using var cluster = await PostgresTestCluster.StartPrivateAsync();
        var database = await cluster.CreateDatabaseAsync();
        await using var server = await ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = database, Urls = ServerClient.AnyPort, Log = new RecordingLog() });
        using var http = new HttpClient { BaseAddress = server.Address };
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(http, "healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready"), await GetAsync(http, "readyz"));

        await cluster.StopAsync();
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(http, "healthz"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "not ready: the database cannot be reached"), await GetAsync(http, "readyz"));

        await cluster.StartAsync();
        // The pool finds its old connections broken on first use; readiness returns with new ones.
        await EventuallyAsync(async () => (await GetAsync(http, "readyz")).Status == HttpStatusCode.OK);

        // The version changes under a running server, so the answer below shows that readiness
        // looks at the schema on request and not only at start-up.
        await ExecuteAsync(database, $"INSERT INTO schema_migrations (version) VALUES ({PostgresSchemaMigrations.LatestVersion + 1});");
        var (status, text) = await GetAsync(http, "readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains($"at version {PostgresSchemaMigrations.LatestVersion + 1}, this server works on version {PostgresSchemaMigrations.LatestVersion}", text);
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(http, "healthz"));
    }

    [SkippableFact]
    public async Task Each_request_is_logged_once_with_route_status_and_time_and_never_a_secret_and_start_and_stop_are_logged()
    {
        var log = new RecordingLog();
        var database = new NpgsqlConnectionStringBuilder(await TestDatabase.FreshAsync()) { Password = Password }.ConnectionString;
        // Not bound to a using, because the test disposes the server itself and then reads the
        // lines logged while stopping.
        var server = await ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = database, Urls = ServerClient.AnyPort, Log = log, PoolSize = 7 });
        string[] secrets;
        // The five requests are awaited one after another, which fixes the order of their log
        // lines. They cover two successes, a bad token (401), a bad sign-in state (400) and an
        // unknown path (404).
        using (var client = new ServerClient(server.Address))
        {
            var grant = await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(null));
            await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, new SetBalanceBody("PLAYER_COINS", 12), grant.AccessToken);
            await client.FailAsync(HttpStatusCode.Unauthorized, ServicesProtocol.GetBalance, new CurrencyBody("PLAYER_COINS"), "not-a-token-77aa");
            // The secret sits in the query here and in the path of the next request. The log may
            // show only the route, "/signin", and for an unmatched path "(no route)".
            using var page = await new HttpClient().GetAsync(new Uri(server.Address, "signin?state=state-secret-31f0"));
            using var missing = await new HttpClient().GetAsync(new Uri(server.Address, "no/such/path-secret-5e"));
            secrets = [grant.AccessToken, grant.SessionToken, "not-a-token-77aa", "state-secret-31f0", "path-secret-5e", Password];
        }

        await server.DisposeAsync();

        var requests = log.Lines.Where(line => RequestLine().IsMatch(line)).ToList();
        // Comparing the whole list, not just looking for entries, is what proves that each request
        // is logged once.
        Assert.Equal(
            ["POST /v1/sign-in/anonymous 200", "POST /v1/economy/balance/set 200", "POST /v1/economy/balance/get 401", "GET /signin 400", "GET (no route) 404"],
            requests.Select(line => RequestLine().Match(line).Groups["request"].Value));
        Assert.Contains(log.Lines, line => line.Contains($"at schema version {PostgresSchemaMigrations.LatestVersion}, with at most 7 database connections", StringComparison.Ordinal)
            && line.Contains(server.Address.ToString(), StringComparison.Ordinal));
        Assert.Contains(log.Lines, line => line.Contains("stopping: answering the calls in flight", StringComparison.Ordinal));
        Assert.EndsWith($"Services server on {server.Address} stopped.", log.Lines[^1]);
        // Searches each recorded line, including those from start and stop, and not only the
        // request lines.
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public async Task A_server_started_before_its_database_waits_for_it()
    {
        await using var cluster = await PostgresTestCluster.StartPrivateAsync();
        var database = await cluster.CreateDatabaseAsync();
        // The cluster had to run first so that the database could be created; from here the server
        // finds nobody listening.
        await cluster.StopAsync();
        var log = new RecordingLog();

        // Kept as a task and not awaited, because it cannot complete until the cluster is started
        // further down.
        var starting = ServicesServer.StartAsync(new ServicesServerOptions
        {
            ConnectionString = database, Urls = ServerClient.AnyPort, Log = log, DatabaseWait = TimeSpan.FromMinutes(2),
        });
        // Two such lines show that the server tried again after its first failure.
        await EventuallyAsync(() => Task.FromResult(log.Lines.Count(line => line.Contains("cannot be reached yet", StringComparison.Ordinal)) >= 2));
        // If the start has already failed, its exception becomes the assertion's message.
        Assert.False(starting.IsCompleted, starting.Exception?.ToString());
        await cluster.StartAsync();

        await using var server = await starting;
        using var client = new ServerClient(server.Address);
        Assert.NotEmpty(await client.NewPlayerAsync());
    }

    /// <summary>The program itself: timestamped lines saying what it tries, then exit code 1 and why.</summary>
    [Fact]
    public async Task A_database_that_stays_away_ends_the_program_with_1_once_the_wait_is_over()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in (string[])[typeof(ServicesServer).Assembly.Location, "--database-wait", "1.5", "--urls", ServerClient.AnyPort])
        {
            start.ArgumentList.Add(argument);
        }

        // Port 9 (discard) has no PostgreSQL on it.
        start.Environment[ServerCommandLine.DatabaseVariable] = $"Host=127.0.0.1;Port=9;Database=none;Username=nobody;Password={Password}";
        using var process = Process.Start(start)!;
        // Reading of the error stream begins before output is awaited. Read one after the other, a
        // full error pipe could block the child, and its output would then never end.
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(1, process.ExitCode);
        var retries = output.Split('\n').Where(line => line.Contains("cannot be reached yet", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(retries);
        // Each retry line must begin with a UTC time to the millisecond.
        Assert.All(retries, line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", line));
        Assert.Contains("could not be reached in", await errors);
        Assert.DoesNotContain(Password, output + await errors);
    }

    /// <summary>
    /// From "info: GET /signin 400 1.2 ms" the group takes "GET /signin 400". The optional part is
    /// there for "(no route)", whose space would otherwise end the path match after "(no".
    /// </summary>
    [GeneratedRegex(@"^info: (?<request>(GET|POST) \S+( route\))? \d{3}) \d+\.\d ms$")]
    private static partial Regex RequestLine();

    private static async Task<(HttpStatusCode Status, string Text)> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(new Uri(path, UriKind.Relative));
        // Trailing line breaks are dropped so that bodies can be compared with exact text.
        return (response.StatusCode, (await response.Content.ReadAsStringAsync()).TrimEnd());
    }

    /// <summary>
    /// Counts client connections to the same database and leaves out the one running this query, so
    /// the watcher does not count itself.
    /// </summary>
    private static async Task<long> ServerConnectionsAsync(NpgsqlDataSource watcher)
    {
        await using var command = watcher.CreateCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid() AND backend_type = 'client backend';");
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Tries up to 300 times with 100 ms between, so about 30 seconds plus the time the condition
    /// itself takes. An exception from the condition is not caught and ends the test at once.
    /// </summary>
    private static async Task EventuallyAsync(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 300; i++)
        {
            if (await condition())
            {
                return;
            }

            await Task.Delay(100);
        }

        Assert.Fail("The condition never held.");
    }

    private static async Task ExecuteAsync(string database, string sql)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
