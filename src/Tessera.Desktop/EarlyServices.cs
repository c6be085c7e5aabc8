using Tessera.Engine.Hosting;
using Tessera.Game;
using Tessera.Services;
using Tessera.Services.Core;

namespace Tessera.Desktop;

/// <summary>
/// The embedded services kit, made on a worker thread while the window opens, for the data folder the game holds
/// (<see cref="Make"/>); making it loads and readies much of the services' code, which the loading screen would
/// otherwise wait for. Making it opens nothing; <see cref="PrepareStorage"/> readies the database once the window
/// is open. It is handed to the game's context when the first scene asks for it, and from then on logs into that
/// host's log.
/// </summary>
internal sealed class EarlyServices : IDisposable
{
    private readonly Relay _relay = new();
    private Task<GameServices>? _kit;
    private Task _storage = Task.CompletedTask;
    private bool _handedOver;

    /// <summary>Starts making the kit for <paramref name="dataFolder"/>, once the game holds it.</summary>
    public void Make(string dataFolder) =>
        _kit ??= Task.Run(() => GameServices.CreateEmbedded(dataFolder, _relay, address => _relay.OpenInBrowser(address)));

    private Task<GameServices> Kit => _kit ?? throw new InvalidOperationException("The services kit was not asked for yet.");

    /// <summary>
    /// Readies the kit's database on a worker thread (the services' first call would otherwise): asked for once the
    /// window is open, so a game that cannot open one leaves no database behind.
    /// </summary>
    public void PrepareStorage() => _storage = Kit.ContinueWith(made => made.Result.PrepareStorage(), CancellationToken.None,
        TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>The context's way of making its kit: this one, now logging to <paramref name="host"/> and opening
    /// addresses through <paramref name="context"/>.</summary>
    public GameServices HandOver(EngineHost host, GameContext context)
    {
        _relay.Attach(new EngineServiceLog(host.Log), address => context.OpenInBrowser(host, address));
        var kit = Kit.GetAwaiter().GetResult();
        _handedOver = true;
        return kit;
    }

    public void Dispose()
    {
        // The database is not closed under its own preparation; a kit that could not be made was told of when the
        // loading screen asked for it.
        if (_kit is null)
        {
            return;
        }

        try
        {
            Task.WaitAll(_kit, _storage);
        }
        catch (AggregateException)
        {
            // Nothing to close then.
        }

        if (!_handedOver && _kit.IsCompletedSuccessfully)
        {
            _kit.Result.Dispose();
        }
    }

    // Lines written before the hand-over wait for the host's log.
    private sealed class Relay : IServiceLog
    {
        private readonly Lock _gate = new();
        private readonly List<(bool Error, string Message)> _held = [];
        private IServiceLog? _target;
        private Action<string>? _open;

        public void Attach(IServiceLog target, Action<string> open)
        {
            lock (_gate)
            {
                _target = target;
                _open = open;
                foreach (var (error, message) in _held)
                {
                    Write(target, error, message);
                }

                _held.Clear();
            }
        }

        public void Info(string message) => Log(false, message);

        public void Error(string message) => Log(true, message);

        public void OpenInBrowser(string address)
        {
            Action<string>? open;
            lock (_gate)
            {
                open = _open;
            }

            open?.Invoke(address);
        }

        private void Log(bool error, string message)
        {
            lock (_gate)
            {
                if (_target is null)
                {
                    _held.Add((error, message));
                    return;
                }
            }

            Write(_target, error, message);
        }

        private static void Write(IServiceLog target, bool error, string message)
        {
            if (error)
            {
                target.Error(message);
            }
            else
            {
                target.Info(message);
            }
        }
    }
}
