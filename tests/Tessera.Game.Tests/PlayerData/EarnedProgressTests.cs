/*
 * Follows coins and best scores from the event that earns them to the preferences file, through a
 * kill or an orderly relaunch, to the hosted balance, the cloud save and the leaderboard. Tests
 * raise game events, step frames and then check both ends: StoredInt reads the file on disk, while
 * Read and OwnLeaderboardScore ask the hosted services. Failing cloud loads leave the stored best
 * unknown, which is the state in which the game must hold its own write back.
 */
using System.Text.Json;
using Tessera.Engine.Prefs;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.LeaderBoard;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Accounts;
using Tessera.Game.Tests.Support;
using Tessera.Services;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;

namespace Tessera.Game.Tests.PlayerData;

/// <summary>What the player earns (coins, a new best score) is on the device by the end of the frame that earned it,
/// comes back after a kill, reaches the hosted services once, and belongs to the player who earned it.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class EarnedProgressTests
{
    /// <summary>
    /// Must equal the key the game saves under, or Store and Read would work on an entry the game
    /// does not use.
    /// </summary>
    private const string BestScoreKey = "default_best_score";

    [Fact]
    public void Each_frame_that_credits_flying_coins_ends_with_them_on_disk_and_a_kill_after_it_loses_none()
    {
        using var table = new GameTable();
        GameEvents.GiveCoinRewardForFeedback!(9);
        // The cap of 600 frames ends the loop if coins go missing; the check for 9 after the
        // restart then fails.
        var frames = 0;
        while (PlayerDataManager.Instance!.CoinAmount < 9 && frames++ < 600)
        {
            table.Host.Step();
            // Compared after each frame, not only at the end, so a coin that is counted in memory
            // but written a frame later is caught.
            Assert.Equal(PlayerDataManager.Instance.CoinAmount, StoredInt(table.Host.Preferences, PlayerDataManager.CoinAmountKey));
            Assert.Equal(PlayerDataManager.Instance.UnconfirmedCoins, StoredInt(table.Host.Preferences, PlayerDataManager.UnconfirmedCoinsKey));
        }

        table.Host.RestartAfterKill();
        table.Host.Load(GameScene.Name);
        // No hosted balance has confirmed the coins, so all nine are still counted as unconfirmed
        // after the kill.
        Assert.Equal((9L, 9L), (PlayerDataManager.Instance!.CoinAmount, PlayerDataManager.Instance.UnconfirmedCoins));
    }

    [Fact]
    public void The_ads_200_coins_survive_a_kill_in_the_frame_after_and_reach_the_hosted_balance_once()
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        // The balance is set directly on the service. The game learns of it through the profile
        // event raised next, which makes it read again.
        run.SetHostedBalance(50);
        Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationEvents.PlayerProfileUpdated!();
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.CoinAmount == 50, "the balance was loaded");
        GameEvents.AddCoinToPlayer!(200);
        // One frame is all the game gets to put the 200 coins on disk before the kill.
        run.Host.Step();

        run.RelaunchAfterKill();
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.UnconfirmedCoins == 0, "the coins were confirmed by the hosted balance");
        // 50 hosted plus 200 earned makes 250 on both sides; paying the reward twice would make
        // 450.
        Assert.Equal((250L, 250L), (PlayerDataManager.Instance!.CoinAmount, run.HostedBalance()));

        // Another launch pays nothing again.
        run.Relaunch();
        run.UntilAssetsLoaded();
        // Thirty frames give a repeated payment the time to show itself.
        run.Host.Step(30);
        Assert.Equal((250L, 250L), (PlayerDataManager.Instance!.CoinAmount, run.HostedBalance()));
    }

    public static TheoryData<long, bool, long, long> KilledBests => new()
    {
        // stored in the cloud, the killed run's reads failed, the best score after the next launch, its leaderboard score
        { 0, false, 420, 420 },
        { 300, false, 420, 420 },
        // The write was held back for want of a read: the next launch's read lets it go.
        { 300, true, 420, 420 },
        // A higher stored best wins, and the kept one is forgotten; nothing new goes to the leaderboard.
        { 900, true, 900, 0 },
    };

    [Theory]
    [MemberData(nameof(KilledBests))]
    public void A_new_best_reached_mid_game_survives_a_kill_and_goes_to_the_cloud_save_then_the_leaderboard_on_the_next_launch(
        long stored, bool readsFailed, long expected, long standing)
    {
        // Counts the kits as they are configured, so that only the first launch has failing reads
        // and the next launch can read the stored best.
        var kits = 0;
        using var run = new RoadRun(configure: kit =>
        {
            if (kits++ == 0 && readsFailed)
            {
                kit.Faults.Fail(ServiceOperation.CloudLoad, () => new CloudSaveException("boom"));
            }
        });
        run.UntilAssetsLoaded();
        if (stored > 0)
        {
            Store(run.Kit, stored);
        }

        if (!readsFailed)
        {
            // The run may have read the cloud before Store wrote to it, so the profile event asks
            // for a second read. With nothing stored, the first read already gives 0.
            if (stored > 0)
            {
                Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationEvents.PlayerProfileUpdated!();
            }

            run.Host.PumpUntil(() => PlayerDataManager.Instance!.IsBestScoreLoaded && PlayerDataManager.Instance.BestScore == stored, "the stored best was read");
        }

        // 420 beats a stored 0 or 300 and loses to 900, which decides the expected values of the
        // cases.
        GameEvents.AddScores!(420);
        run.Host.Step();

        run.RelaunchAfterKill();
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => Read(run.Kit) == expected, "the cloud save holds the best score");
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.BestScore == expected, "the best score is shown");
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.HasLeaderboardStanding && PlayerDataManager.Instance.PlayerDefaultLeaderboardScore == standing, "the leaderboard standing");
        // One more frame lets the last change reach the file. No pending best may remain there,
        // whether it was written to the cloud or lost to a higher one.
        run.Host.Step();
        Assert.DoesNotContain(File.ReadAllText(run.Host.Preferences.FilePath), PlayerDataManager.PendingBestScoreKeyPrefix, StringComparison.Ordinal);
    }

    [Fact]
    public void A_quit_that_holds_back_the_best_score_write_still_submits_it_as_any_other_save_does()
    {
        var kits = 0;
        using var run = new RoadRun(configure: kit =>
        {
            if (kits++ == 0)
            {
                kit.Faults.Fail(ServiceOperation.CloudLoad, () => new CloudSaveException("boom"));
            }
        });
        run.UntilAssetsLoaded();
        Store(run.Kit, 900);
        GameEvents.AddScores!(300);
        // Kept from before the relaunch, because the checks concern the services that the game was
        // quitting with.
        var kit = run.Kit;

        run.Relaunch();
        // The checks load from the cloud through the same kit and would meet the fault themselves.
        kit.Faults.ClearAll();
        // The stored 900 was never read, so the 300 is not written over it, yet the leaderboard
        // still receives the 300.
        Assert.Equal(900, Read(kit));
        Assert.Equal(300d, OwnLeaderboardScore(kit));
    }

    [Fact]
    public void After_switching_to_another_players_account_whose_read_fails_the_previous_players_best_is_not_written_over_theirs()
    {
        using var run = new AccountRun();
        run.LinkThroughBrowser("owner", "owner-password", signUp: true);
        run.UntilNotice("Succesfully linked your account!");
        Store(run.Road.Kit, 900);

        // A second player on this computer reaches 300 after their own best was read.
        run.Road.Kit.SignIn.SignOut();
        // Without the stored session the next launch starts as a new player, not as the owner.
        run.Road.Kit.SignIn.ClearSessionToken();
        run.Relaunch();
        run.Until(() => PlayerDataManager.Instance!.IsBestScoreLoaded, "the newcomer's best was read");
        GameEvents.AddScores!(300);

        // Set after the newcomer's best was read and before the account changes, so it is the
        // owner's read that fails.
        run.Road.Kit.Faults.Fail(ServiceOperation.CloudLoad, () => new CloudSaveException("boom"));
        run.LinkThroughBrowser("owner", "owner-password", signUp: false);
        run.UntilNotice("Succesfully linked your account!");
        run.Until(() => run.Road.Host.Log.Contains("boom"), "the owner's read failed");
        // The end of a game triggers the save. The 300 belongs to the newcomer and the owner's
        // stored best is unknown, so the write must be held back.
        GameEvents.GameOver!();
        run.Until(() => run.Road.Host.Log.Contains("Best score 300 was not written"), "the write was held back");
        run.Road.Kit.Faults.ClearAll();
        Assert.Equal(900, Read(run.Road.Kit));
    }

    [Fact]
    public void Coins_earned_on_a_full_disk_are_told_once_kept_and_stored_when_room_is_back()
    {
        using var run = new AccountRun();
        var preferences = run.Road.Host.Preferences;
        var full = true;
        var real = preferences.WriteFile;
        // The replacement checks the captured flag on each write, so setting it to false later
        // makes room on the disk without another swap.
        preferences.WriteFile = (path, content, durable) =>
        {
            if (full)
            {
                throw new IOException("No space left on device");
            }

            real(path, content, durable);
        };

        for (var coin = 0; coin < 5; coin++)
        {
            GameEvents.AddCoinToPlayer!(1);
            // A whole retry period passes after each coin, so writes fail again and again while
            // the player is told only once.
            run.For((float)Preferences.RetrySeconds);
        }

        Assert.Equal([PlayerDataManager.NotStoredNotice], run.Notices);
        Assert.Equal(5, PlayerDataManager.Instance!.UnconfirmedCoins);

        full = false;
        // Half a second more than the retry period lets the next attempt happen for certain.
        run.For((float)Preferences.RetrySeconds + 0.5f);
        Assert.Equal(5, StoredInt(preferences, PlayerDataManager.UnconfirmedCoinsKey));
        Assert.Equal([PlayerDataManager.NotStoredNotice], run.Notices);
    }

    /// <summary>
    /// Reads the file itself and not the Preferences object, so a value still waiting in memory
    /// does not count as stored. A missing file or key gives 0.
    /// </summary>
    private static int StoredInt(Preferences preferences, string key)
    {
        if (!File.Exists(preferences.FilePath))
        {
            return 0;
        }

        using var stored = JsonDocument.Parse(File.ReadAllText(preferences.FilePath));
        return stored.RootElement.GetProperty("Ints").TryGetProperty(key, out var value) ? value.GetInt32() : 0;
    }

    /// <summary>
    /// Started on the thread pool, so that blocking the test thread does not hold up a continuation
    /// that would wait for the next frame.
    /// </summary>
    private static void Store(GameServices kit, long value) =>
        Task.Run(() => kit.CloudSave.SaveAsync(new Dictionary<string, object> { [BestScoreKey] = value })).GetAwaiter().GetResult();

    private static double OwnLeaderboardScore(GameServices kit) =>
        Task.Run(() => kit.Leaderboards.GetOwnEntryAsync(OrviaServiceLeaderboardDefault.DefaultLeaderboardKey)).GetAwaiter().GetResult().Score;

    /// <summary>
    /// No stored entry reads as 0.
    /// </summary>
    private static long Read(GameServices kit)
    {
        var items = Task.Run(() => kit.CloudSave.LoadAsync([BestScoreKey])).GetAwaiter().GetResult();
        return items.TryGetValue(BestScoreKey, out var item) ? item.Value.GetAs<long>() : 0;
    }
}
