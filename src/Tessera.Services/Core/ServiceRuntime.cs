using Tessera.Services.Backend;

namespace Tessera.Services.Core;

/// <summary>What every client of the kit shares: backend, log, faults and the main-thread context.</summary>
internal sealed class ServiceRuntime
{
    private volatile bool _initialized;
    private SynchronizationContext? _mainContext;

    public ServiceRuntime(IServicesBackend backend, IServiceLog log, ServiceFaults faults)
    {
        Backend = backend;
        Log = log;
        Faults = faults;
    }

    public IServicesBackend Backend { get; }

    public IServiceLog Log { get; }

    public ServiceFaults Faults { get; }

    public bool IsInitialized => _initialized;

    public void MarkInitialized(SynchronizationContext? mainContext)
    {
        _mainContext = mainContext;
        _initialized = true;
    }

    public void EnsureInitialized()
    {
        if (!_initialized)
        {
            throw new ServiceRequestException(ServiceErrorCode.NotInitialized, "The game services are not initialised.");
        }
    }

    /// <summary>
    /// Runs backend work on the thread pool. Callers await the task without ConfigureAwait(false),
    /// so their continuation comes back to their own context (the game's main thread).
    /// </summary>
    public Task<T> RunAsync<T>(string operation, Func<Task<T>> work)
    {
        EnsureInitialized();
        return Task.Run(async () =>
        {
            try
            {
                await Faults.BeforeAsync(operation).ConfigureAwait(false);
                return await work().ConfigureAwait(false);
            }
            finally
            {
                Faults.Departed(operation);
            }
        });
    }

    public void Raise(Action? handler)
    {
        if (handler is not null)
        {
            Dispatch(handler);
        }
    }

    public void Raise<T>(Action<T>? handler, T argument)
    {
        if (handler is not null)
        {
            Dispatch(() => handler(argument));
        }
    }

    // Notifications reach the game on the context captured at initialisation; when we are already
    // on it, raise at once so handlers run before the awaiting caller resumes.
    private void Dispatch(Action invoke)
    {
        var context = _mainContext;
        if (context is null || SynchronizationContext.Current == context)
        {
            Invoke(invoke);
        }
        else
        {
            context.Post(static state => ((Action)state!)(), (Action)(() => Invoke(invoke)));
        }
    }

    private void Invoke(Action invoke)
    {
        try
        {
            invoke();
        }
        catch (Exception e)
        {
            Log.Error("A service notification handler failed: " + e);
        }
    }
}
