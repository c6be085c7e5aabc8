/*
 * Drives the best-score client through the game's static events and checks the result in the cloud
 * store, the log and the player data manager. Each test starts a RoadRun and waits until the first
 * read has ended, except the one that makes that read fail on purpose. Stored and Read go straight
 * to the service, past the client, so they show what is really kept there. Faults and delays are
 * set per service operation, and since the client works asynchronously, results are awaited by
 * pumping the host until a condition holds.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Game.Utility;
using Tessera.Services;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;

namespace Tessera.Game.Tests.CloudSave;

/// <summary>The cloud best score: loaded after every profile refresh, written on every push once it may be, and kept
/// through a quit in the middle of a game.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class BestScoreClientTests
{
    private const string Key = "default_best_score";

    [Fact]
    public void A_player_who_never_stored_a_best_score_loads_0_and_a_stored_lower_one_replaces_the_held_best()
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => Manager.IsBestScoreLoaded, "the missing key was read");
        // A missing key still counts as a finished load, with 0 as the score.
        Assert.Equal(0, Manager.BestScore);
        Assert.True(run.Host.Log.Contains("There is no such key as default_best_score!"));

        GameEvents.AddScores!(500);
        // The stored 300 is below the held 500 on purpose: a refresh takes the cloud's value as it
        // is and does not keep the higher of the two.
        Stored(run.Kit, 300);
        AuthenticationEvents.PlayerProfileUpdated!();
        run.Host.PumpUntil(() => Manager.BestScore == 300, "the stored 300 replaced the 500");
    }

    [Theory]
    [InlineData("rate limit")]
    [InlineData("other cloud save")]
    [InlineData("not a cloud save failure")]
    public void A_failed_read_raises_nothing_and_the_best_score_stays(string kind)
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        // The start-up read (of no key yet) must be over before the fault, or it lands after the score.
        run.Host.PumpUntil(() => Manager.IsBestScoreLoaded, "the start-up read ended");
        Stored(run.Kit, 900);
        GameEvents.AddScores!(40);
        run.Kit.Faults.Fail(ServiceOperation.CloudLoad, Failure(kind));
        var loads = 0;
        Action<long> count = _ => loads++;
        PersistenceEvents.OnPlayerBestScoreLoadedCloud += count;
        try
        {
            AuthenticationEvents.PlayerProfileUpdated!();
            // Cloud-save failures are logged as errors, and anything else is logged as an
            // exception.
            var level = kind == "not a cloud save failure" ? LogLevel.Exception : LogLevel.Error;
            run.Host.PumpUntil(() => run.Host.Log.Entries.Any(entry => entry.Level == level && entry.Message.Contains("boom", StringComparison.Ordinal)), "the failure was logged");
            // A few more frames give a wrongly raised event time to arrive before it is counted.
            run.Host.Step(5);
            // The held 40 stays although 900 is stored, because a failed read must not be taken
            // for a value.
            Assert.Equal((0, 40L), (loads, Manager.BestScore));
        }
        finally
        {
            PersistenceEvents.OnPlayerBestScoreLoadedCloud -= count;
        }
    }

    [Theory]
    // A write whose cloud-save failure was logged still asks for the submission.
    [InlineData("rate limit", true)]
    [InlineData("other cloud save", true)]
    // Any other failure is logged as an exception and nothing is submitted.
    [InlineData("not a cloud save failure", false)]
    [InlineData(null, true)]
    public void A_push_writes_the_key_then_asks_for_the_submission_unless_the_write_failed_unexpectedly(string? kind, bool submitted)
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => Manager.IsBestScoreLoaded, "the first read ended");
        if (kind is not null)
        {
            run.Kit.Faults.Fail(ServiceOperation.CloudSave, Failure(kind));
        }

        // Attached after start-up, so it counts only the submissions this test causes.
        using var submissions = new SubmissionRecorder();
        GameEvents.AddScores!(250);
        GameEvents.GameOver!();
        if (submitted)
        {
            run.Host.PumpUntil(() => submissions.Scores.Count == 1, "the submission was asked for");
            Assert.Equal([250L], submissions.Scores);
        }
        else
        {
            run.Host.PumpUntil(() => run.Host.Log.Entries.Any(entry => entry.Level == LogLevel.Exception && entry.Message.Contains("boom", StringComparison.Ordinal)), "the failure was logged");
            // Nothing can be awaited for an event that must not come, so the host runs on for a
            // few frames after the failure is logged.
            run.Host.Step(5);
            Assert.Empty(submissions.Scores);
        }

        run.Kit.Faults.ClearAll();
        // Each failed write has left the key missing, which Read gives as 0, even in the two cases
        // where the submission went ahead.
        Assert.Equal(kind is null ? 250 : 0, Read(run.Kit));

        // The push mark stays: the next save writes again with the same best score.
        GameEvents.GameOver!();
        run.Host.PumpUntil(() => Read(run.Kit) == 250, "the next save wrote the key again");
    }

    [Fact]
    public void A_stored_900_survives_a_run_whose_reads_failed_and_whose_player_reached_300()
    {
        // The fault is set while the run is being configured, so the start-up read fails as well
        // and the client never learns of the stored score.
        using var run = new RoadRun(isEditor: true, configure: kit => kit.Faults.Fail(ServiceOperation.CloudLoad, () => new CloudSaveException("boom")));
        run.UntilAssetsLoaded();
        Stored(run.Kit, 900);
        using var submissions = new SubmissionRecorder();
        GameEvents.AddScores!(300);
        GameEvents.GameOver!();
        PersistenceEvents.ForceSaveToCloud!();
        // Two submissions show that both saves have run their course. Only then does an unchanged
        // 900 prove that neither wrote the 300.
        run.Host.PumpUntil(() => submissions.Scores.Count == 2, "both saves went on to the submission");
        // Read uses the same load operation, so it would hit the fault too if it were left in
        // place.
        run.Kit.Faults.ClearAll();
        Assert.Equal(900, Read(run.Kit));

        // Once a read has succeeded, the push writes as before.
        AuthenticationEvents.PlayerProfileUpdated!();
        run.Host.PumpUntil(() => Manager.BestScore == 900, "the stored best was loaded");
        // 1000 beats the loaded 900 and is stored as it stands, not added to the earlier score.
        GameEvents.AddScores!(1000);
        GameEvents.GameOver!();
        run.Host.PumpUntil(() => Read(run.Kit) == 1000, "the new best was written");
    }

    [Theory]
    // The write takes longer than the quit lives unless the quit waits for it.
    [InlineData(0)]
    [InlineData(300)]
    public void A_new_best_reached_in_the_middle_of_a_game_survives_a_quit_and_comes_back_on_the_next_launch(int writeMilliseconds)
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => Manager.IsBestScoreLoaded, "the first read ended");
        run.Kit.Faults.SetLatency(ServiceOperation.CloudSave, TimeSpan.FromMilliseconds(writeMilliseconds));
        // No game over follows, so the quit inside the relaunch is what has to save the score.
        GameEvents.AddScores!(420);
        // Taken before the relaunch, so the read below looks at the services the quit wrote to.
        var kit = run.Kit;

        run.Relaunch();
        // Read without pumping first: the write must be complete by the time the relaunch returns,
        // even with the delay of 300 milliseconds.
        Assert.Equal(420, Read(kit));
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => Manager.BestScore == 420, "the best score came back from the cloud");
        // The quit submitted it to the leaderboard too.
        run.Host.PumpUntil(() => Manager.PlayerDefaultLeaderboardScore == 420 && Manager.PlayerDefaultLeaderboardPosition == 0, "the standing holds it");
    }

    [Fact]
    public void Going_to_the_background_pushes_a_new_best_score()
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        run.Host.PumpUntil(() => Manager.IsBestScoreLoaded, "the first read ended");
        GameEvents.AddScores!(77);
        // The pause is the only trigger here, with neither a game over nor a forced save.
        run.Host.Engine.Pause(true);
        run.Host.PumpUntil(() => Read(run.Kit) == 77, "the best score was written");
    }

    private static PlayerDataManager Manager => PlayerDataManager.Instance!;

    /// <summary>
    /// Returns a factory and not an exception, as the fault setting requires. The messages all
    /// contain "boom", so the waits on the log can look for one word whatever the kind.
    /// </summary>
    private static Func<Exception> Failure(string kind) => kind switch
    {
        "rate limit" => () => new CloudSaveRateLimitedException(2, "boom"),
        "other cloud save" => () => new CloudSaveException("boom"),
        _ => () => new InvalidOperationException("boom"),
    };

    /// <summary>
    /// Blocks until the value is stored. Task.Run moves the call off the caller's synchronization
    /// context, so its continuations do not wait for the thread that is blocked here.
    /// </summary>
    private static void Stored(GameServices kit, long value) =>
        Task.Run(() => kit.CloudSave.SaveAsync(new Dictionary<string, object> { [Key] = value })).GetAwaiter().GetResult();

    private static long Read(GameServices kit)
    {
        // A missing key gives 0, so callers cannot tell it from a stored 0.
        var items = Task.Run(() => kit.CloudSave.LoadAsync([Key])).GetAwaiter().GetResult();
        return items.TryGetValue(Key, out var item) ? item.Value.GetAs<long>() : 0;
    }

    /// <summary>Records the submissions the best-score client asks for.</summary>
    private sealed class SubmissionRecorder : IDisposable
    {
        /// <summary>
        /// The channel is static and outlives the test, so the recorder must be disposed to take
        /// its handler off again.
        /// </summary>
        public SubmissionRecorder() => PersistenceEvents.OnDefaultLeaderBoardUpdateCloud += Record;

        public List<long> Scores { get; } = [];

        public void Dispose() => PersistenceEvents.OnDefaultLeaderBoardUpdateCloud -= Record;

        private void Record(long score) => Scores.Add(score);
    }
}
