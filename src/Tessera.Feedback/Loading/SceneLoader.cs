using System.Collections;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;

namespace Tessera.Feedback.Loading;

/// <summary>
/// Changes scenes through a transition scene: the transition opens over the open scenes and fades in, the scenes
/// open before the change are unloaded, the named scene is built and opened, and the transition fades out and
/// closes. While it works it reports its progress (0 to 1) to every <see cref="ISceneLoadProgress"/> of the
/// transition scene. The progress follows the real work: it rises as the old scenes are gone and the new one is
/// built, smoothed at the settings' speed. Every wait and fade runs in real time, on one schedule from the request:
/// a change whose work fits in its waits takes their sum, to within a frame. One change at a time; a request while
/// one runs is refused. The loader's object is kept across scene loads; reach it with <see cref="For"/>.
/// Main thread only.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string ObjectName = "SceneLoader";

    // Closing the old scenes is quick next to building the new one; the rest of the bar is the build.
    private const float UnloadShare = 0.1f;

    private readonly List<ISceneLoadProgress> _receivers = [];
    private GroupAlpha? _fade;
    private float _realProgress;
    private long _reportedFrame = -1;
    private double _reportedAt;
    private long _clockFrame = -1;
    private double _clockNow;
    private DateTimeOffset? _clockOrigin;
    private TimeProvider? _clock;

    /// <summary>True from an accepted request until the frame in which its transition scene closes (at that frame's end).</summary>
    public bool IsBusy { get; private set; }

    /// <summary>The progress last reported to the transition scene.</summary>
    public float ReportedProgress { get; private set; }

    /// <summary>The real progress of the change under way.</summary>
    public float RealProgress => _realProgress;

    /// <summary>
    /// What the waits and fades are timed by; null (the default) for the host's real time, which advances by each
    /// frame's length as the host counts it. A window that counts a long frame short (so a stall does not finish every
    /// wait at once) gives the wall clock here, so that a slow scene build still counts towards the wait after it.
    /// Read once a frame; set it before the first change.
    /// </summary>
    public TimeProvider? Clock
    {
        get => _clock;
        set
        {
            _clock = value;
            _clockOrigin = null;
            _clockNow = 0;
            _clockFrame = -1;
        }
    }

    /// <summary>Raised when a change has finished: the new scene is open and takes input, and the transition scene
    /// closes at the end of this frame. A change asked for now runs after it.</summary>
    public event Action<string>? SceneChanged;

    /// <summary>The host's loader, made on a kept object the first time it is asked for.</summary>
    public static SceneLoader For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.FindComponent<SceneLoader>() is { } existing)
        {
            return existing;
        }

        var holder = host.CreateObject(ObjectName);
        host.KeepAcrossScenes(holder);
        return holder.Add<SceneLoader>();
    }

    /// <summary>
    /// Starts changing to <paramref name="sceneName"/>. False, with an error logged, when a change is under way or
    /// (with a secure load) either scene is not in the build list; nothing is loaded then.
    /// </summary>
    public bool LoadScene(string sceneName, SceneLoadSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (IsBusy)
        {
            Log.Error($"Scene '{sceneName}' was not loaded: a scene load is already in progress.");
            return false;
        }

        var build = Host.Scenes.BuildList;
        foreach (var name in new[] { sceneName, settings.TransitionSceneName })
        {
            if (string.IsNullOrEmpty(name) || (settings.SecureLoad && !build.Contains(name)))
            {
                Log.Error($"Scene '{sceneName}' was not loaded: '{name}' is not a scene of the build.");
                return false;
            }
        }

        IsBusy = true;
        StartRoutine(Change(sceneName, settings));
        return true;
    }

    private IEnumerator Change(string sceneName, SceneLoadSettings settings)
    {
        var scenes = Host.Scenes;
        var before = settings.UnloadMode switch
        {
            LoadingUnloadMode.AllScenes => scenes.OpenScenes.ToList(),
            LoadingUnloadMode.ActiveScene when scenes.ActiveScene is { } active => [active],
            _ => new List<Scene>(),
        };
        _realProgress = 0;
        ReportedProgress = 0;
        Debug(settings, $"Loading '{sceneName}' through '{settings.TransitionSceneName}'.");

        // Every phase ends at a point of one schedule that starts with the request, so the part of a frame by
        // which one phase overshoots is taken off the next instead of adding up.
        var due = Now;
        _reportedAt = due;
        var opening = scenes.LoadAsync(settings.TransitionSceneName, SceneLoadMode.Additive);
        while (!opening.IsCompleted)
        {
            yield return null;
        }

        var transition = scenes.Find(settings.TransitionSceneName);
        if (!opening.IsCompletedSuccessfully || transition is null)
        {
            IsBusy = false;
            yield break;
        }

        FindParts(transition);
        var entry = settings.FadeMode == LoadingFadeMode.FadeInThenOut ? (From: 0f, To: 1f) : (From: 1f, To: 0f);
        SetFade(entry.From);

        due += settings.BeforeEntryFadeDelay;
        foreach (var step in Until(settings, due)) { yield return step; }
        foreach (var step in Fade(settings, entry.From, entry.To, due, settings.EntryFadeDuration, settings.EntryFadeCurve)) { yield return step; }
        due += settings.EntryFadeDuration + settings.AfterEntryFadeDelay;
        foreach (var step in Until(settings, due)) { yield return step; }

        // The old scenes close and the new one is built in the same flush, in that order.
        var closing = before.Where(scene => scene.IsLoaded).Select(scene => scenes.UnloadAsync(scene.Name)).ToList();
        var loading = scenes.LoadAsync(sceneName, SceneLoadMode.Additive);
        while (!loading.IsCompleted)
        {
            _realProgress = closing.TrueForAll(task => task.IsCompleted) ? UnloadShare : 0;
            Report(settings);
            yield return null;
        }

        // A scene whose build failed is already logged by the scene manager; the transition still closes.
        _realProgress = 1;
        Debug(settings, $"Scene '{sceneName}' {(loading.IsCompletedSuccessfully ? "is open" : "failed to open")}.");

        // The build's frame ends now; it counts towards the wait before activation.
        due = Math.Max(due, Now - settings.BeforeSceneActivationDelay) + settings.BeforeSceneActivationDelay;
        foreach (var step in Until(settings, due)) { yield return step; }
        var caughtUp = false;
        while (settings.InterpolateProgress && !caughtUp)
        {
            Report(settings);
            if (ReportedProgress >= _realProgress)
            {
                caughtUp = true;
            }
            else
            {
                // The bar holds the change: the rest of the schedule starts from the frame it gets there in.
                yield return null;
                due = Math.Max(due, Now - settings.AfterSceneActivationDelay);
            }
        }

        due += settings.AfterSceneActivationDelay;
        foreach (var step in Until(settings, due)) { yield return step; }
        foreach (var step in Fade(settings, entry.To, entry.From, due, settings.ExitFadeDuration, settings.ExitFadeCurve)) { yield return step; }

        // The transition closes at the end of the frame its fade ends in, and the change is over with it.
        _receivers.Clear();
        _fade = null;
        scenes.UnloadAsync(settings.TransitionSceneName);
        IsBusy = false;
        SceneChanged?.Invoke(sceneName);
    }

    // Seconds of real time, the same all through a frame; the clock's never go back.
    private double Now
    {
        get
        {
            if (_clock is null)
            {
                return Host.Time.RealTime;
            }

            if (_clockFrame != Host.Time.FrameCount)
            {
                var read = _clock.GetUtcNow();
                _clockOrigin ??= read;
                _clockNow = Math.Max(_clockNow, (read - _clockOrigin.Value).TotalSeconds);
                _clockFrame = Host.Time.FrameCount;
            }

            return _clockNow;
        }
    }

    // A frame that ends this close to a point of the schedule reaches it: sums of frame lengths are not exact.
    private const double Tolerance = 1e-4;

    private IEnumerable<object?> Until(SceneLoadSettings settings, double due)
    {
        Report(settings);
        while (Now < due - Tolerance)
        {
            yield return null;
            Report(settings);
        }
    }

    /// <summary>A fade from <paramref name="begin"/> on the schedule: each frame shows it where that frame's time stands.</summary>
    private IEnumerable<object?> Fade(SceneLoadSettings settings, float from, float to, double begin, float seconds, Ease? curve)
    {
        Report(settings);
        while (Now < begin + seconds - Tolerance)
        {
            var elapsed = (float)Math.Clamp((Now - begin) / seconds, 0, 1);
            SetFade(from + ((to - from) * Easing.Apply(curve ?? Ease.Linear, elapsed)));
            yield return null;
            Report(settings);
        }

        SetFade(to);
    }

    /// <summary>Moves the reported progress for this frame, once a frame, and hands it to the transition scene.</summary>
    private void Report(SceneLoadSettings settings)
    {
        if (_reportedFrame == Host.Time.FrameCount)
        {
            return;
        }

        _reportedFrame = Host.Time.FrameCount;
        var step = settings.ProgressInterpolationSpeed * (float)(Now - _reportedAt);
        _reportedAt = Now;
        ReportedProgress = settings.InterpolateProgress
            ? MoveTowards(ReportedProgress, _realProgress, step)
            : _realProgress;
        foreach (var receiver in _receivers)
        {
            receiver.SetProgress(ReportedProgress);
        }
    }

    private static float MoveTowards(float current, float target, float step) =>
        current < target ? Math.Min(target, current + step) : target;

    private void FindParts(Scene transition)
    {
        _receivers.Clear();
        _fade = null;
        foreach (var root in transition.Roots)
        {
            Collect(root);
        }
    }

    private void Collect(SceneObject node)
    {
        foreach (var component in node.Components)
        {
            if (component is ISceneLoadProgress receiver)
            {
                _receivers.Add(receiver);
            }
            else if (component is SceneTransitionFader { Group: { } group })
            {
                _fade ??= group;
            }
        }

        foreach (var child in node.Children)
        {
            Collect(child);
        }
    }

    private void SetFade(float alpha)
    {
        if (_fade is not null)
        {
            _fade.Alpha = alpha;
        }
    }

    private void Debug(SceneLoadSettings settings, string message)
    {
        if (settings.DebugOutput)
        {
            Log.Info("[scene loader] " + message);
        }
    }
}
