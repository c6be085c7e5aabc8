/*
 * Checks scene changes that run behind a transition scene: their length, the order of the work,
 * the reported progress and the refusals. The constructor builds three scenes, opens Old and marks
 * one object as kept; a test then calls LoadScene and steps the host until the loader is no longer
 * busy. Probes placed in the scenes write into lists owned by the test instance, which is how
 * creation, destruction and progress are observed from outside. The expected times rest on the
 * default waits, which add up to 0.8 s.
 */
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Feedback.Loading;
using Tessera.Tests.Shared;

namespace Tessera.Engine.Tests.Feedback;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Names just the transition scene and leaves the waits at their defaults, so changing those
    /// defaults shifts the numbers expected below.
    /// </summary>
    private static readonly SceneLoadSettings Settings = new() { TransitionSceneName = "Transition" };

    private readonly List<float> _reports = [];
    private readonly List<float> _fades = [];
    private readonly List<(string What, long Frame)> _lifetimes = [];
    private readonly HeadlessHost _host;
    private GroupAlpha? _group;

    public SceneLoaderTests()
    {
        var scenes = new SceneBuildList()
            .Add("Old", scene => scene.CreateObject("OldThing").Add<LifetimeProbe>().Seen = _lifetimes)
            .Add("New", scene => scene.CreateObject("NewThing").Add<LifetimeProbe>().Seen = _lifetimes)
            .Add("Transition", scene =>
            {
                var root = scene.CreateObject("Cover");
                _group = root.Add<GroupAlpha>();
                root.Add<SceneTransitionFader>().Group = _group;
                root.Add<ProgressProbe>().Reports = _reports;
            });
        _host = new HeadlessHost(scenes);
        _host.Load("Old");
        var kept = _host.Engine.CreateObject("Kept");
        _host.Engine.KeepAcrossScenes(kept);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up anew at each use, yet handlers and clocks set through it must last, so the tests
    /// rely on one loader per engine.
    /// </summary>
    private SceneLoader Loader => SceneLoader.For(_host.Engine);

    private string[] OpenScenes => [.. _host.Scenes.OpenScenes.Select(scene => scene.Name)];

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game must not freeze the transition
    public void A_change_covers_the_old_scene_opens_the_new_one_and_keeps_only_kept_objects(float timeScale)
    {
        _host.Time.TimeScale = timeScale;
        Assert.True(Loader.LoadScene("New", Settings));
        _host.Step();
        Assert.Equal(["Old", "Transition"], OpenScenes);

        // The added 1 is the frame already stepped above. At 60 frames per second the change takes
        // 48 frames.
        var frames = 1 + _host.StepUntil(() => !Loader.IsBusy, maxFrames: 120, what: "the change finished");
        Assert.Equal(["New"], OpenScenes);
        Assert.Null(_host.Find("OldThing"));
        Assert.NotNull(_host.Find("NewThing"));
        Assert.NotNull(_host.Find("Kept"));

        // The fades and delays add up to 0.8 s of real time, and the work fits inside them.
        Assert.InRange(frames / 60f, 0.8f - 1e-4f, 0.8f + 1e-4f);
        Assert.Equal(1f, _reports[^1]);
        Assert.Equal(0f, _reports[0]);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    [InlineData(1 / 30f)]
    [InlineData(0.037f)] // no whole number of frames per phase: each one overshoots its end
    [InlineData(0.05f)]
    public void A_change_ends_in_the_first_frame_that_reaches_the_sum_of_its_waits(float frame)
    {
        Assert.True(Loader.LoadScene("New", Settings));
        var frames = _host.StepUntil(() => !Loader.IsBusy, maxFrames: 200, dt: frame);

        Assert.Equal(["New"], OpenScenes);
        var elapsed = frames * (double)frame;
        // Overshoot must not pile up from phase to phase: the total may exceed 0.8 s by less than
        // one frame. At 0.037 s, 21 frames make 0.777 and 22 make 0.814, so 22 is the answer.
        Assert.InRange(elapsed, 0.8 - 1e-4, 0.8 + frame - 1e-4);
    }

    [Fact]
    public void The_old_scene_closes_and_the_new_one_is_built_in_the_same_frame()
    {
        Assert.True(Loader.LoadScene("New", Settings));
        _host.StepUntil(() => !Loader.IsBusy, maxFrames: 120);

        var destroyed = Assert.Single(_lifetimes, seen => seen.What == "OldThing destroyed").Frame;
        var created = Assert.Single(_lifetimes, seen => seen.What == "NewThing created").Frame;
        // Equal frame numbers mean that no frame is shown with both scenes' objects gone.
        Assert.Equal(destroyed, created);
    }

    [Theory]
    [InlineData(0.2f, 0.8f)]  // work that fits in the 0.25 s before activation costs nothing
    [InlineData(0.5f, 1.05f)] // work that runs 0.25 s past it moves the end by that much
    public void Slow_work_counts_towards_the_wait_after_it_and_the_exit_fade_still_runs_whole(float buildFrame, float end)
    {
        Assert.True(Loader.LoadScene("New", Settings));
        var frames = _host.StepUntil(() => _host.Find("NewThing") is not null, maxFrames: 120);
        // The cost of a build shows as the length of the frame after it, so that frame is stepped
        // with buildFrame. Of 0.5 s, 0.25 is absorbed by the wait and the other 0.25 moves the end
        // from 0.8 to 1.05.
        var elapsed = (frames * (double)HeadlessHost.DefaultFrame) + buildFrame;
        _host.Step(1, buildFrame);
        _fades.Clear();
        frames = _host.StepUntil(() =>
        {
            _fades.Add(_group?.Alpha ?? -1);
            return !Loader.IsBusy;
        }, maxFrames: 120);
        elapsed += frames * (double)HeadlessHost.DefaultFrame;

        Assert.InRange(elapsed, end - 1e-4, end + (1 / 60.0) - 1e-4);
        var exit = _fades.FindIndex(alpha => alpha < 1f);
        Assert.True(exit >= 0, "the transition fades out");
        for (var i = exit; i < _fades.Count; i++)
        {
            // A fade of 0.2 s may drop by (1/60) / 0.2, about 0.083, per frame. A larger drop
            // would mean that the slow frame had eaten into the fade.
            Assert.True(_fades[i - 1] - _fades[i] <= (1 / 60f / 0.2f) + 1e-3f, $"the exit fade jumped at frame {i}");
        }
    }

    [Fact]
    public void A_change_asked_for_as_the_last_one_ends_runs_whole_after_it()
    {
        var changed = new List<string>();
        Loader.SceneChanged += name =>
        {
            changed.Add(name);
            if (name == "New")
            {
                // Asked for from inside the handler, when the loader must already count the first
                // change as over; otherwise it would refuse.
                Assert.True(Loader.LoadScene("Old", Settings));
            }
        };

        Assert.True(Loader.LoadScene("New", Settings));
        var frames = _host.StepUntil(() => changed.Count == 2, maxFrames: 200);

        Assert.Equal(["New", "Old"], changed);
        // Two whole changes of 48 frames, with no idle frame between them and none shared.
        Assert.Equal(96, frames);
        _host.Step();
        Assert.Equal(["Old"], OpenScenes);
        Assert.NotNull(_host.Find("OldThing"));
        Assert.Null(_host.Find("NewThing"));
    }

    [Fact]
    public void Given_a_clock_the_change_follows_it_not_the_frames()
    {
        var clock = new ManualTimeProvider();
        Loader.Clock = clock;
        Assert.True(Loader.LoadScene("New", Settings));

        // Frames without time on the clock bring the change no further.
        _host.Step(200);
        Assert.Equal(["Old", "Transition"], OpenScenes);

        // The host counts the frame of a slow build as any other; the clock says 0.2 s, which the wait after it takes in.
        var elapsed = 0.0;
        var frames = _host.StepUntil(() =>
        {
            // Once past 0.2 s, one slow step takes elapsed beyond 0.4, so the slow branch cannot
            // repeat.
            var slow = _host.Find("NewThing") is not null && elapsed < 0.4;
            var step = slow ? 0.2 : 1 / 60.0;
            clock.AdvanceSeconds(step);
            elapsed += step;
            return !Loader.IsBusy;
        }, maxFrames: 120);

        Assert.Equal(["New"], OpenScenes);
        // The condition advances the clock before it reads IsBusy, so the last step was added
        // after the change had ended and is taken off again.
        Assert.InRange(elapsed - (1 / 60.0), 0.8 - 1e-4, 0.8 + (1 / 60.0));
        // The slow step packs twelve frames' worth of clock time into one, leaving about 37
        // frames, or 0.62 s, where the host's own time would need 48.
        Assert.True(frames / 60.0 < 0.7, $"the change ended by the host's time ({frames} frames), not the clock's");
    }

    [Fact]
    public void Progress_follows_the_real_work_at_five_per_second_and_never_goes_back()
    {
        Assert.True(Loader.LoadScene("New", Settings));
        var real = new List<float>();
        _host.StepUntil(() =>
        {
            real.Add(Loader.RealProgress);
            // Sampled together with RealProgress, so both lists share an index. The -1 used before
            // the transition exists cannot be taken for a finished fade.
            _fades.Add(_group?.Alpha ?? -1);
            return !Loader.IsBusy;
        }, maxFrames: 120);

        for (var i = 1; i < _reports.Count; i++)
        {
            Assert.True(_reports[i] >= _reports[i - 1], $"progress went back at report {i}");
            Assert.True(_reports[i] - _reports[i - 1] <= (5f / 60f) + 1e-4f, $"progress jumped at report {i}");
        }

        // No progress while the transition fades in over the old scene: nothing has been done yet.
        var fadedIn = _fades.FindIndex(alpha => alpha >= 1f);
        Assert.True(fadedIn > 10, "the entry fade takes a quarter of a second");
        Assert.All(real.Take(fadedIn), value => Assert.Equal(0f, value));
        Assert.Equal(1f, real[^1]);
        Assert.Equal(0f, _fades[^1]);
    }

    [Theory]
    [InlineData("Missing", "Transition")]
    [InlineData("New", "Missing")]
    public void A_scene_outside_the_build_is_refused_with_an_error_and_nothing_loads(string scene, string transition)
    {
        // Both names are checked before anything opens, so a missing transition is refused just
        // like a missing target, and the message names whichever is absent.
        Assert.False(Loader.LoadScene(scene, Settings with { TransitionSceneName = transition }));
        _host.Step(60);
        Assert.Equal(["Old"], OpenScenes);
        Assert.False(Loader.IsBusy);
        Assert.Contains(_host.Log.Entries, entry => entry.Level == LogLevel.Error && entry.Message.Contains("'Missing' is not a scene of the build", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_while_a_change_runs_is_refused_and_the_first_change_finishes()
    {
        Assert.True(Loader.LoadScene("New", Settings));
        // Five frames are 0.083 s, well inside the entry fade, so the first change is surely still
        // running.
        _host.Step(5);
        Assert.False(Loader.LoadScene("Old", Settings));
        Assert.True(_host.Log.Contains("Scene 'Old' was not loaded: a scene load is already in progress.", LogLevel.Error));
        _host.StepUntil(() => !Loader.IsBusy, maxFrames: 120);
        Assert.Equal(["New"], OpenScenes);

        // Once it is done, the next request is taken.
        Assert.True(Loader.LoadScene("Old", Settings));
        _host.StepUntil(() => !Loader.IsBusy, maxFrames: 120);
        Assert.Equal(["Old"], OpenScenes);
    }

    private sealed class LifetimeProbe : Component
    {
        public List<(string What, long Frame)> Seen = [];

        protected internal override void OnCreated() => Seen.Add(($"{Object.Name} created", Host.Time.FrameCount));

        protected internal override void OnDestroyed() => Seen.Add(($"{Object.Name} destroyed", Host.Time.FrameCount));
    }

    /// <summary>
    /// Gets its reports merely by being a component of the transition scene; the tests register it
    /// nowhere.
    /// </summary>
    private sealed class ProgressProbe : Component, ISceneLoadProgress
    {
        public List<float> Reports = [];

        public void SetProgress(float newValue) => Reports.Add(newValue);
    }
}
