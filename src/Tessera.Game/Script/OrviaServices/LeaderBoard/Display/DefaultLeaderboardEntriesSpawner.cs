using Tessera.Engine.Core;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Services.Leaderboards;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>
/// Fills the leaderboard scene's list once, when it starts and the player is signed in: the first 50 entries of
/// the global leaderboard, one row each, in the service's order. A failed read leaves the list empty (the engine
/// reports it as unhandled); a scene left before the page arrives gets no rows.
/// </summary>
public sealed class DefaultLeaderboardEntriesSpawner : Component
{
    public const int PageSize = 50;

    public SceneObject? leaderboardEntryPrefab;
    public SceneObject? TargetSpawnLocation;
    [Runtime] public string leaderboardId = OrviaServiceLeaderboardDefault.DefaultLeaderboardKey;

    protected override void OnStarted() => Forget(SpawnAsync());

    public Task<LeaderboardScoresPage> GetTopFiftyScores()
    {
        var kit = AuthenticationManager.Instance?.Services ?? throw new InvalidOperationException("The hosted services have not been started.");
        var id = leaderboardId;
        return Task.Run(() => kit.Leaderboards.GetPageAsync(id, 0, PageSize));
    }

    public void SpawnLeaderBoardEntry(int playerRank, long playerScore, string playerName)
    {
        var row = Host.CreateFromTemplate(leaderboardEntryPrefab!, TargetSpawnLocation);
        if (row.GetComponent<NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript>() is { } script)
        {
            script.playerName = playerName;
            script.playerRank = playerRank;
            script.playerScore = playerScore;
        }
    }

    private async Task SpawnAsync()
    {
        if (AuthenticationManager.Instance?.IsSignedIn() != true)
        {
            return;
        }

        var lifetime = Lifetime;
        var page = await GetTopFiftyScores();
        if (lifetime.IsCancellationRequested)
        {
            return;
        }

        var record = LeaderboardScorePageDTO.FromPage(page);
        foreach (var entry in record.Results ?? [])
        {
            SpawnLeaderBoardEntry(entry.Rank, OrviaServiceLeaderboardDefault.ToScore(entry.Score), entry.PlayerName ?? "");
        }
    }
}
