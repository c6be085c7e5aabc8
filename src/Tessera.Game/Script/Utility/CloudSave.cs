using System.Globalization;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Services;
using Tessera.Services.CloudSave;

namespace Tessera.Game.Utility;

/// <summary>How a cloud read ended: the key held a value, held nothing, or nothing could be said.</summary>
public enum CloudReadOutcome
{
    /// <summary>The gate was closed or the cloud save failed; nothing is known.</summary>
    NoValue,
    Found,
    MissingKey,
}

/// <summary>What a cloud read gives: its outcome and the value (the type's default unless found).</summary>
public readonly record struct CloudRead<T>(CloudReadOutcome Outcome, T? Value)
{
    public bool HasValue => Outcome != CloudReadOutcome.NoValue;
}

/// <summary>
/// Save and read single keys of the signed-in player's cloud save. Each operation first passes a sign-in gate
/// that, once it has seen a signed-in player, stays open for the rest of the run. The cloud save's own failures
/// become a log line and an empty result; any other failure reaches the caller. The calls run off the main thread
/// and are tracked by the context's gate, so the quit can wait for the writes in flight; continuations come back
/// to the main thread.
/// </summary>
public static class CloudSave
{
    // The latch belongs to one run of the app, that is to one sign-in manager.
    private static bool isSignedIn;
    private static AuthenticationManager? latchedFor;

    /// <summary>Saves <paramref name="value"/> under <paramref name="key"/> when its stored write lock is <paramref name="writeLock"/>.</summary>
    public static async Task<string?> SaveObjectData(string key, object value, string writeLock)
    {
        if (Gate() is not { } manager)
        {
            return null;
        }

        try
        {
            var kit = Kit(manager);
            var items = new Dictionary<string, SaveItem> { [key] = new SaveItem(value, writeLock) };
            var locks = await Track(manager, () => kit.CloudSave.SaveAsync(items));
            return Saved(manager, key, value, locks);
        }
        catch (CloudSaveException failure)
        {
            manager.Host.Log.Error(failure.ToString());
            return null;
        }
    }

    /// <summary>Overwrites <paramref name="key"/> with <paramref name="value"/> whatever its write lock.</summary>
    public static async Task<string?> ForceSaveObjectData(string key, object value)
    {
        if (Gate() is not { } manager)
        {
            return null;
        }

        try
        {
            var kit = Kit(manager);
            var values = new Dictionary<string, object> { [key] = value };
            var locks = await Track(manager, () => kit.CloudSave.SaveAsync(values));
            return Saved(manager, key, value, locks);
        }
        catch (CloudSaveException failure)
        {
            manager.Host.Log.Error(failure.ToString());
            return null;
        }
    }

    /// <summary>Reads <paramref name="key"/> as a <typeparamref name="T"/>: found, missing key (with the default), or no value.</summary>
    public static async Task<CloudRead<T>> RetrieveSpecificData<T>(string key)
    {
        if (Gate() is not { } manager)
        {
            return new CloudRead<T>(CloudReadOutcome.NoValue, default);
        }

        try
        {
            var kit = Kit(manager);
            var items = await Track(manager, () => kit.CloudSave.LoadAsync([key]));
            if (items.TryGetValue(key, out var item))
            {
                return new CloudRead<T>(CloudReadOutcome.Found, item.Value.GetAs<T>());
            }

            manager.Host.Log.Info("There is no such key as " + key + "!");
            return new CloudRead<T>(CloudReadOutcome.MissingKey, default);
        }
        catch (CloudSaveException failure)
        {
            manager.Host.Log.Error(failure.ToString());
            return new CloudRead<T>(CloudReadOutcome.NoValue, default);
        }
    }

    /// <summary>
    /// The quit's own write: overwrites <paramref name="key"/> on the thread pool and blocks until it has landed or
    /// <paramref name="bound"/> has passed, first giving the cloud calls in flight their time, so the value written
    /// last is this one. True when it landed. The main thread has nothing left to run at the quit.
    /// </summary>
    public static bool ForceSaveBeforeQuit(string key, object value, TimeSpan bound)
    {
        if (Gate() is not { } manager || manager.Services is not { } kit)
        {
            return false;
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan Left() => bound - started.Elapsed;
        var gate = manager.Context?.CoinGate;
        gate?.WaitForCalls(Left());
        var values = new Dictionary<string, object> { [key] = value };
        var write = Task.Run(() => kit.CloudSave.SaveAsync(values));
        if (!Economics.CoinBalanceGate.Block(write, Left()))
        {
            manager.Host.Log.Error($"The cloud save of {key} did not finish before the game closed.");
            return false;
        }

        if (!write.IsCompletedSuccessfully)
        {
            manager.Host.Log.Error(write.Exception!.GetBaseException().ToString());
            return false;
        }

        Saved(manager, key, value, write.GetAwaiter().GetResult());
        return true;
    }

    // Null: the gate is closed. A missing sign-in manager is a failure of the caller's, not a closed gate.
    private static AuthenticationManager? Gate()
    {
        var manager = AuthenticationManager.Instance ?? throw new InvalidOperationException("No sign-in manager is running.");
        if (isSignedIn && ReferenceEquals(latchedFor, manager))
        {
            return manager;
        }

        if (!manager.IsSignedIn())
        {
            return null;
        }

        isSignedIn = true;
        latchedFor = manager;
        return manager;
    }

    private static GameServices Kit(AuthenticationManager manager) =>
        manager.Services ?? throw new InvalidOperationException("The hosted services have not been started.");

    private static Task<T> Track<T>(AuthenticationManager manager, Func<Task<T>> call) =>
        manager.Context?.CoinGate is { } gate ? gate.Call(call) : Task.Run(call);

    private static string Saved(AuthenticationManager manager, string key, object value, IReadOnlyDictionary<string, string> locks)
    {
        var writeLock = locks[key];
        var text = Convert.ToString(value, CultureInfo.InvariantCulture);
        manager.Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Successfully saved {0}:{1} with updated write lock {2}", key, text, writeLock));
        return writeLock;
    }

    /// <summary>While the quit's best-score write hands on to the leaderboard submission: what is left of the quit's bound.</summary>
    internal static TimeSpan? QuitTimeLeft { get; set; }
}
