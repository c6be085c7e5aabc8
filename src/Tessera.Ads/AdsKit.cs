using System.Runtime.ExceptionServices;

namespace Tessera.Ads;

/// <summary>
/// The ads mediation kit: an emulated network serving the placements of its <see cref="AdsSettings"/>.
/// Call it on the main thread, the thread of the SynchronizationContext that is current when it is created.
/// Every listener callback and operation completion is posted to that context, never run inside the call that
/// caused it nor on a timer's thread, so it arrives when the main thread pumps its queue, in the order the kit
/// produced it. Time comes from the given TimeProvider; pictures from the given <see cref="IAdPresenter"/>.
/// State changes (initialising, loading, showing) are visible at once; their callbacks follow.
/// </summary>
public sealed class AdsKit
{
    // Emulated flat rates the network pays per show.
    private const decimal BannerRate = 0.0005m;
    private const decimal RewardedRate = 0.02m;
    private const string RateCurrency = "USD";

    private readonly SynchronizationContext _main;
    private readonly TimeProvider _time;
    private readonly IAdPresenter _presenter;
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private readonly List<IAdsListener> _listeners = [];

    // Loads asked for while the initialisation is under way; they start once it succeeds.
    private readonly List<Placement> _loadsAfterInitialisation = [];

    // Pending timers are held here: an unreferenced system timer may be collected before it fires.
    private readonly HashSet<ITimer> _timers = [];
    private PendingOperation? _initialisation;
    private bool _initialised;
    private Placement? _coveringWindow;
    private long _shows;
    private long _transactions;

    /// <summary>A kit on the built-in settings (Config/ads.json).</summary>
    public AdsKit(IAdPresenter presenter, TimeProvider time)
        : this(AdsSettings.LoadDefault(), presenter, time)
    {
    }

    public AdsKit(AdsSettings settings, IAdPresenter presenter, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(presenter);
        ArgumentNullException.ThrowIfNull(time);
        _main = SynchronizationContext.Current ?? throw new InvalidOperationException(
            "Create the ads kit on the main thread with its SynchronizationContext installed: the kit posts its callbacks there.");
        _presenter = presenter;
        _time = time;
        Settings = settings;
        ConsentFormProvider = settings.ConsentFormProvider is { } name ? new ConsentFormProvider(name) : null;
        foreach (var placement in settings.Placements)
        {
            _placements.Add(placement.Name, new Placement(placement));
        }
    }

    public AdsSettings Settings { get; }

    public AdsFaults Faults { get; } = new();

    /// <summary>The kit's services: the consent form provider configured for the app, or null for none.</summary>
    public ConsentFormProvider? ConsentFormProvider { get; }

    public bool IsInitialised => _initialised;

    public bool IsInitialisedOrInitialising => _initialised || _initialisation is { IsComplete: false };

    /// <summary>
    /// Starts the kit with a consent form provider (null: none). Success is reported both through the returned
    /// operation and through <see cref="IAdsListener.OnInitialisationComplete"/>, failure through the operation
    /// and <see cref="IAdsListener.OnInitialisationFail"/>. While the kit is initialised or initialising, nothing
    /// new starts: the operation of that initialisation is returned (its provider stays). After a failure a
    /// new call tries again. Loads asked for meanwhile start after a success and fail after a failure.
    /// </summary>
    public PendingOperation Initialise(ConsentFormProvider? consentFormProvider)
    {
        if (_initialisation is { } current && IsInitialisedOrInitialising)
        {
            return current;
        }

        var operation = new PendingOperation(_main);
        _initialisation = operation;
        var error = Faults.InitialisationError;
        After(Faults.InitialisationDelay ?? Settings.InitialisationDelay, failures =>
        {
            if (error is null)
            {
                _initialised = true;
                operation.Complete(null, failures);
                var result = new InitialisationResult(consentFormProvider);
                Notify(l => l.OnInitialisationComplete(result), failures);
                foreach (var placement in TakeLoadsAfterInitialisation())
                {
                    StartLoad(placement);
                }
            }
            else
            {
                var failure = new AdsError(AdsErrorKind.InitialisationFailed, error);
                operation.Complete(failure, failures);
                Notify(l => l.OnInitialisationFail(failure), failures);
                foreach (var placement in TakeLoadsAfterInitialisation())
                {
                    placement.State = PlacementState.NotLoaded;
                    var id = placement.Settings.Name;
                    var refusal = new AdsError(AdsErrorKind.NotInitialised, $"The ads kit failed to initialise, so '{id}' was not loaded.");
                    Notify(l => l.OnLoadAdFail(id, refusal), failures);
                }
            }
        });
        return operation;
    }

    /// <summary>Adds a listener; one that is already registered stays registered once, in its first place.</summary>
    public void RegisterListener(IAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IndexOf(listener) < 0)
        {
            _listeners.Add(listener);
        }
    }

    /// <summary>Removes a listener; it receives nothing more, not even the rest of a callback under way.</summary>
    public void UnregisterListener(IAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var index = IndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
        }
    }

    /// <summary>The state of the placement of that exact name; <see cref="PlacementState.Unknown"/> when there is none.</summary>
    public PlacementState GetPlacementState(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        return _placements.TryGetValue(placementId, out var placement) ? placement.State : PlacementState.Unknown;
    }

    /// <summary>
    /// Loads a placement; after its load delay it is ready to show (<see cref="IAdsListener.OnLoadAdComplete"/>)
    /// or the load fails (<see cref="IAdsListener.OnLoadAdFail"/>). A placement that is loading answers once,
    /// when that load ends; one that is ready answers at once; one that is showing fails. While the kit is
    /// initialising, the placement is loading and its load starts when the initialisation succeeds.
    /// </summary>
    public void Load(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        if (!_placements.TryGetValue(placementId, out var placement))
        {
            PostLoadFail(placementId, Unknown(placementId));
            return;
        }

        if (!IsInitialisedOrInitialising)
        {
            PostLoadFail(placementId, NotInitialised());
            return;
        }

        switch (placement.State)
        {
            case PlacementState.Loading:
                return;
            case PlacementState.ReadyToShow:
                Post(failures => Notify(l => l.OnLoadAdComplete(placementId, placement.LoadResult), failures));
                return;
            case PlacementState.Showing:
                PostLoadFail(placementId, new AdsError(AdsErrorKind.AlreadyShowing, $"Placement '{placementId}' is showing; load it after the show."));
                return;
        }

        if (!_initialised)
        {
            placement.State = PlacementState.Loading;
            _loadsAfterInitialisation.Add(placement);
            return;
        }

        StartLoad(placement);
    }

    private void StartLoad(Placement placement)
    {
        var placementId = placement.Settings.Name;
        placement.State = PlacementState.Loading;
        Faults.LoadErrors.TryGetValue(placementId, out var error);
        After(Faults.LoadDelay ?? placement.Settings.LoadDelay, failures =>
        {
            if (error is null)
            {
                placement.State = PlacementState.ReadyToShow;
                Notify(l => l.OnLoadAdComplete(placementId, placement.LoadResult), failures);
            }
            else
            {
                placement.State = PlacementState.NotLoaded;
                var failure = new AdsError(AdsErrorKind.LoadFailed, error);
                Notify(l => l.OnLoadAdFail(placementId, failure), failures);
            }
        });
    }

    /// <summary>
    /// Shows a placement that is ready. A banner stays until <see cref="Hide"/>; a rewarded panel covers the window
    /// until closed, then reports <see cref="IAdsListener.OnShowAdComplete"/> and needs a new load. Each show
    /// reports its start, one impression and one payment. Anything else fails with
    /// <see cref="IAdsListener.OnShowAdFail"/>: unknown name, kit not initialised, not ready, already showing,
    /// another rewarded panel on screen, an injected fault.
    /// </summary>
    public void Show(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        if (!_placements.TryGetValue(placementId, out var placement))
        {
            PostShowFail(placementId, Unknown(placementId));
            return;
        }

        var refusal = RefuseShow(placement);
        if (refusal is not null)
        {
            PostShowFail(placementId, refusal);
            return;
        }

        var show = ++_shows;
        placement.State = PlacementState.Showing;
        placement.CurrentShow = show;

        // Posted before the presenter runs, so a presenter that reports at once still reports after the start.
        Post(failures =>
        {
            if (placement.CurrentShow != show)
            {
                return;
            }

            Notify(l => l.OnShowAdStart(placementId), failures);
            Notify(l => l.OnAdImpressionRecorded(placementId), failures);
            var transaction = new AdTransaction(
                $"{placementId}-{++_transactions}", placementId, placement.Settings.Kind == AdKind.Banner ? BannerRate : RewardedRate, RateCurrency);
            Notify(l => l.OnAdPaid(placementId, transaction), failures);
        });

        void OnClick() => Post(failures =>
        {
            if (placement.CurrentShow == show)
            {
                Notify(l => l.OnShowAdClick(placementId), failures);
            }
        });

        try
        {
            if (placement.Settings.Kind == AdKind.Banner)
            {
                _presenter.ShowBanner(placementId, OnClick);
            }
            else
            {
                _coveringWindow = placement;
                var settings = placement.Settings;
                _presenter.ShowRewarded(placementId, settings.CountdownSeconds, settings.AllowSkip, OnClick,
                    outcome => Post(failures => FinishRewarded(placement, show, outcome, failures)));
            }
        }
        catch (Exception e)
        {
            EndShow(placement, PlacementState.ReadyToShow);
            PostShowFail(placementId, new AdsError(AdsErrorKind.ShowFailed, $"Placement '{placementId}' could not be put on screen: {e.Message}"));
        }
    }

    /// <summary>
    /// Hides a showing banner without destroying its content: it is ready to show again. A rewarded panel closes
    /// only through its own close button, so hiding one, or anything not showing, does nothing.
    /// </summary>
    public void Hide(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        if (!_placements.TryGetValue(placementId, out var placement)
            || placement.Settings.Kind != AdKind.Banner
            || placement.State != PlacementState.Showing)
        {
            return;
        }

        EndShow(placement, PlacementState.ReadyToShow);
        _presenter.HideBanner(placementId);
    }

    private Placement[] TakeLoadsAfterInitialisation()
    {
        var waiting = _loadsAfterInitialisation.ToArray();
        _loadsAfterInitialisation.Clear();
        return waiting;
    }

    private AdsError? RefuseShow(Placement placement)
    {
        var id = placement.Settings.Name;
        if (!_initialised)
        {
            return NotInitialised();
        }

        switch (placement.State)
        {
            case PlacementState.Showing:
                return new AdsError(AdsErrorKind.AlreadyShowing, $"Placement '{id}' is already showing.");
            case PlacementState.Loading:
                return new AdsError(AdsErrorKind.NotReady, $"Placement '{id}' is still loading.");
            case PlacementState.NotLoaded:
                return new AdsError(AdsErrorKind.NotReady, $"Placement '{id}' is not loaded.");
        }

        if (placement.Settings.Kind == AdKind.Rewarded && _coveringWindow is { } covering)
        {
            return new AdsError(AdsErrorKind.AlreadyShowing, $"Placement '{covering.Settings.Name}' covers the window.");
        }

        return Faults.ShowErrors.TryGetValue(id, out var error) ? new AdsError(AdsErrorKind.ShowFailed, error) : null;
    }

    private void FinishRewarded(Placement placement, long show, RewardedCloseOutcome outcome, List<Exception> failures)
    {
        if (placement.CurrentShow != show)
        {
            return;
        }

        EndShow(placement, PlacementState.NotLoaded);

        // An early close is a skip even where the presenter should not have allowed it: the ad was not watched.
        var result = outcome == RewardedCloseOutcome.AfterCountdown ? ShowResult.Completed : ShowResult.Skipped;
        var id = placement.Settings.Name;
        Notify(l => l.OnShowAdComplete(id, result), failures);
    }

    private void EndShow(Placement placement, PlacementState next)
    {
        placement.State = next;
        placement.CurrentShow = 0;
        if (_coveringWindow == placement)
        {
            _coveringWindow = null;
        }
    }

    private void PostLoadFail(string placementId, AdsError error) =>
        Post(failures => Notify(l => l.OnLoadAdFail(placementId, error), failures));

    private void PostShowFail(string placementId, AdsError error) =>
        Post(failures => Notify(l => l.OnShowAdFail(placementId, error), failures));

    private static AdsError Unknown(string placementId) =>
        new(AdsErrorKind.UnknownPlacement, $"No placement is named '{placementId}' (names are compared exactly).");

    private static AdsError NotInitialised() =>
        new(AdsErrorKind.NotInitialised, "The ads kit is not initialised.");

    private int IndexOf(IAdsListener listener) => _listeners.FindIndex(l => ReferenceEquals(l, listener));

    /// <summary>Runs on the main thread. A failing listener does not keep the others from being called.</summary>
    private void Notify(Action<IAdsListener> call, List<Exception> failures)
    {
        // OrderBy is stable, and the list is in registration order.
        var ordered = _listeners.OrderBy(l => l.CallbackOrder).ToArray();
        foreach (var listener in ordered)
        {
            if (IndexOf(listener) < 0)
            {
                continue;
            }

            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        }
    }

    /// <summary>
    /// Queues work for the main thread. Failures of the callbacks it runs are thrown after all of them ran,
    /// so they reach the context's own failure handling.
    /// </summary>
    private void Post(Action<List<Exception>> work) => _main.Post(_ =>
    {
        var failures = new List<Exception>();
        work(failures);
        if (failures.Count == 1)
        {
            ExceptionDispatchInfo.Throw(failures[0]);
        }

        if (failures.Count > 1)
        {
            throw new AggregateException("Several ads callbacks failed.", failures);
        }
    }, null);

    /// <summary>Queues work for the main thread once <paramref name="delay"/> has passed on the kit's clock.</summary>
    private void After(TimeSpan delay, Action<List<Exception>> work)
    {
        if (delay <= TimeSpan.Zero)
        {
            Post(work);
            return;
        }

        ITimer? timer = null;

        // The timer's thread only posts; the work, and the bookkeeping, run on the main thread.
        timer = _time.CreateTimer(_ => Post(failures =>
        {
            if (timer is not null)
            {
                _timers.Remove(timer);
                timer.Dispose();
            }

            work(failures);
        }), null, delay, Timeout.InfiniteTimeSpan);
        _timers.Add(timer);
    }

    private sealed class Placement(PlacementSettings settings)
    {
        public PlacementSettings Settings { get; } = settings;

        public LoadResult LoadResult { get; } = new(settings.Name, settings.Kind);

        public PlacementState State { get; set; } = PlacementState.NotLoaded;

        /// <summary>The show on screen, 0 for none; reports about an older show are dropped.</summary>
        public long CurrentShow { get; set; }
    }
}
