using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Backend;
using Tessera.Services.Remote;

namespace Tessera.Server.Tests;

public sealed class MigrationTests
{
    private static readonly long[] AllVersions = [.. Enumerable.Range(1, PostgresSchemaMigrations.LatestVersion).Select(v => (long)v)];

    [SkippableFact]
    public async Task A_fresh_database_is_migrated_once_and_keeps_its_state_when_the_server_starts_again()
    {
        var database = await TestDatabase.FreshAsync();
        SignInGrant grant;
        await using (var first = await StartAsync(database))
        {
            using var client = new ServerClient(first.Address);
            grant = await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(null));
            await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, new SetBalanceBody("PLAYER_COINS", 42), grant.AccessToken);
        }

        await using (var second = await StartAsync(database))
        {
            using var client = new ServerClient(second.Address);
            var resumed = await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(grant.SessionToken));
            Assert.Equal(grant.Player.Id, resumed.Player.Id);
            Assert.Equal(42, (await client.CallAsync<BalanceBody>(ServicesProtocol.GetBalance, new CurrencyBody("PLAYER_COINS"), resumed.AccessToken)).Balance);
        }

        Assert.Equal(AllVersions, await VersionsAsync(database));
    }

    [SkippableFact]
    public async Task Two_servers_starting_together_on_a_fresh_database_migrate_it_once_and_both_serve()
    {
        var database = await TestDatabase.FreshAsync();
        var servers = await Task.WhenAll(StartAsync(database), StartAsync(database));
        try
        {
            Assert.Equal(AllVersions, await VersionsAsync(database));
            foreach (var server in servers)
            {
                using var client = new ServerClient(server.Address);
                Assert.NotEmpty(await client.NewPlayerAsync());
            }
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task A_database_of_a_newer_server_is_refused_and_left_as_it_is()
    {
        var database = await TestDatabase.FreshAsync();
        await (await StartAsync(database)).DisposeAsync();
        var newer = PostgresSchemaMigrations.LatestVersion + 1;
        await ExecuteAsync(database, $"INSERT INTO schema_migrations (version) VALUES ({newer});");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(database));

        Assert.Contains($"schema version {newer}, newer than this server knows", refused.Message);
        long[] expected = [.. AllVersions, newer];
        Assert.Equal(expected, await VersionsAsync(database));
    }

    private static Task<ServicesServer> StartAsync(string database) =>
        ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = database, Urls = ServerClient.AnyPort, Log = new RecordingLog() });

    private static async Task<long[]> VersionsAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT version FROM schema_migrations ORDER BY version;", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var versions = new List<long>();
        while (await reader.ReadAsync())
        {
            versions.Add(reader.GetInt64(0));
        }

        return [.. versions];
    }

    private static async Task ExecuteAsync(string database, string sql)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
