/*
 * Drives feedback players inside a headless engine and checks what they leave behind in the scene.
 * An engine test builds its objects first, calls Play, steps simulated time and then asserts on
 * scale, text, position or IsPlaying; the rounding and remapping tests call FeedbackMath directly.
 * FeedbackTests keeps its host in a field so that Dispose can end it and remove its folder.
 * FeedbackIsolationTests takes a HeadlessHost instead and puts a throwing step ahead of a
 * recording one, to show that a failure stays with its step.
 */
using System.Numerics;
using Tessera.Engine.App;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;

namespace Tessera.Engine.Tests.Feedback;

public sealed class FeedbackTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-feedback-" + Guid.NewGuid().ToString("N"));
    private EngineHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        // The math tests open no host and make no folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// The load is asked for first, and a frame of zero length then carries it out without moving
    /// time, so variables captured by the builder are set when this returns. Call it once per test:
    /// the field remembers a single host for Dispose.
    /// </summary>
    private EngineHost Open(Action<Scene> build)
    {
        _host = new EngineHost(new EngineOptions
        {
            App = new AppInfo(_folder, isEditor: false),
            Scenes = new SceneBuildList().Add("Test", build),
            LogToConsole = false,
            RandomSeed = 1,
        });
        _host.Scenes.LoadAsync("Test");
        _host.RunFrame(0);
        return _host;
    }

    private static void Step(EngineHost host, float seconds, float frame = 1 / 60f)
    {
        // Floats are summed, so the count can be one frame off: 0.1 s at 1/60 takes six frames, or
        // a seventh if six of them add up to just less.
        for (var t = 0f; t < seconds; t += frame)
        {
            host.RunFrame(frame);
        }
    }

    /// <summary>
    /// Ties go to the even neighbour: 12.5 gives 12, 13.5 gives 14. The scale is 10 times decimals,
    /// not a power of ten, so 2 decimals means steps of 1/20: 0.33 * 20 = 6.6, rounded to 7, and 7
    /// / 20 = 0.35.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 0, 12f)]
    [InlineData(13.5f, 0, 14f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(2.5f, -3, 2f)]
    [InlineData(0.25f, 1, 0.2f)]
    [InlineData(0.33f, 2, 0.35f)]
    [InlineData(1.26f, 1, 1.3f)]
    public void Round_goes_half_to_even_and_scales_by_ten_times_the_decimals(float value, int decimals, float expected) =>
        Assert.Equal(expected, FeedbackMath.Round(value, decimals), 5);

    /// <summary>
    /// An input of 0.25 on 10..20 gives 10 + 0.25 * 10 = 12.5. Inputs past 1 leave the target
    /// range, so a caller who needs a bound must clamp.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0f, 100f, 12.5f)]
    [InlineData(0.5f, 0f, 100f, 50f)]
    [InlineData(0.25f, 10f, 20f, 12.5f)]
    [InlineData(1.5f, 0f, 100f, 150f)]
    public void Remap_is_linear_and_unclamped(float value, float toMin, float toMax, float expected) =>
        Assert.Equal(expected, FeedbackMath.Remap(value, 0, 1, toMin, toMax), 4);

    [Fact]
    public void Pop_shrinks_hides_and_restores_the_scale_for_the_next_show()
    {
        FeedbackPlayer? player = null;
        SceneObject? block = null;
        var host = Open(scene =>
        {
            var square = scene.CreateObject("Square");
            block = square.CreateChild("Block");
            player = square.Add<FeedbackPlayer>();
            var pop = square.Add<ScaleFeedback>();
            pop.Target = block;
            pop.Duration = 0.2f;
            pop.HideAtEnd = true;
            pop.RestoreAtEnd = true;
            player.Feedbacks.Add(pop);
        });

        player!.Play();
        // This is half of the 0.2 s duration; the range excludes both ends but leaves room for
        // easing and a stray frame.
        Step(host, 0.1f);
        Assert.True(block!.ActiveSelf);
        Assert.InRange(block.Transform.LocalScale.X, 0.01f, 0.99f);

        Step(host, 0.2f);
        Assert.False(block.ActiveSelf);
        // The scale is put back although the block is now hidden, so activating it again shows it
        // at full size.
        Assert.Equal(Vector3.One, block.Transform.LocalScale);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Playing_again_while_playing_starts_over()
    {
        FeedbackPlayer? player = null;
        CountUpFeedback? count = null;
        var host = Open(scene =>
        {
            var root = scene.CreateObject("Score");
            player = root.Add<FeedbackPlayer>();
            count = root.Add<CountUpFeedback>();
            count.Text = root.Add<Label>();
            count.CountTo = 100;
            count.Duration = 1f;
            player.Feedbacks.Add(count);
        });

        player!.Play();
        Step(host, 0.6f);
        player.Play();
        // By now 1.1 s have passed since the first Play, longer than the 1 s count, so still
        // playing proves that the second Play restarted it.
        Step(host, 0.5f);
        Assert.True(player.IsPlaying);
        Step(host, 0.6f);
        Assert.Equal("100", count!.Text!.Text);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Copied_flight_aims_at_its_own_marker_and_destroys_its_own_object()
    {
        SceneObject? canvas = null;
        var template = EngineHost.CreateTemplate("Coin");
        var marker = template.CreateChild("Marker");
        var player = template.Add<FeedbackPlayer>();
        var flight = template.Add<MoveToTargetFeedback>();
        flight.Destination = marker;
        flight.Duration = 0.5f;
        var destroy = template.Add<DestroyFeedback>();
        destroy.Delay = 0.5f;
        player.Feedbacks.AddRange([flight, destroy]);

        var host = Open(scene => canvas = scene.CreateObject("Canvas"));
        var coin = host.CreateFromTemplate(template, canvas);
        var copiedMarker = coin.FindChild("Marker")!;
        Assert.NotSame(marker, copiedMarker);
        // References that point inside the template are redirected to the matching object in the
        // copy; otherwise copied coins would fly to the template's marker.
        Assert.Same(copiedMarker, coin.Get<MoveToTargetFeedback>().Destination);

        // The marker is a child, so it moves with the coin: park it outside the coin's frame first.
        copiedMarker.SetParent(canvas, keepWorldPosition: false);
        copiedMarker.Transform.Position = new Vector3(300, 400, 0);
        coin.Get<FeedbackPlayer>().Play();
        Step(host, 0.55f);
        Assert.False(coin.Exists);
        Assert.Equal(new Vector3(300, 400, 0), coin.Transform.Position);
    }

    [Fact]
    public void Time_scale_holds_scaled_feedbacks_but_not_unscaled_ones()
    {
        FeedbackPlayer? scaled = null;
        FeedbackPlayer? unscaled = null;
        var host = Open(scene =>
        {
            scaled = Fade(scene, "Scaled", unscaledTime: false);
            unscaled = Fade(scene, "Unscaled", unscaledTime: true);
        });

        // Scaled time now stands still while real time runs on, so the 0.3 s fade can finish on
        // the unscaled player alone.
        host.Time.TimeScale = 0;
        scaled!.Play();
        unscaled!.Play();
        Step(host, 0.5f);
        Assert.True(scaled.IsPlaying);
        Assert.False(unscaled.IsPlaying);
    }

    private static FeedbackPlayer Fade(Scene scene, string name, bool unscaledTime)
    {
        var root = scene.CreateObject(name);
        var player = root.Add<FeedbackPlayer>();
        player.UnscaledTime = unscaledTime;
        var fade = root.Add<FadeFeedback>();
        fade.Group = root.Add<GroupAlpha>();
        fade.Duration = 0.3f;
        player.Feedbacks.Add(fade);
        return player;
    }
}

/// <summary>A feedback step that throws in one of its callbacks and counts the calls it gets.</summary>
public sealed class ThrowingStep : FeedbackStep
{
    public string ThrowIn = "";
    [Runtime] public int Calls;

    private void Maybe(string phase)
    {
        // Counted before the throw, so the failing call is included.
        Calls++;
        if (phase == ThrowIn)
        {
            throw new InvalidOperationException($"step broke in {phase}");
        }
    }

    protected override void Initialize() => Maybe("initialize");

    protected override void Begin() => Maybe("begin");

    protected override void Apply(float progress) => Maybe("apply");

    protected override void End() => Maybe("end");
}

/// <summary>Records how far it got.</summary>
public sealed class RecordingStep : FeedbackStep
{
    /// <summary>
    /// Starts below the progress range, so a step that was never applied cannot pass the test's
    /// check for progress above zero.
    /// </summary>
    [Runtime] public float LastProgress = -1;
    [Runtime] public bool Ended;

    protected override void Apply(float progress) => LastProgress = progress;

    protected override void End() => Ended = true;
}

public sealed class FeedbackIsolationTests
{
    [Theory]
    [InlineData("initialize")]
    [InlineData("begin")]
    [InlineData("apply")]
    [InlineData("end")]
    public void A_throwing_step_is_logged_once_and_stopped_and_the_steps_after_it_play_on(string throwIn)
    {
        FeedbackPlayer? player = null;
        ThrowingStep? broken = null;
        RecordingStep? after = null;
        using var host = HeadlessHost.ForScene(scene =>
        {
            var root = scene.CreateObject("Root");
            broken = root.Add<ThrowingStep>();
            broken.ThrowIn = throwIn;
            broken.Duration = 0.3f;
            after = root.Add<RecordingStep>();
            after.Duration = 0.3f;
            player = root.Add<FeedbackPlayer>();
            player.Feedbacks = [broken, after];
        });

        player!.Play();
        host.StepSeconds(0.2f);
        Assert.True(after!.LastProgress > 0);
        host.StepSeconds(0.3f);

        // A step failing in apply would throw again in later frames if it were not stopped, and
        // the single entry would become many.
        Assert.Single(host.Log.Entries, entry => entry.Level == LogLevel.Exception && entry.Message.Contains($"step broke in {throwIn}", StringComparison.Ordinal));
        Assert.True(after.Ended);
        Assert.False(player.IsPlaying);
        var callsAfterFailure = broken!.Calls;
        host.Step(5);
        Assert.Equal(callsAfterFailure, broken.Calls);
    }
}
