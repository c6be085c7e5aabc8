/*
 * Runs the coin client inside a RoadRun, whose kit can fail chosen service operations, and
 * compares the player's count with the hosted balance. A profile update loads the balance, a game
 * over or forced save pushes it, and the developer commands set it directly. Replies arrive some
 * frames later, so tests wait with PumpUntil for an event, a log line or a balance instead of
 * stepping a fixed number of frames. Faults meant for the load are set through configure, before
 * the run starts, while push faults are set once the assets are loaded.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Game.Tests.Road;

/// <summary>The coin balance client's three roads and its failure table, on the real kit with injected faults.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class CoinClientTests
{
    /// <summary>
    /// A usable configuration that defines only GEMS, so looking up the coin currency finds
    /// nothing.
    /// </summary>
    private const string NoCoinsConfiguration = """
        { "Currencies": [ { "Id": "GEMS", "Name": "Gems", "Initial": 0, "Max": 100 } ], "InventoryItems": [], "VirtualPurchases": [], "Leaderboards": [] }
        """;

    private static PlayerDataManager Manager => PlayerDataManager.Instance!;

    [Fact]
    public void Every_profile_update_replaces_the_count_with_the_hosted_balance_and_then_reports_the_assets()
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        run.SetHostedBalance(300);
        Reload(run);
        Assert.Equal(300, Manager.CoinAmount);

        var order = new List<string>();
        void Loaded(long amount) => order.Add($"balance:{amount}");
        void Assets() => order.Add("assets");
        PersistenceEvents.OnPlayerCoinAmountLoadedCloud += Loaded;
        Tessera.Game.Loading.LoadingEvents.LAssetsLoadedSucceded += Assets;
        try
        {
            // A balance lower than the current 300 shows that a load replaces the count: taking
            // the larger value would leave 300, and adding would give 550.
            run.SetHostedBalance(250);
            Reload(run);
        }
        finally
        {
            PersistenceEvents.OnPlayerCoinAmountLoadedCloud -= Loaded;
            Tessera.Game.Loading.LoadingEvents.LAssetsLoadedSucceded -= Assets;
        }

        // The balance has to be raised before the assets are reported, so whatever reacts to the
        // finished load already sees the new count.
        Assert.Equal(["balance:250", "assets"], order);
        Assert.Equal(250, Manager.CoinAmount);
    }

    /// <summary>
    /// One failure for each service call of the load, the configuration sync and the balance read.
    /// They are factories because the kit makes the exception when the operation is called, and the
    /// test calls them again to get the message.
    /// </summary>
    public static TheoryData<string, Func<Exception>> LoadFailures => new()
    {
        { ServiceOperation.SyncConfiguration, () => new EconomyException(EconomyReasonCodes.ServiceUnavailable, ServiceErrorCode.ServiceUnavailable, "sync down") },
        { ServiceOperation.GetBalance, () => new EconomyException(EconomyReasonCodes.BadRequest, ServiceErrorCode.Unknown, "read down") },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void A_failed_load_reports_the_assets_failed_logs_the_failure_and_raises_no_balance(string operation, Func<Exception> failure)
    {
        var balances = new List<long>();
        void Loaded(long amount) => balances.Add(amount);
        // Attached before the run is built, so a balance raised at any point of the startup load
        // would be caught.
        PersistenceEvents.OnPlayerCoinAmountLoadedCloud += Loaded;
        try
        {
            using var run = new RoadRun(configure: kit => kit.Faults.Fail(operation, failure));
            run.UntilAssetsLoaded();
            // Sign-in still succeeds; only the last step reports failure. UntilAssetsLoaded
            // therefore returns on a failed load as well.
            Assert.Equal(["PlayerProfileUpdated", "LSignInAnonymouslySucceeded", "LAssetsLoadedFailed"], run.Raised);
            Assert.Equal("Failed to load assets. Please restart the game.", run.Loading.Status.Text);
            Assert.Contains(run.Host.Log.Entries, entry => entry.Level == LogLevel.Exception && entry.Message.Contains(failure().Message, StringComparison.Ordinal));
            Assert.Empty(balances);
            // Gives the app time to move on by mistake; it must stay on the loading screen.
            run.Host.StepSeconds(3);
            Assert.Equal(["LoadingScreen"], run.OpenScenes);
        }
        finally
        {
            PersistenceEvents.OnPlayerCoinAmountLoadedCloud -= Loaded;
        }
    }

    [Fact]
    public void Without_the_coin_currency_the_load_fails_and_a_purchase_re_read_logs_and_changes_nothing()
    {
        using var run = new RoadRun(configuration: NoCoinsConfiguration);
        run.UntilAssetsLoaded();
        Assert.Contains("LAssetsLoadedFailed", run.Raised);
        GameEvents.AddCoinToPlayer!(5);
        // The failed load may have logged exceptions already, so the re-read is recognised by the
        // number growing, not by an exception being there.
        var exceptions = run.Host.Log.Entries.Count(entry => entry.Level == LogLevel.Exception);
        PersistenceEvents.OnPlayerBoughtSkin!();
        run.Host.PumpUntil(() => run.Host.Log.Entries.Count(entry => entry.Level == LogLevel.Exception) > exceptions, "the re-read failed");
        // The 5 coins were counted locally, and a re-read that fails must leave them alone.
        Assert.Equal(5, Manager.CoinAmount);
        Assert.DoesNotContain("LAssetsLoadedSucceded", run.Raised);
    }

    /// <summary>
    /// A rate limit is logged as an ordinary error naming the seconds to wait. The other failures
    /// are logged as exceptions with their own message, whether or not they come from the economy
    /// service.
    /// </summary>
    public static TheoryData<string, Func<Exception>, LogLevel, string> PushFailures => new()
    {
        { "rate limited", () => new EconomyRateLimitedException(3), LogLevel.Error, "Rate limit reached - Retry after 3 seconds." },
        { "other reason", () => new EconomyException(EconomyReasonCodes.BadRequest, ServiceErrorCode.InvalidArgument, "bad request 400"), LogLevel.Exception, "bad request 400" },
        { "not the economy's", () => new InvalidOperationException("broken pipe"), LogLevel.Exception, "broken pipe" },
    };

    // A refusal at the balance maximum is not kept for the next push: CoinMaximumTests.
    [Theory]
    [MemberData(nameof(PushFailures))]
    public void A_refused_push_logs_its_line_raises_nothing_and_keeps_the_coins_for_the_next_push(string what, Func<Exception> failure, LogLevel level, string text)
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        // Set only after the load, so it is the push at game over that gets refused.
        run.Kit.Faults.Fail(ServiceOperation.SetBalance, failure);
        GameEvents.AddCoinToPlayer!(8);
        GameEvents.GameOver!();
        run.Host.PumpUntil(() => run.Host.Log.Entries.Any(entry => entry.Level == level && entry.Message.Contains(text, StringComparison.Ordinal)), what);
        // The first 8 is the count and the second the part the service has not confirmed, which is
        // what the next push depends on.
        Assert.Equal((8L, 8L), (Manager.CoinAmount, Manager.UnconfirmedCoins));
        Assert.Equal(0, run.HostedBalance());

        // The next push, once the service takes it again, carries them.
        run.Kit.Faults.Clear(ServiceOperation.SetBalance);
        PersistenceEvents.ForceSaveToCloud!();
        // Unconfirmed coins reach 0 only when the write has been acknowledged, so the hosted
        // balance can be compared after this.
        run.Host.PumpUntil(() => Manager.UnconfirmedCoins == 0, "the next push went through");
        Assert.Equal(8, run.HostedBalance());
        Assert.True(run.Host.Log.Contains("Balance for PLAYER_COINS set to 8 in the cloud.", LogLevel.Info));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_developer_commands_set_the_hosted_balance_and_the_count_follows_only_with_the_switch(bool isEditor)
    {
        using var run = new RoadRun(isEditor: isEditor);
        run.UntilMainMenu();
        var coins = run.Menu.Coins;
        coins.GiveMuchMoney();
        // Only the editor run has a change to wait for; otherwise the condition holds at once and
        // no frame is stepped.
        run.Host.PumpUntil(() => !isEditor || Manager.CoinAmount == 1_000_000, "the balance was set");
        Assert.Equal(isEditor ? 1_000_000 : 0, run.HostedBalance());
        Assert.Equal(isEditor, run.Menu.DeveloperCommands is not null);

        // The reset needs the currency's definition, which this scene's client holds after a load.
        Reload(run);
        coins.ResetBalance();
        run.Host.PumpUntil(() => Manager.CoinAmount == 0, "the balance was reset");
        Assert.Equal(0, run.HostedBalance());
        if (isEditor)
        {
            Assert.True(run.Host.Log.Contains("Balance for PLAYER_COINS was sat much high."));
            Assert.True(run.Host.Log.Contains("Balance for PLAYER_COINS was reset."));
        }
    }

    /// <summary>
    /// Raises a profile update and waits for one more success than before. Earlier loads have
    /// already left that name in Raised, so checking that it is present would return too soon. A
    /// load that fails runs into the time guard.
    /// </summary>
    private static void Reload(RoadRun run)
    {
        var before = run.Raised.Count(name => name == "LAssetsLoadedSucceded");
        AuthenticationEvents.PlayerProfileUpdated!();
        run.Host.PumpUntil(() => run.Raised.Count(name => name == "LAssetsLoadedSucceded") > before, "the reload finished");
    }
}
