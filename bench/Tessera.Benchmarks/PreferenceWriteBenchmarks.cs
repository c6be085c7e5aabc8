using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Prefs;

namespace Tessera.Benchmarks;

/// <summary>
/// What storing the player's coins costs: the end-of-frame write of a frame that credited coins (no wait for the
/// disk), against a flush that waits for the disk, as every explicit flush does.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PreferenceWriteBenchmarks
{
    private string _folder = null!;
    private Log _log = null!;
    private Preferences _preferences = null!;
    private int _coins;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tessera-prefs-bench-").FullName;
        _log = new Log(null, console: false);
        _preferences = new Preferences(_folder, _log);
        _preferences.SetString("SelectedSkin", "DEFAULT");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A frame in which a coin was credited: the count changes and the frame's one write carries it.</summary>
    [Benchmark(Baseline = true)]
    public void FrameThatCreditsACoin()
    {
        _preferences.SetInt("CoinAmount", ++_coins);
        _preferences.SetInt("UnconfirmedCoins", _coins);
        _preferences.SaveAtEndOfFrame();
        _preferences.EndFrame(_time += 1 / 60d);
    }

    /// <summary>The same change written by a flush that waits for the disk.</summary>
    [Benchmark]
    public void DurableFlush()
    {
        _preferences.SetInt("CoinAmount", ++_coins);
        _preferences.SetInt("UnconfirmedCoins", _coins);
        _preferences.Flush();
    }
}
