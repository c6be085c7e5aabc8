using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Services.Leaderboards;

/// <summary>
/// Leaderboards of the configuration. Each keeps a player's best score and ranks by score,
/// highest first, ties by earlier submission; ranks are 0-based.
/// </summary>
public sealed class LeaderboardService
{
    public const int DefaultPageLimit = 10;

    private readonly ServiceRuntime _runtime;
    private readonly SignInService _signIn;

    internal LeaderboardService(ServiceRuntime runtime, SignInService signIn)
    {
        _runtime = runtime;
        _signIn = signIn;
    }

    /// <summary>Submits a score for the signed-in player; answers the player's entry after it.</summary>
    public Task<LeaderboardEntry> SubmitScoreAsync(string leaderboardId, double score)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        return _signIn.CallAuthorizedAsync(ServiceOperation.SubmitScore, token => _runtime.Backend.SubmitScoreAsync(token, leaderboardId, score));
    }

    /// <summary>The signed-in player's entry; fails with <see cref="ServiceErrorCode.EntityNotFound"/> when the player has none.</summary>
    public Task<LeaderboardEntry> GetOwnEntryAsync(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        return _signIn.CallAuthorizedAsync(ServiceOperation.GetOwnEntry, token => _runtime.Backend.GetOwnEntryAsync(token, leaderboardId));
    }

    /// <summary>The entries from rank <paramref name="offset"/> on, at most <paramref name="limit"/> of them.</summary>
    public Task<LeaderboardScoresPage> GetPageAsync(string leaderboardId, int offset = 0, int limit = DefaultPageLimit)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        return _signIn.CallAuthorizedAsync(ServiceOperation.GetPage, token => _runtime.Backend.GetPageAsync(token, leaderboardId, offset, limit));
    }
}
