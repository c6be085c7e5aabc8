namespace Tessera.Services.Core;

/// <summary>The services core: initialised once before any other service is used.</summary>
public sealed class ServicesCore
{
    private readonly ServiceRuntime _runtime;
    private readonly Lock _gate = new();
    private Task? _initialization;

    internal ServicesCore(ServiceRuntime runtime)
    {
        _runtime = runtime;
    }

    public bool IsInitialized => _runtime.IsInitialized;

    /// <summary>
    /// Initialises the services; later calls share the first initialisation unless it failed.
    /// Captures the caller's SynchronizationContext: notifications are raised there.
    /// </summary>
    public Task InitializeAsync()
    {
        lock (_gate)
        {
            if (_initialization is null || _initialization.IsFaulted || _initialization.IsCanceled)
            {
                _initialization = InitializeCoreAsync(SynchronizationContext.Current);
            }

            return _initialization;
        }
    }

    private async Task InitializeCoreAsync(SynchronizationContext? mainContext)
    {
        await Task.Run(() => _runtime.Faults.BeforeAsync(ServiceOperation.Initialize));
        _runtime.MarkInitialized(mainContext);
        _runtime.Log.Info("Game services initialised.");
    }
}
