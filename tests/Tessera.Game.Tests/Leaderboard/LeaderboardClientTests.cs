/*
 * Drives the leaderboard client through the game's static events in a headless run. A submission
 * is raised with OnDefaultLeaderBoardUpdateCloud, a profile refresh with PlayerProfileUpdated, and
 * the own entry that is read afterwards shows up in PlayerDataManager and in StandingRecorder. The
 * work spans frames, so the tests pump the host until the result appears. Events and manager are
 * static state, so the recorder has to be disposed before another test runs.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.LeaderBoard;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;

namespace Tessera.Game.Tests.Leaderboard;

/// <summary>The leaderboard client: the own-entry read after each profile refresh and each submission, and its failures.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class LeaderboardClientTests
{
    [Fact]
    public void A_player_who_never_submitted_has_no_entry_and_a_submission_is_followed_by_exactly_one_read()
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        using var reads = new StandingRecorder();
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.HasLeaderboardStanding, "the own entry was read");
        Assert.True(run.Host.Log.Contains("No entries in default leaderboard", LogLevel.Info));
        // Score 0 with position -1 stands for no entry. Positions count from zero, so 0 would
        // already mean first place.
        Assert.Equal((0L, -1L), (PlayerDataManager.Instance!.PlayerDefaultLeaderboardScore, PlayerDataManager.Instance.PlayerDefaultLeaderboardPosition));

        // Drops whatever was read at start-up, so that a count of 1 below can only be the read
        // after the submission.
        reads.Clear();
        PersistenceEvents.OnDefaultLeaderBoardUpdateCloud!(120);
        run.Host.PumpUntil(() => reads.Loaded.Count == 1, "the read after the submission");
        // Gives a second read ten more frames to turn up; the comparison with a one-element list
        // would then fail.
        run.Host.Step(10);
        Assert.Equal([(120L, 0L)], reads.Loaded);
        Assert.Contains(run.Host.Log.Entries, entry => entry.Message.Contains("\"score\":120", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ServiceErrorCode.ServiceUnavailable)]
    [InlineData(ServiceErrorCode.RateLimited)]
    public void A_failed_own_entry_read_is_taken_for_a_missing_entry(ServiceErrorCode code)
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        // A real entry at position 0 comes first, so the -1 awaited later must come from the
        // failed read and cannot be left over from the start.
        PersistenceEvents.OnDefaultLeaderBoardUpdateCloud!(50);
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.PlayerDefaultLeaderboardPosition == 0, "the entry was read");
        run.Kit.Faults.Fail(ServiceOperation.GetOwnEntry, () => new ServiceRequestException(code, "boom"));
        // A profile refresh makes the client read the own entry again, this time into the fault
        // set above.
        AuthenticationEvents.PlayerProfileUpdated!();
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.PlayerDefaultLeaderboardPosition == -1, "the failed read reported no entry");
        Assert.Equal(0, PlayerDataManager.Instance!.PlayerDefaultLeaderboardScore);
    }

    [Fact]
    public void A_refused_submission_ends_unhandled_and_no_read_follows()
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.HasLeaderboardStanding, "the first read");
        // Attached only after the first read has arrived, so the recorder starts empty and
        // anything in it would come from the submission.
        using var reads = new StandingRecorder();
        // Signing out before the event is what gets the submission refused.
        run.Kit.SignIn.SignOut();
        PersistenceEvents.OnDefaultLeaderBoardUpdateCloud!(80);
        run.Host.PumpUntil(() => run.Host.Log.Entries.Any(entry => entry.Message.StartsWith("Unhandled failure", StringComparison.Ordinal)), "the submission failed");
        run.Host.Step(10);
        Assert.Empty(reads.Loaded);
    }

    /// <summary>
    /// The fraction is cut towards zero, not rounded down: -7.9 gives -7, not -8. NaN becomes 0,
    /// and 1e300 is held at the largest long.
    /// </summary>
    [Theory]
    [InlineData(120.0, 120)]
    [InlineData(7.9, 7)]
    [InlineData(-7.9, -7)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e300, long.MaxValue)]
    public void Hosted_scores_lose_their_fraction_and_stay_in_range(double score, long expected) =>
        Assert.Equal(expected, OrviaServiceLeaderboardDefault.ToScore(score));

    /// <summary>Records the own-entry reads handed to the player data.</summary>
    internal sealed class StandingRecorder : IDisposable
    {
        public StandingRecorder() => PersistenceEvents.OnDefaultLeaderBoardPositionLoaded += Record;

        public List<(long Score, long Position)> Loaded { get; } = [];

        public void Clear() => Loaded.Clear();

        public void Dispose() => PersistenceEvents.OnDefaultLeaderBoardPositionLoaded -= Record;

        private void Record(long score, long position) => Loaded.Add((score, position));
    }
}
