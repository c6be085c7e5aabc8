using Tessera.Engine.Core;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Utility;

namespace Tessera.Game.OrviaServices.CloudSaving;

/// <summary>
/// Keeps the best score in the cloud save under "default_best_score": after every profile refresh it reads it and
/// hands it to the player data; when the player data pushes a best score it writes it and asks for the leaderboard
/// submission. A write is held back until a read has succeeded in this run, so a run whose reads failed cannot
/// overwrite a higher stored best with its own lower one; the submission is asked for all the same (the leaderboard
/// keeps the higher score), at the quit as at any other save. At the quit the write blocks, within the quit's bound,
/// until it has landed. A write that landed tells the player data, which then forgets the best score it kept on
/// the device for it. A scene component, not kept; attached from creation to destruction. Main thread only.
/// </summary>
public sealed class OrviaServiceCloudSaveDefaultBestScore : Component
{
    private string DefaultBestScoreKey = "default_best_score";
    private bool isQuitting;

    protected override void OnCreated()
    {
        AuthenticationEvents.PlayerProfileUpdated += OnSignedIn;
        PersistenceEvents.OnPlayerBestScoreUpdateCloud += SetPlayerDefaultBestScoreCloudAsync;
    }

    protected override void OnDestroyed()
    {
        AuthenticationEvents.PlayerProfileUpdated -= OnSignedIn;
        PersistenceEvents.OnPlayerBestScoreUpdateCloud -= SetPlayerDefaultBestScoreCloudAsync;
    }

    // Scene components hear the quit before the kept player data, whose quit push then comes here.
    protected override void OnApplicationQuit() => isQuitting = true;

    private void OnSignedIn() => Forget(LoadAsync());

    private void SetPlayerDefaultBestScoreCloudAsync(long newScore)
    {
        if (isQuitting)
        {
            SaveBeforeQuit(newScore);
            return;
        }

        Forget(SaveAsync(newScore));
    }

    private async Task LoadAsync()
    {
        try
        {
            var read = await CloudSave.RetrieveSpecificData<long>(DefaultBestScoreKey);
            if (read.HasValue)
            {
                PersistenceEvents.OnPlayerBestScoreLoadedCloud?.Invoke(read.Outcome == CloudReadOutcome.Found ? read.Value : 0);
            }
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }

    private async Task SaveAsync(long newScore)
    {
        try
        {
            if (MayWrite(newScore) && await CloudSave.ForceSaveObjectData(DefaultBestScoreKey, newScore) is not null)
            {
                PlayerDataManager.Instance?.BestScoreStored(newScore);
            }

            PersistenceEvents.OnDefaultLeaderBoardUpdateCloud?.Invoke(newScore);
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }

    private void SaveBeforeQuit(long newScore)
    {
        try
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            if (MayWrite(newScore) && CloudSave.ForceSaveBeforeQuit(DefaultBestScoreKey, newScore, OrviaServiceEconomyCoins.QuitBound))
            {
                PlayerDataManager.Instance?.BestScoreStored(newScore);
            }

            // As at any other save, the submission follows whether the write was made, held back or failed; it
            // shares the one bound.
            CloudSave.QuitTimeLeft = OrviaServiceEconomyCoins.QuitBound - started.Elapsed;
            try
            {
                PersistenceEvents.OnDefaultLeaderBoardUpdateCloud?.Invoke(newScore);
            }
            finally
            {
                CloudSave.QuitTimeLeft = null;
            }
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }

    private bool MayWrite(long newScore)
    {
        if (PlayerDataManager.Instance is { IsBestScoreLoaded: true })
        {
            return true;
        }

        Log.Info($"Best score {newScore} was not written: no stored best score has been read in this run.");
        return false;
    }
}
