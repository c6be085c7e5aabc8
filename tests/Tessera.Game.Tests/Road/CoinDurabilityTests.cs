/*
 * Checks that coins counted on the device are neither lost nor counted twice when a run ends
 * around a balance write. The tests slow down or refuse SetBalance through the kit's faults, end
 * the run with Relaunch or Restart, and compare the count, the unconfirmed coins and the hosted
 * balance. Preferences carry the unconfirmed coins and the target of a sent push over to the next
 * launch, which uses them to settle a write whose reply was not heard. One test reads the
 * preferences file itself instead of ending the run.
 */
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Game.Tests.Road;

/// <summary>Coins the player saw counted survive the end of a run, however it ends, and the hosted balance catches up.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class CoinDurabilityTests
{
    /// <summary>
    /// How the first run ends. Every ending except PoliteQuit relaunches as killed, so no save at
    /// quit can rescue the coins.
    /// </summary>
    public enum Ending
    {
        PoliteQuit,
        KilledBetweenPushes,
        KilledAfterARateLimitedPush,
        KilledAfterAPushNobodyTook,
    }

    [Theory]
    // The balance write at quit takes longer than the process lives unless the quit waits for it.
    [InlineData(Ending.PoliteQuit, 50)]
    [InlineData(Ending.PoliteQuit, 2)]
    // Slower than the quit is willing to wait: the write is given up, and the next run settles it.
    [InlineData(Ending.PoliteQuit, 3500)]
    [InlineData(Ending.KilledBetweenPushes, 0)]
    [InlineData(Ending.KilledAfterARateLimitedPush, 0)]
    [InlineData(Ending.KilledAfterAPushNobodyTook, 0)]
    public void Counted_coins_come_back_on_the_next_launch_and_the_hosted_balance_equals_the_count(Ending ending, int writeMilliseconds)
    {
        var kits = 0;
        using var run = new RoadRun(configure: kit =>
        {
            // The counter limits the delay to the first kit; one configured for the next launch
            // answers at normal speed and can settle what was left open.
            if (kits++ == 0 && writeMilliseconds > 0)
            {
                kit.Faults.SetLatency(ServiceOperation.SetBalance, TimeSpan.FromMilliseconds(writeMilliseconds));
            }
        });
        run.UntilAssetsLoaded();
        run.SetHostedBalance(100);
        // Lifts the delay while the starting balance is loaded; it is set again below, before any
        // coins are added.
        run.Kit.Faults.Clear(ServiceOperation.SetBalance);
        Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationEvents.PlayerProfileUpdated!();
        // Starting from 100 makes mistakes visible: 100 + 37 = 137 is right, 100 would mean lost
        // coins and 174 coins counted twice.
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.CoinAmount == 100, "the balance was loaded");
        if (writeMilliseconds > 0)
        {
            run.Kit.Faults.SetLatency(ServiceOperation.SetBalance, TimeSpan.FromMilliseconds(writeMilliseconds));
        }

        for (var i = 0; i < 37; i++)
        {
            GameEvents.AddCoinToPlayer!(1);
        }

        switch (ending)
        {
            case Ending.KilledAfterARateLimitedPush:
                run.Kit.Faults.Fail(ServiceOperation.SetBalance, () => new EconomyRateLimitedException(3));
                GameEvents.GameOver!();
                // The kill must come after the refusal has been handled, or this would test a
                // write still on its way.
                run.Host.PumpUntil(() => run.Host.Log.Contains("Rate limit reached - Retry after 3 seconds."), "the push was refused");
                break;
            case Ending.KilledAfterAPushNobodyTook:
                // The push event has no handler during this game over only; the handlers are back
                // before the relaunch.
                using (new DetachedCoinClients())
                {
                    GameEvents.GameOver!();
                }

                break;
        }

        Assert.Equal(137, PlayerDataManager.Instance!.CoinAmount);
        run.Relaunch(killed: ending != Ending.PoliteQuit);
        run.UntilAssetsLoaded();
        // The hosted balance may lag behind the count after the launch, so it is compared only
        // once nothing is unconfirmed.
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.UnconfirmedCoins == 0, "the coins were confirmed by the hosted balance");
        Assert.Equal(137, PlayerDataManager.Instance!.CoinAmount);
        Assert.Equal(137, run.HostedBalance());
    }

    [Fact]
    public void A_polite_quit_waits_for_the_write_so_the_hosted_balance_is_right_before_the_next_launch()
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        run.Kit.Faults.SetLatency(ServiceOperation.SetBalance, TimeSpan.FromMilliseconds(200));
        GameEvents.AddCoinToPlayer!(37);
        // Kept from before the restart, so the balance is read from the kit that received the
        // write.
        var kit = run.Kit;
        run.Host.Restart();
        // Read without stepping a frame after the restart, so the 200 millisecond write must have
        // finished during the quit.
        Assert.Equal(37, RoadRun.HostedBalance(kit));
        Assert.Equal(0, run.Host.Preferences.GetInt(PlayerDataManager.UnconfirmedCoinsKey));
    }

    [Fact]
    public void A_write_that_landed_after_the_run_stopped_listening_is_not_counted_twice()
    {
        var kits = 0;
        using var run = new RoadRun(configure: kit =>
        {
            if (kits++ == 0)
            {
                kit.Faults.SetLatency(ServiceOperation.SetBalance, TimeSpan.FromMilliseconds(300));
            }
        });
        run.UntilAssetsLoaded();
        GameEvents.AddCoinToPlayer!(20);
        var kit = run.Kit;
        // Taken before the push starts, so the write cannot leave the backend unnoticed.
        var landed = kit.Faults.NextDeparture(ServiceOperation.SetBalance);
        GameEvents.GameOver!();
        // The write is on its way; the run ends before it hears back, but the write lands.
        run.Host.PumpUntil(() => run.Host.Preferences.HasKey(PlayerDataManager.CoinPushTargetKey), "the write was sent");
        // Waits without stepping the host, so the run gets no frame in which to handle the reply
        // and still regards the 20 coins as unconfirmed.
        HostedCalls.WaitFor(landed, "the write leave the backend");
        Assert.Equal(20, RoadRun.HostedBalance(kit));

        run.Relaunch(killed: true);
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.UnconfirmedCoins == 0, "the landed write was recognised");
        // Adding the 20 unconfirmed coins to a hosted balance that already contains them would
        // give 40.
        Assert.Equal((20L, 20L), (PlayerDataManager.Instance!.CoinAmount, run.HostedBalance()));
    }

    [Fact]
    public void Counted_coins_are_on_the_device_half_a_second_after_they_land_without_any_quit()
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        // The file is read from disk because the preferences object would show the value even if
        // it had not been written out.
        var file = Path.Combine(run.Host.DataFolder, Tessera.Engine.Prefs.Preferences.FileName);
        for (var i = 0; i < 16; i++)
        {
            GameEvents.AddCoinToPlayer!(1);
            run.Host.Step();
        }

        run.Host.Time.TimeScale = 0; // a paused game does not hold the write
        run.Host.StepSeconds(0.6f);
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(16, stored.RootElement.GetProperty("Ints").GetProperty(PlayerDataManager.UnconfirmedCoinsKey).GetInt32());
    }

    /// <summary>Takes the scene's coin clients off the push event, so a push finds no handler.</summary>
    private sealed class DetachedCoinClients : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the handlers are captured before
        /// the event is set to null.
        /// </summary>
        private readonly Action<long>? _handlers = PersistenceEvents.OnPlayerCoinAmountUpdateCloud;

        public DetachedCoinClients() => PersistenceEvents.OnPlayerCoinAmountUpdateCloud = null;

        /// <summary>
        /// Puts back the captured handlers by assignment, so a handler added while detached would
        /// be dropped; keep the using block short.
        /// </summary>
        public void Dispose() => PersistenceEvents.OnPlayerCoinAmountUpdateCloud = _handlers;
    }
}
