/*
 * Checks what the SQLite database in the data folder keeps, refuses and protects. The tests cover
 * restarts, unusable files, migration from an older schema, a database removed while in use, file
 * permissions and two copies writing at once. Most go through the kit's GameServices and restart
 * or reopen it to see what reached the disk; Execute and Schema open the file directly, past the
 * services. Where a test plants a file of its own, it must do so before the kit first opens the
 * database.
 */
using Tessera.Services.Core;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public sealed class PersistenceTests : IDisposable
{
    private const string Coins = "PLAYER_COINS";
    private const string Board = "DEFAULT_GLOBAL_LEADERBOARD";
    private readonly TestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public async Task Coins_inventory_best_score_and_leaderboard_entry_survive_a_restart()
    {
        var services = await _kit.StartAsync();
        await services.Economy.SyncConfigurationAsync();
        await services.Economy.SetBalanceAsync(Coins, 1000);
        // The checks below rely on the first purchase having its first cost in coins and rewarding
        // an inventory item.
        await services.Economy.PurchaseAsync(services.Economy.GetVirtualPurchases()[0]);
        await services.CloudSave.SaveAsync(new Dictionary<string, object> { ["default_best_score"] = 4200L });
        await services.Leaderboards.SubmitScoreAsync(Board, 4200);
        var name = await services.SignIn.ReadPlayerNameAsync();

        var restarted = await _kit.RestartAsync();
        await restarted.Economy.SyncConfigurationAsync();

        // The expected balance is worked out from the configured price, so a price change does not
        // break the test.
        Assert.Equal(1000 - services.Economy.GetVirtualPurchases()[0].Costs[0].Amount,
            (await restarted.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
        Assert.Equal(services.Economy.GetVirtualPurchases()[0].Rewards[0].Item.Id,
            Assert.Single((await restarted.Economy.GetInventoryAsync()).Items).InventoryItemId);
        Assert.Equal(4200L, (await restarted.CloudSave.LoadAsync(["default_best_score"]))["default_best_score"].Value.GetAs<long>());
        var entry = await restarted.Leaderboards.GetOwnEntryAsync(Board);
        // The sole player on the board has rank 0, and the entry still carries the name read
        // before the restart.
        Assert.Equal((4200.0, 0, name), (entry.Score, entry.Rank, entry.PlayerName));
    }

    [Theory]
    [InlineData("garbage", false)]
    [InlineData("made by a newer game", false)]
    [InlineData("another program's database", false)]
    [InlineData("garbage", true)] // readied ahead of the first call, as the game does while its window opens
    [InlineData("made by a newer game", true)]
    [InlineData("another program's database", true)]
    public async Task An_unusable_database_is_left_untouched_and_calls_fail_naming_the_file(string damage, bool readiedAhead)
    {
        if (damage == "garbage")
        {
            var garbage = new byte[8192];
            // The fixed seed gives the same bytes on each run, so a failure can be repeated.
            new Random(4).NextBytes(garbage);
            File.WriteAllBytes(_kit.DatabasePath, garbage);
        }
        else
        {
            // Pooling is off so that the file is really closed when the connection is disposed. A
            // pooled handle could still hold it when the kit opens it.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_kit.DatabasePath};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // The first command marks the file with a schema version of 99. The second leaves the
            // version at SQLite's default of 0 but adds a table, so a zero version alone does not
            // mean that the file is new.
            command.CommandText = damage == "made by a newer game"
                ? "PRAGMA user_version = 99;"
                : "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('keep me');";
            command.ExecuteNonQuery();
        }

        // Taken after the connection above has closed, so it shows the file as the services will
        // find it.
        var before = File.ReadAllBytes(_kit.DatabasePath);
        if (readiedAhead)
        {
            // Readying the unusable file must not throw here; the failure belongs to the first
            // call that needs the database.
            _kit.Services.PrepareStorage();
        }

        // Initialization succeeds in spite of the bad file, and the sign-in is the first call to
        // fail.
        await _kit.InitializeAsync();

        var signIn = await Assert.ThrowsAnyAsync<ServiceRequestException>(() => _kit.Services.SignIn.SignInAnonymouslyAsync());

        Assert.Equal(ServiceErrorCode.ServiceUnavailable, signIn.ErrorCode);
        Assert.Contains(_kit.DatabasePath, _kit.Log.All, StringComparison.Ordinal);
        // Told once, by the call that failed, whether or not the database was readied ahead.
        Assert.Single(_kit.Log.All.Split('\n'), line => line.Contains(_kit.DatabasePath, StringComparison.Ordinal));
        // Neither the bytes nor the journal mode may change: switching the file to write-ahead
        // logging would alter its header or leave a -wal file behind.
        Assert.Equal(before, File.ReadAllBytes(_kit.DatabasePath));
        Assert.False(File.Exists(_kit.DatabasePath + "-wal"));
    }

    /// <summary>
    /// A data folder's database as a game left it before leaderboard entries were counted by
    /// score: it is taken to the latest version, its entries are counted and ranked as before,
    /// and its schema ends up the same as a new database's.
    /// </summary>
    [Fact]
    public async Task A_database_made_by_an_earlier_game_migrates_and_keeps_its_board()
    {
        // The script builds the old database before the kit opens it, so StartAsync is what
        // migrates it.
        Execute(_kit.DatabasePath, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "services-schema-1.sqlite.sql")));

        var services = await _kit.StartAsync();
        var page = await services.Leaderboards.GetPageAsync(Board, 0, 50);
        Assert.Equal(4, page.Total);
        // 120, then two of 50 in the order they were submitted, then -3.25.
        Assert.Equal(["p2", "p1", "p3", "p4"], page.Results.Select(e => e.PlayerId));
        // The kit's player is new to this board, so a 50 goes behind 120 and the two earlier 50s
        // to rank 3, pushes -3.25 down to rank 4 and makes the total 5.
        Assert.Equal(3, (await services.Leaderboards.SubmitScoreAsync(Board, 50)).Rank);
        Assert.Equal(5, (await services.Leaderboards.GetPageAsync(Board, 0, 1)).Total);

        // A second kit creates a database from nothing, and its schema is the measure for the
        // migrated one.
        using var fresh = new TestKit();
        await fresh.StartAsync();
        Assert.Equal(Schema(fresh.DatabasePath), Schema(_kit.DatabasePath));
        Assert.Contains($"version {Tessera.Services.Backend.SchemaMigrations.LatestVersion}", Schema(_kit.DatabasePath));
    }

    private static void Execute(string path, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives one line for each schema object and a last line with the version, so two databases can
    /// be compared as lists. Sorting by type and name makes the order of creation irrelevant, which
    /// differs between a migrated database and a new one.
    /// </summary>
    private static List<string> Schema(string path)
    {
        // Read-only mode makes a wrong path fail instead of creating an empty database there.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite keeps no SQL for the indexes it makes itself. Without COALESCE the whole
        // concatenation would be NULL for them and GetString would throw.
        command.CommandText = "SELECT type || ' ' || name || ': ' || COALESCE(sql, '') FROM sqlite_master ORDER BY type, name;";
        var lines = new List<string>();
        // The reader has its own block because the command's text cannot be changed while a reader
        // on it is open.
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                lines.Add(reader.GetString(0));
            }
        }

        command.CommandText = "PRAGMA user_version;";
        lines.Add("version " + Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        return lines;
    }

    [Fact]
    public async Task A_database_readied_ahead_is_the_one_the_first_calls_use()
    {
        _kit.Services.PrepareStorage();
        // Checked straight after the call, so the file must exist by the time PrepareStorage
        // returns.
        Assert.True(File.Exists(_kit.DatabasePath));

        var services = await _kit.StartAsync();
        await services.Economy.SyncConfigurationAsync();
        var balance = await services.Economy.SetBalanceAsync(Coins, 321);

        Assert.Equal(321, balance.Balance);
        // The restart shows that the balance went into the file and was not just held in memory.
        var restarted = await _kit.RestartAsync();
        await restarted.Economy.SyncConfigurationAsync();
        Assert.Equal(321, (await restarted.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced")]
    public async Task A_database_deleted_or_replaced_while_the_game_runs_fails_every_later_call_as_unavailable(string change)
    {
        var services = await _kit.StartAsync();
        await services.Economy.SyncConfigurationAsync();
        await services.Economy.SetBalanceAsync(Coins, 100);
        // Supplies a complete, valid database for the replaced case, so a refusal there cannot
        // come from damage. Its services are disposed first so that the file is closed when it is
        // moved.
        using var other = new TestKit();
        await other.StartAsync();
        other.Services.Dispose();

        if (change == "deleted")
        {
            // File.Delete accepts a missing file, so it does not matter whether the -wal and -shm
            // files exist at this moment.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(_kit.DatabasePath + suffix);
            }
        }
        else
        {
            // Moves just the main file; the running kit's -wal and -shm files stay beside the
            // stranger.
            File.Move(other.DatabasePath, _kit.DatabasePath, overwrite: true);
        }

        var failures = new List<ServiceRequestException>();
        // Repeated to show that the failure lasts: a later call must not quietly reopen whatever
        // now lies at the path.
        for (var i = 0; i < 3; i++)
        {
            failures.Add(await Assert.ThrowsAnyAsync<ServiceRequestException>(() => services.Economy.SetBalanceAsync(Coins, 200 + i)));
        }

        // Cloud save, leaderboards and sign-in share the database with the economy, so they have
        // to fail the same way.
        failures.Add(await Assert.ThrowsAnyAsync<ServiceRequestException>(() => services.CloudSave.SaveAsync(new Dictionary<string, object> { ["k"] = 1L })));
        failures.Add(await Assert.ThrowsAnyAsync<ServiceRequestException>(() => services.Leaderboards.SubmitScoreAsync(Board, 10)));
        failures.Add(await Assert.ThrowsAnyAsync<ServiceRequestException>(() => services.SignIn.ReadPlayerNameAsync()));

        Assert.All(failures, failure => Assert.Equal(ServiceErrorCode.ServiceUnavailable, failure.ErrorCode));
        // Six calls have failed by now, but the cause is logged once.
        Assert.Single(_kit.Log.Lines, line => line.Contains("deleted or replaced", StringComparison.Ordinal) && line.Contains(_kit.DatabasePath, StringComparison.Ordinal));
        // Nothing made a new empty database in its place.
        Assert.Equal(change == "replaced", File.Exists(_kit.DatabasePath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_database_and_its_wal_and_shm_files_are_readable_only_by_the_user(bool leftReadableByAnOlderGame)
    {
        // Unix file modes do not exist on Windows, where reading or setting them throws, so the
        // case passes there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode loose = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        if (leftReadableByAnOlderGame)
        {
            // Lets the kit create the database, closes it and then loosens its mode. The empty
            // -shm file plays a leftover, so the restart must tighten files that already exist,
            // not just create new ones privately.
            await _kit.StartAsync();
            _kit.Services.Dispose();
            File.SetUnixFileMode(_kit.DatabasePath, loose);
            File.WriteAllBytes(_kit.DatabasePath + "-shm", []);
            File.SetUnixFileMode(_kit.DatabasePath + "-shm", loose);
        }

        var services = leftReadableByAnOlderGame ? await _kit.RestartAsync() : await _kit.StartAsync();
        // The write makes sure that the -wal and -shm files exist, as reading the mode of a
        // missing file throws.
        await services.Economy.SyncConfigurationAsync();
        await services.Economy.SetBalanceAsync(Coins, 5);

        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            // The suffix is part of both tuples so that a failure names the file it is about.
            Assert.Equal((suffix, UnixFileMode.UserRead | UnixFileMode.UserWrite), (suffix, File.GetUnixFileMode(_kit.DatabasePath + suffix)));
        }
    }

    [Fact]
    public void A_data_folder_the_kit_creates_is_private_to_the_user()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Two levels are missing here, so the kit has to create the parent too.
        var folder = Path.Combine(_kit.Folder, "new", "services");
        using var services = GameServices.CreateEmbedded(folder, _kit.Log);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // The missing parent it made as well.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(folder)!));
    }

    [Fact]
    public async Task Two_copies_of_the_game_on_one_data_folder_write_without_losing_anything()
    {
        var first = await _kit.StartAsync();
        var second = await _kit.StartOtherPlayerAsync();
        await first.Economy.SyncConfigurationAsync();
        await second.Economy.SyncConfigurationAsync();
        var purchase = first.Economy.GetVirtualPurchases()[0];
        // Each balance must cover fifteen purchases, or a purchase would fail for lack of coins
        // instead of testing the writes.
        await first.Economy.SetBalanceAsync(Coins, 100_000);
        await second.Economy.SetBalanceAsync(Coins, 100_000);

        // Task.Run puts each loop on the thread pool, so the two copies overlap instead of one
        // running until its first real wait.
        await Task.WhenAll(
            Task.Run(() => BuyAsync(first, purchase.Id, 15)),
            Task.Run(() => BuyAsync(second, purchase.Id, 15)));

        foreach (var copy in new[] { first, second })
        {
            // A lost write would show as a balance that is too high or as fewer than 15 items. The
            // page size of 100 keeps the items on one page.
            Assert.Equal(100_000 - (15 * purchase.Costs[0].Amount), (await copy.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
            Assert.Equal(15, (await copy.Economy.GetInventoryAsync(pageSize: 100)).Items.Count);
        }
    }

    /// <summary>
    /// Looks the purchase up by id in the copy's own configuration, so the two copies share no
    /// object. Each purchase is awaited before the next, so the contention is between the copies
    /// and not within one; Single throws if the id is missing or appears twice.
    /// </summary>
    private static async Task BuyAsync(GameServices services, string purchaseId, int times)
    {
        var purchase = services.Economy.GetVirtualPurchases().Single(p => p.Id == purchaseId);
        for (var i = 0; i < times; i++)
        {
            await services.Economy.PurchaseAsync(purchase);
        }
    }
}
