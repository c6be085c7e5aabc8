/*
 * Calls the cloud-save helper directly, without the best-score client, and checks its return
 * values and log entries. A RoadRun supplies the host and the service kit; Await pumps one call to
 * its end, and the fault settings make the service refuse or wait. A save returns the new write
 * lock, or null when nothing was saved. A read returns an outcome with a value, so a missing key,
 * no value and a found value can be told apart. Tests that need the service wait for the assets
 * first, by which time the sign-in is over.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Game.Utility;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;

namespace Tessera.Game.Tests.CloudSave;

/// <summary>The three cloud-save operations: the sign-in latch, the three outcomes of a read, and the failure table.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class CloudSaveTests
{
    private const string Key = "default_best_score";

    [Fact]
    public void Before_the_sign_in_nothing_is_sent_and_after_it_the_latch_stays_open_through_a_sign_out()
    {
        // Holds the anonymous sign-in open until the test completes it, so the calls below are
        // sure to come before it.
        var release = new TaskCompletionSource();
        using var run = new RoadRun(isEditor: true, configure: kit => kit.Faults.HoldUntil(ServiceOperation.SignInAnonymously, release.Task));
        run.Host.Step(3);
        // Acts as a tripwire: a save that got through to the service would fail and log an error,
        // and the check below finds none.
        run.Kit.Faults.Fail(ServiceOperation.CloudSave, () => new CloudSaveException("must not be called"));
        var early = run.Host.Await(Tessera.Game.Utility.CloudSave.ForceSaveObjectData(Key, 5L));
        var read = run.Host.Await(Tessera.Game.Utility.CloudSave.RetrieveSpecificData<long>(Key));
        Assert.Null(early);
        // Before the sign-in the outcome is NoValue and not MissingKey, since nobody has looked
        // for the key.
        Assert.Equal(CloudReadOutcome.NoValue, read.Outcome);
        Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Level == LogLevel.Error);

        release.SetResult();
        run.UntilAssetsLoaded();
        // The tripwire has to go before the same save is expected to succeed.
        run.Kit.Faults.Clear(ServiceOperation.CloudSave);
        Assert.NotNull(run.Host.Await(Tessera.Game.Utility.CloudSave.ForceSaveObjectData(Key, 6L)));

        // Signed out, the latch makes no test: the call goes out and the cloud save's refusal is logged.
        run.Kit.SignIn.SignOut();
        Assert.Null(run.Host.Await(Tessera.Game.Utility.CloudSave.ForceSaveObjectData(Key, 7L)));
        Assert.Contains(run.Host.Log.Entries, entry => entry.Level == LogLevel.Error && entry.Message.Contains("signed in", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_missing_key_is_told_apart_from_no_value_and_an_overwrite_logs_the_new_lock()
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        var missing = run.Host.Await(Tessera.Game.Utility.CloudSave.RetrieveSpecificData<long>("never_written"));
        // The two sides are compared by value, so both the outcome and the 0 must match.
        Assert.Equal(new CloudRead<long>(CloudReadOutcome.MissingKey, 0), missing);
        Assert.True(run.Host.Log.Contains("There is no such key as never_written!", LogLevel.Info));

        var writeLock = run.Host.Await(Tessera.Game.Utility.CloudSave.ForceSaveObjectData(Key, 1500L));
        Assert.False(string.IsNullOrEmpty(writeLock));
        Assert.True(run.Host.Log.Contains($"Successfully saved {Key}:1500 with updated write lock {writeLock}", LogLevel.Info));
        Assert.Equal(new CloudRead<long>(CloudReadOutcome.Found, 1500), run.Host.Await(Tessera.Game.Utility.CloudSave.RetrieveSpecificData<long>(Key)));

        // The locked save takes the lock it was given, and refuses a stale one as a cloud-save failure.
        var next = run.Host.Await(Tessera.Game.Utility.CloudSave.SaveObjectData(Key, 1600L, writeLock!));
        Assert.NotNull(next);
        Assert.Null(run.Host.Await(Tessera.Game.Utility.CloudSave.SaveObjectData(Key, 1700L, writeLock!)));
        Assert.Equal(1600, run.Host.Await(Tessera.Game.Utility.CloudSave.RetrieveSpecificData<long>(Key)).Value);
    }

    /// <summary>
    /// The flag says whether the helper handles the failure itself. The three cloud-save exceptions
    /// end as an empty result, and the last kind comes out of the task.
    /// </summary>
    public static TheoryData<string, bool> Failures => new()
    {
        { "validation", true },
        { "rate limit", true },
        { "other cloud save", true },
        { "not a cloud save failure", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Cloud_save_failures_are_logged_as_errors_with_no_value_and_others_reach_the_caller(string kind, bool caught)
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilAssetsLoaded();
        Func<Exception> failure = kind switch
        {
            "validation" => () => new CloudSaveValidationException("bad key"),
            "rate limit" => () => new CloudSaveRateLimitedException(3),
            "other cloud save" => () => new CloudSaveException("the save is down"),
            _ => () => new InvalidOperationException("broken"),
        };
        // The fault covers both saves through one operation and the read through another, so one
        // factory serves the three calls.
        run.Kit.Faults.Fail(ServiceOperation.CloudSave, failure);
        run.Kit.Faults.Fail(ServiceOperation.CloudLoad, failure);
        // The tasks are started and only watched for completion, not awaited, so that a failure
        // stays in its task to be examined below.
        var save = Tessera.Game.Utility.CloudSave.ForceSaveObjectData(Key, 1L);
        var locked = Tessera.Game.Utility.CloudSave.SaveObjectData(Key, 1L, "lock");
        var read = Tessera.Game.Utility.CloudSave.RetrieveSpecificData<long>(Key);
        run.Host.PumpUntil(() => save.IsCompleted && locked.IsCompleted && read.IsCompleted, "the three operations ended");

        if (caught)
        {
            Assert.Equal((null, null, CloudReadOutcome.NoValue), (save.Done(), locked.Done(), read.Done().Outcome));
            // One error for each of the three operations, so none fails silently or logs twice.
            Assert.Equal(3, run.Host.Log.Entries.Count(entry => entry.Level == LogLevel.Error));
        }
        else
        {
            // GetBaseException unwraps the AggregateException that a failed task carries, which
            // leaves the exception thrown by the service.
            Assert.All(new Task[] { save, locked, read }, task => Assert.IsType<InvalidOperationException>(task.Exception!.GetBaseException()));
            // A failure passed on to the caller is not logged as an error here as well, so
            // reporting it is left to the caller.
            Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Level == LogLevel.Error);
        }
    }
}
