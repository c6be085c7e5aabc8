using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.Engine.Hosting;

namespace Tessera.Benchmarks;

/// <summary>Steady frames of the real game scene, without drawing. The idle frame should allocate nothing.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class GameFrameBenchmarks
{
    private GameTable _table = null!;
    private EngineHost _engine = null!;
    private Vector2 _from;
    private Vector2 _to;
    private bool _flip;

    [GlobalSetup(Targets = [nameof(IdleFrame), nameof(TriggerStep), nameof(HitTest), nameof(DragFrame), nameof(LossTest)])]
    public void Setup()
    {
        _table = new GameTable();
        _engine = _table.Engine;

        // Drag the first slot's shape between two board places: drag events, moved triggers, enters and exits.
        var square = _table.Storage.shapeList[0].Object.Children.First(child => child.ActiveSelf);
        _from = HeadlessHost.PointOf(square);
        _to = HeadlessHost.PointOf(_table.Squares[27].Object) - new Vector2(0, 1000);
    }

    [GlobalSetup(Target = nameof(CoinsInFlightFrame))]
    public void SetupCoinsInFlight()
    {
        _table = new GameTable();
        _engine = _table.Engine;
        _table.Occupy(Enumerable.Range(0, 64));
        _table.Grid.CheckIfAnyLineIsCompleted();
        _table.Host.Step(3);
        if (_table.Coins != 256)
        {
            throw new InvalidOperationException($"{_table.Coins} coins fly instead of 256.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _table.Dispose();

    /// <summary>Timed waits, continuations, feedback players and a trigger step over the board.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => _engine.RunFrame(1 / 60f);

    /// <summary>A frame while a shape is dragged over the board.</summary>
    [Benchmark]
    public void DragFrame()
    {
        var input = _engine.Input;
        if (!input.IsPressed)
        {
            input.Press(_from);
            input.MoveTo(_from + new Vector2(0, 40));
        }

        _flip = !_flip;
        input.MoveTo(_flip ? _to : _to + new Vector2(212, 106));
        _engine.RunFrame(1 / 60f);
    }

    [Benchmark]
    public void TriggerStep() => _engine.Triggers.Step();

    /// <summary>The loss test of a drop: every tray shape tried on every window of the board; it should allocate nothing.</summary>
    [Benchmark]
    public void LossTest() => _table.Grid.CheckIfPlayerLost();

    [Benchmark]
    public object? HitTest() => _engine.Input.HitTest(new Vector2(540, 960));

    /// <summary>A frame with 256 coins in flight; no time passes, so they stay in the air for every call.</summary>
    [Benchmark]
    public void CoinsInFlightFrame() => _engine.RunFrame(0);
}

/// <summary>
/// One-off frames of the real game scene, each measured once per iteration: a drop with clears and the loss
/// test, and the 16-line clear that spawns 256 coins. Between iterations the coins of the last one land and
/// the board is filled again; the many warm-up iterations let the runtime finish compiling the paths first.
/// Read the median: a frame in which a young-generation collection falls, or whose allocations land on memory
/// not touched before, takes several times longer, so the mean mostly shows how much the frame allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 60, iterationCount: 100, invocationCount: 1)]
public class GameBurstBenchmarks
{
    private GameTable _table = null!;
    private EngineHost _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _table = new GameTable();
        _engine = _table.Engine;
    }

    [GlobalCleanup]
    public void Cleanup() => _table.Dispose();

    /// <summary>Lets every coin land and every pop end, then checks the board is empty again.</summary>
    private void Settle()
    {
        _table.Host.StepSeconds(1.5f);
        if (_table.Coins != 0 || _table.Squares.Any(square => square.SquareOccupied))
        {
            throw new InvalidOperationException("The last iteration did not settle.");
        }
    }

    [IterationSetup(Target = nameof(DropWithClearsFrame))]
    public void PrepareDrop()
    {
        Settle();
        _table.PrepareCornerDrop();
    }

    /// <summary>The board's drop (landing, two lines cleared, four coins, the loss test) and the frame after it.</summary>
    [Benchmark]
    public void DropWithClearsFrame()
    {
        _table.Grid.CheckIfShapeCanBePlaced();
        _engine.RunFrame(1 / 60f);
    }

    [IterationSetup(Target = nameof(ClearSpawning256CoinsFrame))]
    public void PrepareFullBoard()
    {
        Settle();
        _table.Occupy(Enumerable.Range(0, 64));
    }

    /// <summary>All sixteen lines cleared at once: 256 coins copied from their template and started.</summary>
    [Benchmark]
    public void ClearSpawning256CoinsFrame()
    {
        _table.Grid.CheckIfAnyLineIsCompleted();
        _engine.RunFrame(1 / 60f);
    }
}
