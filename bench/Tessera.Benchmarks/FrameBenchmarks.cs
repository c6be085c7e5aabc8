using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;

namespace Tessera.Benchmarks;

/// <summary>One frame of the game-screen-sized scene, without drawing. The idle frame should allocate nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;
    private EngineHost _engine = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new SceneBuildList().Add(BenchScene.Name, BenchScene.Build));
        _host.Load(BenchScene.Name);
        _engine = _host.Engine;
        _host.Step(10);
        if (_engine.Triggers.Count < 80 || _engine.Triggers.ContactCount == 0)
        {
            throw new InvalidOperationException($"The scene has {_engine.Triggers.Count} triggers and {_engine.Triggers.ContactCount} contacts.");
        }

        // The drag frame must really drag: the shape follows the pointer and the squares under it change.
        var shape = _host.Get("Shape").Transform;
        var start = shape.LocalPosition;
        var far = _host.Get("Square77").Get<HoverSquare>();
        _host.Press(new Vector2(240, 800));
        _host.MoveTo(new Vector2(840, 1400));
        if (shape.LocalPosition == start || !far.Selected)
        {
            throw new InvalidOperationException("The drag does not reach the shape.");
        }

        _host.Release(new Vector2(840, 1400));
        shape.LocalPosition = start;
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Frame updates, layouts, timed waits, continuations and a trigger step with contacts staying.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => _engine.RunFrame(1 / 60f);

    /// <summary>A frame in which the shape is dragged across the board: drag events, moved triggers, enters and exits.</summary>
    [Benchmark]
    public void DragFrame()
    {
        var input = _engine.Input;
        if (!input.IsPressed)
        {
            input.Press(new Vector2(240, 800));
        }

        _flip = !_flip;
        input.MoveTo(_flip ? new Vector2(540, 1100) : new Vector2(260, 820));
        _engine.RunFrame(1 / 60f);
    }

    [Benchmark]
    public void TriggerStep() => _engine.Triggers.Step();

    [Benchmark]
    public void Layout() => _engine.Input.ArrangeLayouts();

    [Benchmark]
    public object? HitTest() => _engine.Input.HitTest(new Vector2(900, 100));
}
