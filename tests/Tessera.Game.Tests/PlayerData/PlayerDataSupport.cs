using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.PlayerData;

/// <summary>A headless run whose first scene holds the player data manager, as the scene the app opens on does.</summary>
internal static class PlayerDataSupport
{
    public const string FirstScene = "First";
    public const string LaterScene = "Later";

    public static HeadlessHost Start(GameContext? context = null, Action<Scene>? extra = null, bool isEditor = false)
    {
        context ??= new GameContext(GameTable.Content);
        var scenes = new SceneBuildList()
            .Add(FirstScene, scene =>
            {
                scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>().Context = context;
                extra?.Invoke(scene);
            })
            .Add(LaterScene, scene => scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>().Context = context);
        var host = new HeadlessHost(scenes, isEditor: isEditor);
        host.Load(FirstScene);
        return host;
    }

    public static PlayerDataManager Manager => PlayerDataManager.Instance!;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Between frames it waits for a reply from another thread to
    /// be posted to the main thread, going on at once when one is, and within a millisecond when none comes (the
    /// condition may need game time only). The guard is real time, so a loaded machine gets as long as it needs.
    /// </summary>
    public static void PumpUntil(this HeadlessHost host, Func<bool> done, string what)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(guard.Elapsed < HostedCalls.Guard, what);
            host.Step();
            host.Engine.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }

    /// <summary>The result of work that must already have finished.</summary>
    public static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The work is {task.Status}: {task.Exception}");
        return task.GetAwaiter().GetResult();
    }

    public static T Await<T>(this HeadlessHost host, Task<T> task)
    {
        host.PumpUntil(() => task.IsCompleted, "the awaited work finished");
        return task.GetAwaiter().GetResult();
    }
}

/// <summary>Records the coin pushes asked of the hosted balance while attached.</summary>
internal sealed class CoinPushRecorder : IDisposable
{
    public CoinPushRecorder() => PersistenceEvents.OnPlayerCoinAmountUpdateCloud += Record;

    public List<long> Pushes { get; } = [];

    private void Record(long amount) => Pushes.Add(amount);

    public void Dispose() => PersistenceEvents.OnPlayerCoinAmountUpdateCloud -= Record;
}
