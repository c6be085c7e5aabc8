/*
 * Runs a server on a private PostgreSQL cluster, stops the cluster under it, and checks the
 * answers, the log and the recovery. One log takes the lines of the running server and of a
 * second, refused start, so the closing search for the password covers both. The token and the
 * balance must be made before the stop, because the later steps reuse them.
 */
using System.Net;
using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Core;
using Tessera.Services.Remote;
using Tessera.Tests.Shared;

namespace Tessera.Server.Tests;

public sealed class UnavailableDatabaseTests
{
    private const string Password = "never-logged-5e1b";

    [SkippableFact]
    public async Task A_stopped_database_gets_unavailable_answers_and_logs_without_the_password_until_it_is_back()
    {
        // Stopping the shared cluster would take the database away from other tests, so this one
        // has its own.
        await using var cluster = await PostgresTestCluster.StartPrivateAsync();
        // Trust authentication ignores the password; it is here to be looked for in the log.
        var connection = new NpgsqlConnectionStringBuilder(await cluster.CreateDatabaseAsync()) { Password = Password }.ConnectionString;
        var log = new RecordingLog();
        await using var server = await ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = connection, Urls = ServerClient.AnyPort, Log = log });
        using var client = new ServerClient(server.Address);
        var token = await client.NewPlayerAsync();
        await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, new SetBalanceBody("PLAYER_COINS", 70), token);

        await cluster.StopAsync();

        (string Route, object Body, string? Token)[] calls =
        [
            (ServicesProtocol.GetBalance, new CurrencyBody("PLAYER_COINS"), token),
            (ServicesProtocol.SetBalance, new SetBalanceBody("PLAYER_COINS", 0), token),
            (ServicesProtocol.SignInAnonymously, new SessionBody(null), null),
        ];
        foreach (var (route, body, bearer) in calls)
        {
            var failure = await client.FailAsync(HttpStatusCode.ServiceUnavailable, route, body, bearer);
            Assert.True(("request", (int)ServiceErrorCode.ServiceUnavailable) == (failure.Kind, failure.Code), $"{route}: {failure}");
        }

        // With no time to wait for the database the start has to give up, and its message must not
        // repeat the password from the connection string.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = connection, Urls = ServerClient.AnyPort, Log = log, DatabaseWait = TimeSpan.Zero }));
        Assert.DoesNotContain(Password, refused.Message);

        await cluster.StartAsync();
        // The same server and token work again without a restart, and 70 shows that the refused
        // write of 0 left nothing behind.
        Assert.Equal(70, (await client.CallAsync<BalanceBody>(ServicesProtocol.GetBalance, new CurrencyBody("PLAYER_COINS"), token)).Balance);

        Assert.Contains(log.Lines, line => line.StartsWith("error:", StringComparison.Ordinal) && line.Contains("cannot be used"));
        Assert.DoesNotContain(log.Lines, line => line.Contains(Password));
    }
}
