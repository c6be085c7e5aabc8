/*
 * Checks what becomes of earned coins when the services refuse a balance push. The tests set or
 * fault the hosted balance, earn coins through GameEvents, and cause a push by a game over, a
 * forced save or a quit. They then compare the log, the hosted balance and the manager's
 * CoinAmount and UnconfirmedCoins. Reload has to follow a change made straight to the hosted
 * balance when the game itself is meant to know the new value. Outside the editor the main menu
 * switches the log off, so tests that go there enable it before they read it.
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

/// <summary>The hosted balance at its maximum (1,000,000 in the built-in configuration) refuses the coins above it.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class CoinMaximumTests
{
    private const string MaximumLine = "Error while increasing balance: balance maximum reached, please click the reset balance button.";

    private static PlayerDataManager Manager => PlayerDataManager.Instance!;

    /// <summary>
    /// Coins dropped are hosted plus earned minus the maximum: 999,990 + 25 = 1,000,015, so 15 are
    /// dropped and 10 still fit.
    /// </summary>
    public static TheoryData<string, long, int, long, long> Refusals => new()
    {
        // case, hosted balance, coins earned, balance after the next push, coins dropped
        { "at the maximum", 1_000_000, 40, 1_000_000, 40 },
        { "some coins still fit", 999_990, 25, 1_000_000, 15 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_at_the_maximum_drops_the_coins_above_it_once_and_is_not_sent_again(string what, long hosted, int earned, long after, long dropped)
    {
        using var run = new RoadRun();
        run.UntilMainMenu();
        run.SetHostedBalance(hosted);
        Reload(run);
        var log = run.Host.Log;
        // Without this the refusal would leave no line, because reaching the menu has switched the
        // log off, and the wait below could not be met.
        log.Enabled = true;

        GameEvents.AddCoinToPlayer!(earned);
        GameEvents.GameOver!();
        run.Host.PumpUntil(() => log.Contains(MaximumLine, LogLevel.Error), what + ": the push was refused");
        // The coins that fit stay unconfirmed after the refusal: 0 in the first row, 25 - 15 = 10
        // in the second. The forced save further down is what sends those 10.
        run.Host.PumpUntil(() => Manager.UnconfirmedCoins == earned - dropped, "the coins above the maximum were dropped");
        Assert.Single(log.Entries, entry => entry.Message.StartsWith($"{dropped} coins were dropped", StringComparison.Ordinal));

        // Every later save, load, quit and launch: no refusal again, and the count is the hosted balance.
        PersistenceEvents.ForceSaveToCloud!();
        run.Host.StepSeconds(1);
        Reload(run);
        run.Relaunch();
        run.UntilMainMenu();
        run.Host.Log.Enabled = true;
        PersistenceEvents.ForceSaveToCloud!();
        // Gives a push that should not happen a full second to be refused and logged before the
        // log is checked.
        run.Host.StepSeconds(1);

        Assert.Equal(after, run.HostedBalance());
        Assert.Equal(after, Manager.CoinAmount);
        Assert.Equal(0, Manager.UnconfirmedCoins);
        Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Message == MaximumLine);
        Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Message.Contains("coins were dropped", StringComparison.Ordinal));
        // The invariant text has no group separators, so the label must read 1000000.
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Menu.CoinAmount.Text);
    }

    [Fact]
    public void A_refusal_at_the_maximum_during_the_quit_drops_the_coins_and_the_next_launch_sends_nothing()
    {
        using var run = new RoadRun();
        run.UntilMainMenu();
        run.SetHostedBalance(1_000_000);
        Reload(run);
        // The reference is taken before the relaunch because the lines written by the quit are
        // read from it afterwards, while run.Host.Log then answers for the new launch.
        var quitting = run.Host.Log;
        quitting.Enabled = true;

        // Earned and not pushed yet: the quit writes them itself.
        GameEvents.AddCoinToPlayer!(40);
        run.Relaunch();
        Assert.True(quitting.Contains(MaximumLine, LogLevel.Error));
        Assert.True(quitting.Contains("40 coins were dropped", LogLevel.Info));

        run.UntilMainMenu();
        run.Host.Log.Enabled = true;
        PersistenceEvents.ForceSaveToCloud!();
        run.Host.StepSeconds(1);
        Assert.False(run.Host.Log.Contains(MaximumLine));
        Assert.Equal((1_000_000L, 0L), (Manager.CoinAmount, Manager.UnconfirmedCoins));
    }

    [Fact]
    public void A_refusal_with_the_unprocessable_code_for_coins_that_would_fit_drops_them_all_the_same()
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        // The fault throws on the push although 0 + 8 is far below the maximum, so the drop must
        // follow from the error code and not from comparing amounts.
        run.Kit.Faults.Fail(ServiceOperation.SetBalance, () => new EconomyException(EconomyReasonCodes.Unprocessable, ServiceErrorCode.Unprocessable, "refused"));
        GameEvents.AddCoinToPlayer!(8);
        GameEvents.GameOver!();
        run.Host.PumpUntil(() => run.Host.Log.Contains("8 coins were dropped", LogLevel.Info), "the refused coins were dropped");

        Assert.Equal(0, Manager.UnconfirmedCoins);
        Assert.Single(run.Host.Log.Entries, entry => entry.Level == LogLevel.Error && entry.Message == MaximumLine);
        run.Kit.Faults.Clear(ServiceOperation.SetBalance);
        Reload(run);
        // The hosted balance never received the 8 coins, so a load that works again must give 0
        // and not bring them back.
        Assert.Equal(0, Manager.CoinAmount);
    }

    [Fact]
    public void Reset_balance_on_the_main_menu_sets_the_initial_value_without_a_load_of_its_own()
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilMainMenu();
        run.SetHostedBalance(1_000_000);

        // The menu's client was made after the last profile update, so it holds no definition of the currency.
        run.Host.Click(run.Host.Get("ResetBalance"));
        // An exception also ends the wait, so a failed reset shows up in the assertion below with
        // its log entry and not as a timeout.
        run.Host.PumpUntil(() => run.Host.Log.Contains("Balance for PLAYER_COINS was reset.") || run.Host.Log.Entries.Any(entry => entry.Level == LogLevel.Exception), "the reset ended");

        Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Level == LogLevel.Exception || entry.Message.StartsWith("Unhandled failure", StringComparison.Ordinal));
        Assert.Equal(0, run.HostedBalance());
        Assert.Equal(0, Manager.CoinAmount);
    }

    private static void Reload(RoadRun run)
    {
        // Raised still holds the event of the start-up, so the wait needs a count higher than this
        // one; a plain search for the name would succeed at once.
        var before = run.Raised.Count(name => name == "LAssetsLoadedSucceded");
        AuthenticationEvents.PlayerProfileUpdated!();
        run.Host.PumpUntil(() => run.Raised.Count(name => name == "LAssetsLoadedSucceded") > before, "the reload finished");
    }
}
