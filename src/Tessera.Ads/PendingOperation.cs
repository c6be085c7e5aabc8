namespace Tessera.Ads;

/// <summary>
/// An initialisation under way. When it completes, every attached callback runs on the main thread with the
/// error, or null on success.
/// </summary>
public sealed class PendingOperation
{
    private readonly SynchronizationContext _main;
    private List<Action<AdsError?>> _callbacks = [];

    internal PendingOperation(SynchronizationContext main) => _main = main;

    public bool IsComplete { get; private set; }

    /// <summary>Why it failed; null while under way or after a success.</summary>
    public AdsError? Error { get; private set; }

    /// <summary>
    /// Attaches a completion callback. On an operation that is already complete it still runs later, posted to
    /// the main thread, never inside this call.
    /// </summary>
    public void OnComplete(Action<AdsError?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsComplete)
        {
            _callbacks.Add(callback);
            return;
        }

        var error = Error;
        _main.Post(_ => callback(error), null);
    }

    public override string ToString() => !IsComplete
        ? "Initialisation under way"
        : Error is null ? "Initialisation complete" : $"Initialisation failed ({Error})";

    /// <summary>Runs on the main thread; a failing callback does not keep the others from running.</summary>
    internal void Complete(AdsError? error, List<Exception> failures)
    {
        IsComplete = true;
        Error = error;
        var callbacks = _callbacks;
        _callbacks = [];
        foreach (var callback in callbacks)
        {
            try
            {
                callback(error);
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        }
    }
}
