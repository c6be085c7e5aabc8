using System.Text.Json;
using Tessera.Engine.Core;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Services;
using Tessera.Services.Leaderboards;

namespace Tessera.Game.OrviaServices.LeaderBoard;

/// <summary>
/// The client of the global leaderboard "DEFAULT_GLOBAL_LEADERBOARD": it submits the best score after each cloud
/// write of it, and reads the player's own entry after every profile refresh and every submission, handing score
/// and 0-based position to the player data. A scene component, not kept; attached from creation to destruction.
/// Main thread only.
/// </summary>
public sealed class OrviaServiceLeaderboardDefault : Component
{
    public const string DefaultLeaderboardKey = "DEFAULT_GLOBAL_LEADERBOARD";

    private bool isQuitting;

    protected override void OnCreated()
    {
        AuthenticationEvents.PlayerProfileUpdated += OnSignedIn;
        PersistenceEvents.OnDefaultLeaderBoardUpdateCloud += SetPlayerDefaultLeaderboardCloudAsync;
    }

    protected override void OnDestroyed()
    {
        AuthenticationEvents.PlayerProfileUpdated -= OnSignedIn;
        PersistenceEvents.OnDefaultLeaderBoardUpdateCloud -= SetPlayerDefaultLeaderboardCloudAsync;
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    private void OnSignedIn() => Forget(ReadOwnEntryAsync());

    private void SetPlayerDefaultLeaderboardCloudAsync(long score)
    {
        if (isQuitting)
        {
            SubmitBeforeQuit(score);
            return;
        }

        Forget(SubmitAsync(score));
    }

    private async Task ReadOwnEntryAsync()
    {
        try
        {
            var leaderboards = Kit().Leaderboards;
            var entry = await Task.Run(() => leaderboards.GetOwnEntryAsync(DefaultLeaderboardKey));
            PersistenceEvents.OnDefaultLeaderBoardPositionLoaded?.Invoke(ToScore(entry.Score), entry.Rank);
        }
        catch (Exception)
        {
            Log.Info("No entries in default leaderboard");
            PersistenceEvents.OnDefaultLeaderBoardPositionLoaded?.Invoke(0, -1);
        }
    }

    // Nothing is caught: a refused submission ends here, reported as unhandled, with no read after it.
    private async Task SubmitAsync(long score)
    {
        var leaderboards = Kit().Leaderboards;
        var entry = await Task.Run(() => leaderboards.SubmitScoreAsync(DefaultLeaderboardKey, score));
        OnSignedIn();
        Log.Info(JsonSerializer.Serialize(entry));
    }

    // At the quit no continuation runs any more: the submission blocks, within the quit's bound, until it is in.
    private void SubmitBeforeQuit(long score)
    {
        if (AuthenticationManager.Instance?.Services is not { } kit)
        {
            return;
        }

        var submit = Task.Run(() => kit.Leaderboards.SubmitScoreAsync(DefaultLeaderboardKey, score));
        if (CoinBalanceGate.Block(submit, Utility.CloudSave.QuitTimeLeft ?? OrviaServiceEconomyCoins.QuitBound) && submit.IsCompletedSuccessfully)
        {
            Log.Info(JsonSerializer.Serialize(submit.GetAwaiter().GetResult()));
        }
        else
        {
            Log.Error("The leaderboard score " + score + " was not submitted before the game closed.");
        }
    }

    /// <summary>A hosted score as the game holds it: the fraction dropped, NaN as 0, beyond the range at its bound.</summary>
    public static long ToScore(double score) => double.IsNaN(score) ? 0 : (long)Math.Clamp(Math.Truncate(score), long.MinValue, long.MaxValue);

    private static GameServices Kit() =>
        AuthenticationManager.Instance?.Services ?? throw new InvalidOperationException("The hosted services have not been started.");
}
