/*
 * Checks how the player data manager keeps scores, coins, the selected skin and the leaderboard
 * standing, and when it pushes or stores them. Tests raise the static GameEvents and
 * PersistenceEvents delegates and read the outcome from Manager, from host.Preferences or from
 * handlers they attach. Start has to run first, since the raised events need the handlers that the
 * loaded scene brings. The delegates are static and outlive a host, so added handlers come off
 * again in a finally block or when the CoinPushRecorder is disposed.
 */
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.Tests.Support;
using static Tessera.Game.Tests.PlayerData.PlayerDataSupport;

namespace Tessera.Game.Tests.PlayerData;

[Collection(GameSceneCollection.Name)]
public sealed class PlayerDataManagerTests
{
    [Fact]
    public void Points_follow_the_best_score_and_announce_in_order()
    {
        using var host = Start();
        var seen = new List<string>();
        Action current = () => seen.Add($"current {Manager.CurrentScore} best {Manager.BestScore}");
        Action best = () => seen.Add($"best {Manager.BestScore}");
        PersistenceEvents.OnPlayerCurrentScoreUpdateDisplay += current;
        PersistenceEvents.OnPlayerBestScoreUpdateDisplay += best;
        try
        {
            GameEvents.AddScores!(40);
            // Adding zero still redraws the current score, giving "current 40 best 40", but
            // announces no best score.
            GameEvents.AddScores(0);
            // 300 beats the local best of 40, so it is taken over and announced. The game over
            // that follows zeroes the score without a redraw, which is why the next entry starts
            // from 300 and not 340.
            PersistenceEvents.OnPlayerBestScoreLoadedCloud!(300);
            GameEvents.GameOver!();
            GameEvents.AddScores(300);
            GameEvents.AddScores(10);
        }
        finally
        {
            PersistenceEvents.OnPlayerCurrentScoreUpdateDisplay -= current;
            PersistenceEvents.OnPlayerBestScoreUpdateDisplay -= best;
        }

        // The current-score redraw runs while the best score still holds its old value; equal is no new best.
        Assert.Equal(
            ["current 40 best 0", "best 40", "current 40 best 40", "best 300", "current 300 best 300", "current 310 best 300", "best 310"],
            seen);
    }

    [Fact]
    public void A_save_pushes_the_best_score_at_every_save_once_reached_and_zeroes_the_score_silently()
    {
        using var host = Start();
        var pushes = new List<long>();
        var redraws = 0;
        Action<long> push = pushes.Add;
        Action redraw = () => redraws++;
        PersistenceEvents.OnPlayerBestScoreUpdateCloud += push;
        PersistenceEvents.OnPlayerCurrentScoreUpdateDisplay += redraw;
        try
        {
            // Nothing has been scored yet, so this save pushes no best score.
            GameEvents.GameOver!();
            GameEvents.AddScores!(50);
            GameEvents.GameOver();
            // The score is already back at 0, yet 50 is pushed a second time: once the best has
            // been reached, later saves repeat it whatever the current score is.
            PersistenceEvents.ForceSaveToCloud!();
            Assert.Equal(0, Manager.CurrentScore);
        }
        finally
        {
            PersistenceEvents.OnPlayerBestScoreUpdateCloud -= push;
            PersistenceEvents.OnPlayerCurrentScoreUpdateDisplay -= redraw;
        }

        Assert.Equal([50L, 50L], pushes);
        // The one redraw comes from adding 50; zeroing the score at a save raises none.
        Assert.Equal(1, redraws);
    }

    [Fact]
    public void Standing_purchases_and_selection_are_stored()
    {
        using var host = Start();
        var redraws = 0;
        Action redraw = () => redraws++;
        PersistenceEvents.OnDefaultLeaderBoardPositionAndScoreUpdateDisplay += redraw;
        try
        {
            // The first argument ends up as the score and the second as the position, and even 0
            // and -1 are stored and redrawn.
            PersistenceEvents.OnDefaultLeaderBoardPositionLoaded!(0, -1);
            PersistenceEvents.OnPlayerSelectCurrentSkin!("NEON");
            // An empty list of purchases still counts as loaded.
            PersistenceEvents.OnPlayerPurchasesAvailableLoadedCloud!([]);
        }
        finally
        {
            PersistenceEvents.OnDefaultLeaderBoardPositionAndScoreUpdateDisplay -= redraw;
        }

        Assert.Equal(1, redraws);
        Assert.Equal((0L, -1L), (Manager.PlayerDefaultLeaderboardScore, Manager.PlayerDefaultLeaderboardPosition));
        Assert.Equal("NEON", Manager.CurrentSelectedSkinId);
        Assert.Equal("NEON", host.Preferences.GetString(PlayerDataManager.CurrentSelectedSkinKey));
        Assert.True(Manager.IsPurchasesLoaded);
    }

    [Fact]
    public void Coins_and_the_selected_skin_survive_a_restart_and_a_second_manager_leaves_the_first_alone()
    {
        using var host = Start();
        Assert.Equal((0L, "DEFAULT"), (Manager.CoinAmount, Manager.CurrentSelectedSkinId));
        GameEvents.AddCoinToPlayer!(7);
        PersistenceEvents.OnPlayerSelectCurrentSkin!("WOOD");
        var first = Manager;

        // The later scene brings a manager of its own. The first must outlive the scene change and
        // stay the only one, or references such as Instance would lose the counted coins.
        host.Load(LaterScene);
        Assert.Same(first, PlayerDataManager.Instance);
        Assert.True(first.Object.Exists);
        Assert.Single(host.FindAll<PlayerDataManager>());
        GameEvents.AddCoinToPlayer(1);
        Assert.Equal(8, first.CoinAmount);

        // The preferences outlive the restart, so a new manager starts with 7 + 1 = 8 coins and
        // WOOD instead of 0 and DEFAULT.
        host.Restart();
        host.Load(FirstScene);
        Assert.NotSame(first, PlayerDataManager.Instance);
        Assert.Equal((8L, "WOOD"), (Manager.CoinAmount, Manager.CurrentSelectedSkinId));
    }

    /// <summary>
    /// The second and fourth cases lie one past each end of the int range. A plain unchecked cast
    /// would wrap, turning 2,147,483,648 into -2,147,483,648, so a rich player would come back with
    /// a negative count.
    /// </summary>
    [Theory]
    [InlineData(123L, 123)]
    [InlineData(2_147_483_648L, int.MaxValue)]
    [InlineData(5_000_000_000L, int.MaxValue)]
    [InlineData(-2_147_483_649L, int.MinValue)]
    public void The_coin_preference_is_clamped_to_32_bits(long hosted, int stored)
    {
        using var host = Start();
        PersistenceEvents.OnPlayerCoinAmountLoadedCloud!(hosted);
        // Pausing makes the manager write the coin preference, so the stored value can be read
        // right after.
        host.Engine.Pause(true);
        Assert.Equal(stored, host.Preferences.GetInt(PlayerDataManager.CoinAmountKey));
    }

    [Fact]
    public void Coin_pushes_happen_every_60_seconds_on_pause_and_on_quit_only_when_coins_were_added()
    {
        using var host = Start();
        using var recorder = new CoinPushRecorder();
        // More than a full period passes with no coins added, so there is nothing to push.
        host.StepSeconds(61);
        Assert.Empty(recorder.Pushes);

        GameEvents.AddCoinToPlayer!(3);
        // No push has come 59 seconds after the coins were added; the next 1.5 seconds carry the
        // run past the minute.
        host.StepSeconds(59);
        Assert.Empty(recorder.Pushes);
        host.StepSeconds(1.5f);
        Assert.Equal([3L], recorder.Pushes);

        GameEvents.AddCoinToPlayer(2);
        host.Engine.Pause(true);
        host.Engine.Pause(false);
        // Each push carries the whole count, not the increase, hence 5 and not 2. Resuming after
        // the pause adds no push.
        Assert.Equal([3L, 5L], recorder.Pushes);
        Assert.Equal(5, host.Preferences.GetInt(PlayerDataManager.CoinAmountKey));

        GameEvents.AddCoinToPlayer(1);
        host.Engine.Quit();
        Assert.Equal([3L, 5L, 6L], recorder.Pushes);
    }

    [Fact]
    public void A_push_that_nothing_takes_keeps_its_coins_for_the_next_push()
    {
        using var host = Start();
        GameEvents.AddCoinToPlayer!(40);
        // Nothing listens to the push event yet, so neither this save nor the pause may mark the
        // 40 coins as pushed.
        GameEvents.GameOver!();
        host.Engine.Pause(true);

        using var recorder = new CoinPushRecorder();
        PersistenceEvents.ForceSaveToCloud!();
        // The first forced save was taken by the recorder, so the second finds nothing left and
        // the list holds a single 40.
        PersistenceEvents.ForceSaveToCloud();
        Assert.Equal([40L], recorder.Pushes);
    }

    [Theory]
    // Nothing unpushed: the hosted balance replaces the count, also when lower.
    [InlineData(new[] { 300 }, true, 250L, 250L)]
    // Coins counted since the last push stay on top of a loaded balance until they are pushed.
    [InlineData(new[] { 200 }, false, 700L, 900L)]
    [InlineData(new[] { 1, 1, 1 }, false, 0L, 3L)]
    public void A_loaded_balance_keeps_the_coins_not_yet_pushed(int[] added, bool pushFirst, long loaded, long expected)
    {
        using var host = Start();
        using var recorder = new CoinPushRecorder();
        foreach (var coins in added)
        {
            GameEvents.AddCoinToPlayer!(coins);
        }

        if (pushFirst)
        {
            GameEvents.GameOver!();
        }

        // With 200 coins unpushed and 700 loaded the count becomes 900. With 300 already pushed
        // and 250 loaded it drops to 250.
        PersistenceEvents.OnPlayerCoinAmountLoadedCloud!(loaded);
        Assert.Equal(expected, Manager.CoinAmount);

        // The next push writes the whole count; a later load of that balance changes nothing.
        GameEvents.GameOver!();
        // When the coins were pushed beforehand, this game over has nothing to send and only the
        // first push remains.
        Assert.Equal(pushFirst ? new long[] { added.Sum() } : new[] { expected }, recorder.Pushes);
        // If the push had not cleared the unpushed coins, loading 900 here would add the 200 again
        // and give 1100.
        PersistenceEvents.OnPlayerCoinAmountLoadedCloud(expected);
        Assert.Equal(expected, Manager.CoinAmount);
    }
}
