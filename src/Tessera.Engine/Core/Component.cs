using System.Collections;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Timing;

namespace Tessera.Engine.Core;

/// <summary>
/// A behaviour on a <see cref="SceneObject"/>. Lifecycle, always in this order and on the main thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, the first time the object is active in a live hierarchy
/// (after the scene builder or the template copy set the authored fields);</item>
/// <item><see cref="OnEnabled"/> each time the component becomes enabled and its object active in hierarchy;</item>
/// <item><see cref="OnStarted"/> once, before the first frame in which the component is enabled; when a scene loads,
/// every component of it is created and enabled before any starts;</item>
/// <item><see cref="OnDisabled"/> when it stops being enabled or its object stops being active in hierarchy,
/// including on its way to destruction;</item>
/// <item><see cref="OnDestroyed"/> once, when its object is destroyed (only if it was created).</item>
/// </list>
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> reach every created component.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool IsCreated;
    internal bool IsEnabledApplied;
    internal bool IsStarted;
    internal bool IsStartQueued;
    internal bool IsDestroyedCalled;
    private CancellationTokenSource? _lifetime;

    /// <summary>This component's place in the copy plan of the template it belongs to.</summary>
    internal TemplateCopier.Plan? PlanOf;
    internal int PlanIndex;

    /// <summary>This component's running routines; a routine leaves it when the runner drops it.</summary>
    internal List<Routine>? OwnedRoutines;

    /// <summary>The object this component stands on.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The engine host running this component's object.</summary>
    public EngineHost Host => Object.Host ?? throw new InvalidOperationException($"'{Object.Name}' is not part of a running host.");

    /// <summary>The object's rectangle transform.</summary>
    public RectangleTransform Transform => Object.Transform;

    /// <summary>The host's log.</summary>
    protected Log Log => Host.Log;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            MarkPictureChanged();
            Object.Host?.Lifecycle.ApplyEnabledState(this);
        }
    }

    /// <summary>True while the component is enabled and its object is active in a live hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && Object.IsLive && !Object.IsDestroyed && Object.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Sets the field to a value the renderer draws from, and sets the host's changed mark when it differs.</summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkPictureChanged();
        }
    }

    // A component not yet on an object, or on a template, has no host to tell.
    internal void MarkPictureChanged() => Object?.Host?.Picture.Set();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this component; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps) => Host.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    /// <summary>
    /// Fires when this component's object is deactivated or destroyed, ending the work tied to this time of
    /// the object's life. Read it while the object is active; once fired, a later activation hands out a
    /// new one. Read while the object is not active in a live hierarchy, it is already cancelled.
    /// </summary>
    public CancellationToken Lifetime
    {
        get
        {
            if (!Object.IsLive || Object.IsDestroyed || !Object.ActiveInHierarchy)
            {
                return new CancellationToken(canceled: true);
            }

            _lifetime ??= new CancellationTokenSource();
            return _lifetime.Token;
        }
    }

    /// <summary>Fires <see cref="Lifetime"/>; the lifecycle calls it when the object stops being active.</summary>
    internal void EndLifetime(Log log)
    {
        var lifetime = _lifetime;
        if (lifetime is null)
        {
            return;
        }

        _lifetime = null;
        try
        {
            lifetime.Cancel();
        }
        catch (AggregateException failures)
        {
            foreach (var failure in failures.InnerExceptions)
            {
                log.Exception(failure);
            }
        }
        finally
        {
            lifetime.Dispose();
        }
    }

    /// <summary>
    /// Completes after <paramref name="seconds"/> of scaled time. When the object is deactivated or destroyed
    /// first, the task completes as cancelled (with <see cref="Lifetime"/>), so the awaiting code's
    /// <c>finally</c> blocks run; the awaiting code resumes in the continuation phase.
    /// </summary>
    public Task WaitAsync(float seconds)
    {
        // Asynchronous continuations: the awaiting code resumes in the continuation phase, not inside the routine tick.
        var lifetime = Lifetime;
        var wait = new TimedWait(lifetime);
        StartRoutine(WaitThen(seconds, wait));
        return wait.Task;
    }

    private static IEnumerator WaitThen(float seconds, TimedWait wait)
    {
        yield return new WaitSeconds(seconds);
        wait.Complete();
    }

    /// <summary>A wait that completes when its routine ends or as cancelled when its owner's lifetime ends first.</summary>
    private sealed class TimedWait : TaskCompletionSource
    {
        private readonly CancellationTokenRegistration _registration;

        public TimedWait(CancellationToken lifetime)
            : base(TaskCreationOptions.RunContinuationsAsynchronously) =>
            _registration = lifetime.Register(static (state, token) => ((TimedWait)state!).TrySetCanceled(token), this);

        public void Complete()
        {
            _registration.Dispose();
            TrySetResult();
        }
    }

    /// <summary>Runs asynchronous work fire-and-forget; a failure is logged as unhandled.</summary>
    protected void Forget(Task work) => work.Forget(Host.Log);

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}
