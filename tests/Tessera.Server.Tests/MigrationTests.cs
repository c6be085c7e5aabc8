/*
 * Runs real services servers against fresh PostgreSQL databases and checks which schema steps were
 * applied and that stored data survives them. Tests drive a server through protocol calls, while
 * VersionsAsync, SchemaAsync and ExecuteAsync open connections of their own to read or alter the
 * database directly. A started server has already migrated its database, so a test can read the
 * schema_migrations table as soon as StartAsync returns. One test needs no database and only
 * compares the lists of steps.
 */
using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Backend;
using Tessera.Services.Remote;

namespace Tessera.Server.Tests;

public sealed class MigrationTests
{
    private const string Board = "DEFAULT_GLOBAL_LEADERBOARD";
    /// <summary>
    /// Holds 1 up to LatestVersion without gaps, as long to match what VersionsAsync reads.
    /// Comparing whole lists makes a missing, repeated or extra version fail the test.
    /// </summary>
    private static readonly long[] AllVersions = [.. Enumerable.Range(1, PostgresSchemaMigrations.LatestVersion).Select(v => (long)v)];

    [SkippableFact]
    public async Task A_fresh_database_is_migrated_once_and_keeps_its_state_when_the_server_starts_again()
    {
        var database = await TestDatabase.FreshAsync();
        SignInGrant grant;
        // The first server is disposed at the end of this block, so the second can only know the
        // player and the balance from the database.
        await using (var first = await StartAsync(database))
        {
            using var client = new ServerClient(first.Address);
            grant = await client.CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(null));
            await client.CallAsync<BalanceBody>(ServicesProtocol.SetBalance, new SetBalanceBody("PLAYER_COINS", 42), grant.AccessToken);
        }

        await using (var second = await StartAsync(database))
        {
            using var client = new ServerClient(second.Address);
            // Sending the stored session token, where the first sign-in sent null, must bring back
            // the same player. The balance is then read with the newly granted access token.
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
        // Neither start waits for the other, so both servers meet the same empty database and
        // compete to migrate it.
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
        // Started and stopped only to have the schema made, since the insert below needs the
        // schema_migrations table.
        await (await StartAsync(database)).DisposeAsync();
        // One row above the latest version is enough to pose as a newer server's database. If the
        // latest were 5, row 6 would be added and the list after the refusal must still be 1 to 6.
        var newer = PostgresSchemaMigrations.LatestVersion + 1;
        await ExecuteAsync(database, $"INSERT INTO schema_migrations (version) VALUES ({newer});");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(database));

        Assert.Contains($"schema version {newer}, newer than this server knows", refused.Message);
        long[] expected = [.. AllVersions, newer];
        Assert.Equal(expected, await VersionsAsync(database));
    }

    /// <summary>
    /// A database as the server left it before leaderboard entries were counted by score: the
    /// server takes it to the latest version, counts its entries and ranks them as before, and
    /// its schema ends up the same as a fresh database's.
    /// </summary>
    [SkippableFact]
    public async Task A_database_made_by_an_earlier_server_migrates_and_keeps_its_board()
    {
        var database = await TestDatabase.FreshAsync();
        await ExecuteAsync(database, await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", "services-schema-4.postgres.sql")));
        long[] before = [1, 2, 3, 4];
        // Guards the fixture: if it did not stand at version 4, the start below would not be
        // exercising the later steps from there.
        Assert.Equal(before, await VersionsAsync(database));

        await using (var server = await StartAsync(database))
        {
            using var client = new ServerClient(server.Address);
            var token = await client.NewPlayerAsync();
            var page = await client.CallAsync<Tessera.Services.Leaderboards.LeaderboardScoresPage>(ServicesProtocol.GetPage, new PageRequestBody(Board, 0, 50), token);
            // The player who just signed in has submitted nothing, so the total covers only the
            // fixture's seven entries.
            Assert.Equal(7, page.Total);
            // Scores 100, 100, 50.5, 50, 50, 0 and -3.25; equal ones in the order they were submitted.
            Assert.Equal(
                ["waqeocw6g5y403y12q9tzz3i", "fhqkf9wzyhzutj5nvg3szjye", "x5bqtpfepmak03fghsoy3pvt", "h4kmb8in4vm7h6ts38h9p2oi",
                 "6ynx43vcn3nsx6w8v621v9h2", "az07nh2t151qjd7z9n4aj4mb", "tf7l6uj2czqh2tuad9jfn41j"],
                page.Results.Select(e => e.PlayerId));

            var entry = await client.CallAsync<Tessera.Services.Leaderboards.LeaderboardEntry>(ServicesProtocol.SubmitScore, new ScoreBody(Board, 50), token);
            // Ranks count from zero and an equal score goes behind those already there. The scores
            // 100, 100, 50.5, 50 and 50 stay ahead of the new 50, which gives rank 5, before 0 and
            // -3.25.
            Assert.Equal(5, entry.Rank);
            // The page is limited to one entry, yet the total counts the whole board: seven from
            // the fixture and the one just submitted.
            Assert.Equal(8, (await client.CallAsync<Tessera.Services.Leaderboards.LeaderboardScoresPage>(ServicesProtocol.GetPage, new PageRequestBody(Board, 0, 1), token)).Total);
        }

        Assert.Equal(AllVersions, await VersionsAsync(database));
        var fresh = await TestDatabase.FreshAsync();
        await (await StartAsync(fresh)).DisposeAsync();
        // The version list alone would not show a step that leaves a different table behind, so
        // the migrated schema is compared line by line with one built from nothing.
        Assert.Equal(await SchemaAsync(fresh), await SchemaAsync(database));
    }

    [Fact]
    public void The_shared_tables_steps_stand_among_the_servers_own_in_their_order()
    {
        // Filtering keeps the order of Steps, so equality proves both that each shared step is
        // present and that their relative order is unchanged, whatever server steps stand between
        // them.
        Assert.Equal(SchemaMigrations.Shared, PostgresSchemaMigrations.Steps.Where(step => SchemaMigrations.Shared.Contains(step)));
        foreach (var step in PostgresSchemaMigrations.Steps)
        {
            // A lowercase word in braces left in the SQL would be a placeholder that the
            // PostgreSQL dialect did not fill in.
            Assert.DoesNotMatch(@"\{[a-z]+\}", step.For(SqlDialect.Postgres));
        }
    }

    /// <summary>
    /// Each server asks for any free port, which lets two of them run side by side in one test.
    /// </summary>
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

    /// <summary>Columns, constraints, indexes and sequences, each as one line, in a fixed order.</summary>
    private static async Task<string[]> SchemaAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // A column's default may be NULL, and joining NULL to text makes the whole line NULL,
        // which GetString cannot read; hence COALESCE. Sorting the combined result removes
        // differences in creation order, and column positions are left out, so a column added
        // later by a step compares equal to one created with its table.
        await using var command = new NpgsqlCommand(
            """
            SELECT table_name || '.' || column_name || ' ' || data_type || ' ' || is_nullable || ' ' || is_identity || ' ' || COALESCE(column_default, '')
                FROM information_schema.columns WHERE table_schema = 'public'
            UNION ALL SELECT conrelid::regclass || ' ' || pg_get_constraintdef(oid) FROM pg_constraint WHERE connamespace = 'public'::regnamespace
            UNION ALL SELECT indexdef FROM pg_indexes WHERE schemaname = 'public'
            UNION ALL SELECT 'sequence ' || sequence_name FROM information_schema.sequences WHERE sequence_schema = 'public'
            ORDER BY 1;
            """, connection);
        await using var reader = await command.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await reader.ReadAsync())
        {
            lines.Add(reader.GetString(0));
        }

        return [.. lines];
    }

    /// <summary>
    /// Runs the text as one command without parameters. Npgsql accepts several statements separated
    /// by semicolons, which the fixture script relies on.
    /// </summary>
    private static async Task ExecuteAsync(string database, string sql)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
