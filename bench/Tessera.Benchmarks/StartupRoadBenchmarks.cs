using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.Engine.Hosting;
using Tessera.Feedback.Loading;
using Tessera.Game;
using Tessera.Game.Loading;
using Tessera.Game.Scenes;

namespace Tessera.Benchmarks;

/// <summary>
/// The start-up road of a new player up to the main menu taking input, without a window: the loading scene, the
/// services start-up on a fresh database, the sign-in, the first balance read and the change to the main menu.
/// Frames run back to back, so the fixed waits (2 s and the loader's 0.8 s) cost only their frames: what is
/// measured is the work beyond them.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupRoadBenchmarks
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets");

    [Benchmark]
    public bool NewPlayerToMainMenu()
    {
        using var context = GameContext.Load(Assets);
        using var host = new HeadlessHost(GameBuild.CreateBuildList(context));
        var assets = false;
        void Loaded() => assets = true;
        LoadingEvents.LAssetsLoadedSucceded += Loaded;
        try
        {
            host.Load(LoadingScreenScene.Name);
            // The services answer from the thread pool: frames of no time until the balance is in.
            while (!assets)
            {
                host.Step(1, 0);
                Thread.Yield();
            }

            host.StepSeconds(LoadingScreen.MainMenuDelaySeconds + 0.02f);
            var loader = SceneLoader.For(host.Engine);
            while (loader.IsBusy)
            {
                host.Step();
            }

            return host.Scenes.ActiveScene?.Name == MainMenuScene.Name;
        }
        finally
        {
            LoadingEvents.LAssetsLoadedSucceded -= Loaded;
        }
    }
}
