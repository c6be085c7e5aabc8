/*
 * Tests the load run and the checks it relies on. One class plays short runs against real servers
 * and expects no violations. The second feeds the checks small hand-made states, both right and
 * wrong, since a check that misses a fault would make every run look good. The third makes the
 * database refuse new players and expects the run to report that instead of throwing.
 */
using Tessera.LoadRun;
using Tessera.Server.Tests.Support;

namespace Tessera.Server.Tests;

/// <summary>
/// A few seconds of the load runs: players against real server processes on one database, one
/// server killed midway or two side by side, and the database checked against every answer.
/// </summary>
public sealed class LoadRunTests
{
    /// <summary>
    /// Each row gives a name, the number of servers and the second at which one is killed, or null
    /// for no kill. Killed at 1.5 seconds and down for 1, the server has about 1.5 of the 4 seconds
    /// left to serve again.
    /// </summary>
    public static TheoryData<string, int, double?> Runs => new()
    {
        { "one server", 1, null },
        { "one server killed and started again", 1, 1.5 },
        { "two servers on one database", 2, null },
    };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public async Task Every_player_finds_what_it_was_told_and_nothing_half_applied(string run, int servers, double? killAt)
    {
        var log = new StringWriter();
        var report = await LoadRunner.RunAsync(new LoadRunOptions
        {
            ConnectionString = await TestDatabase.FreshAsync(),
            Players = 16,
            Duration = TimeSpan.FromSeconds(4),
            Servers = servers,
            KillAt = killAt is { } seconds ? TimeSpan.FromSeconds(seconds) : null,
            DownFor = TimeSpan.FromSeconds(1),
        }, log);

        Assert.True(report.Violations.Count == 0, $"{run}:\n{report.Describe()}\n{log}");
        // A run in which hardly anything was answered would have no violations either, so a
        // minimum of successes is required before the result counts.
        Assert.True(report.Succeeded > 100, $"{run}: too few answers to tell anything.\n{report.Describe()}");
        if (killAt is not null)
        {
            // While it was down the games were told they could not reach it.
            Assert.True(report.FailuresOf(Tessera.Services.Core.ServiceErrorCode.ServiceUnavailable) > 0, report.Describe());
        }
    }
}

/// <summary>The load run's checks themselves, on small cases that a weaker check would let through.</summary>
public sealed class LoadCheckTests
{
    /// <summary>
    /// The state each unfinished write starts from. The cases change only the fields they are
    /// about.
    /// </summary>
    private static readonly SimulatedPlayer.Told Before = new(Coins: 400, Items: 1, Progress: 3, Best: 700);

    /// <summary>
    /// After is the state the write should lead to, Found is what the database holds and Explained
    /// is the verdict. A purchase turns 400 coins and 1 item into 250 and 2. Finding 250 coins with
    /// 1 item matches neither side, so it is half applied and must be reported.
    /// </summary>
    private static readonly Dictionary<string, (SimulatedPlayer.Told After, SimulatedPlayer.Told Found, bool Explained)> Cases = new()
    {
        ["purchase done"] = (Before with { Coins = 250, Items = 2 }, Before with { Coins = 250, Items = 2 }, true),
        ["purchase not done"] = (Before with { Coins = 250, Items = 2 }, Before, true),
        ["purchase took the coins and granted nothing"] = (Before with { Coins = 250, Items = 2 }, Before with { Coins = 250 }, false),
        ["purchase granted without taking the coins"] = (Before with { Coins = 250, Items = 2 }, Before with { Items = 2 }, false),
        ["balance set"] = (Before with { Coins = 12 }, Before with { Coins = 12 }, true),
        ["balance set to another value"] = (Before with { Coins = 12 }, Before with { Coins = 13 }, false),
        ["balance set and progress moved"] = (Before with { Coins = 12 }, Before with { Coins = 12, Progress = 4 }, false),
        ["score raised"] = (Before with { Best = 900 }, Before with { Best = 900 }, true),
        ["score raised to another value"] = (Before with { Best = 900 }, Before with { Best = 800 }, false),
        ["save done"] = (Before with { Progress = 4 }, Before with { Progress = 4 }, true),
        ["save and a coin change"] = (Before with { Progress = 4 }, Before with { Progress = 4, Coins = 0 }, false),
    };

    public static TheoryData<string> Outcomes => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void An_unanswered_write_leaves_exactly_the_state_before_or_after_it(string write)
    {
        var (after, found, explained) = Cases[write];
        // The write was never answered, so both outcomes are acceptable, but only whole: every
        // field has to match the same side.
        Assert.True(new SimulatedPlayer.PendingWrite(write, Before, after).Explains(found) == explained, write);
    }

    [Fact]
    public void The_board_is_checked_against_an_order_worked_out_from_the_stored_rows()
    {
        // The last number settles equal scores, lower first: a and c both have 50, and c with 2
        // comes before a with 9. Ranks count from 0, so the order is b 0, c 1, a 2, d 3.
        LoadCheck.StoredEntry[] stored = [new("a", 50, 9), new("b", 90, 4), new("c", 50, 2), new("d", 10, 1)];
        (string, double, int)[] right = [("b", 90, 0), ("c", 50, 1), ("a", 50, 2), ("d", 10, 3)];
        // Only two of the four players state their own rank, and the board still passes, so the
        // ranks need not cover everyone.
        var ranks = new Dictionary<string, int> { ["a"] = 2, ["d"] = 3 };
        Assert.Empty(LoadCheck.CheckBoard(stored, right, 4, ranks));

        // Equal scores served in the wrong order, a wrong rank, a wrong total, a wrong own rank.
        Assert.Contains("place 1", Assert.Single(LoadCheck.CheckBoard(stored, [right[0], right[2], right[1], right[3]], 4, ranks)));
        // The place in the message is the position counted from 0: d is served in the right
        // position, 3, but with rank 4. Assert.Single also demands that one fault gives one
        // report.
        Assert.Contains("place 3", Assert.Single(LoadCheck.CheckBoard(stored, [.. right[..3], ("d", 10, 4)], 4, ranks)));
        Assert.Contains("total of 5", Assert.Single(LoadCheck.CheckBoard(stored, right, 5, ranks)));
        Assert.Contains("player a: its own entry gives rank 1", Assert.Single(LoadCheck.CheckBoard(stored, right, 4, new Dictionary<string, int> { ["a"] = 1 })));
    }

    [Fact]
    public void A_player_is_checked_against_its_rows_in_the_database()
    {
        // The parts are the balances, the items, the progress and the board entries. An items pair
        // holds the number of items and how many of them no purchase grants: p has 2 proper ones,
        // and the only item of q is not.
        var stored = new LoadCheck.Stored(
            new Dictionary<string, long> { ["p"] = 250 },
            new Dictionary<string, (int, int)> { ["p"] = (2, 0), ["q"] = (1, 1) },
            new Dictionary<string, long> { ["p"] = 3 },
            [new("p", 700, 1)]);

        Assert.Empty(LoadCheck.CheckPlayer("p", new(250, 2, 3, 700), stored, initialCoins: 0));
        // The player was told of 1 item while 2 are stored. More than it was told is a fault just
        // as less would be.
        Assert.Contains("the database holds", Assert.Single(LoadCheck.CheckPlayer("p", new(250, 1, 3, 700), stored, initialCoins: 0)));
        // No rows: the currency's initial coins, nothing else; an item no purchase grants is reported.
        Assert.Empty(LoadCheck.CheckPlayer("r", new(100, 0, 0, null), stored, initialCoins: 100));
        // Everything q was told agrees with its rows, so the single report can come only from the
        // item itself.
        Assert.Contains("no purchase grants", Assert.Single(LoadCheck.CheckPlayer("q", new(0, 1, 0, null), stored, initialCoins: 0)));
    }
}

/// <summary>
/// Covers a run that cannot get going because no player is able to sign in.
/// </summary>
public sealed class LoadRunSignInTests
{
    /// <summary>Sign-ins that fail are counted and reported; the run does not end with an exception.</summary>
    [SkippableFact]
    public async Task Failed_sign_ins_are_reported_not_thrown()
    {
        var database = await TestDatabase.FreshAsync();
        // Starting a server and stopping it at once creates the tables. The trigger below needs
        // players to exist before the run begins.
        await (await ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = database, Urls = ServerClient.AnyPort, Log = new RecordingLog() })).DisposeAsync();
        await using (var connection = new Npgsql.NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            // The trigger raises an error on each insert into players. The servers still start and
            // answer, but creating a player fails, so the fault shows up in the sign-ins and
            // nowhere earlier.
            await using var refuse = new Npgsql.NpgsqlCommand(
                """
                CREATE FUNCTION refuse_players() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'no new players'; END $$;
                CREATE TRIGGER refuse_players BEFORE INSERT ON players FOR EACH ROW EXECUTE FUNCTION refuse_players();
                """, connection);
            await refuse.ExecuteNonQueryAsync();
        }

        var report = await LoadRunner.RunAsync(new LoadRunOptions { ConnectionString = database, Players = 3, Duration = TimeSpan.FromSeconds(1) }, new StringWriter());

        // One failure is expected for each of the 3 players, so the first one must not stop the
        // others from being tried and counted.
        Assert.Equal(3, report.SignInFailures.Count);
        Assert.Contains("no player could sign in", report.Violations);
        Assert.Contains("3 of 3 players could not sign in", report.Describe());
    }
}
