using Tessera.Services.Core;

namespace Tessera.Services.Accounts;

/// <summary>
/// The player-account service: a browser sign-in through pages served on this computer, the
/// account's token for the sign-in service, and the account portal.
/// </summary>
public sealed class PlayerAccountService : IDisposable
{
    private readonly ServiceRuntime _runtime;
    private readonly Action<string> _openBrowser;
    private readonly Lock _gate = new();
    private LoopbackAccountServer? _server;
    private bool _disposed;
    private volatile string? _accessToken;

    internal PlayerAccountService(ServiceRuntime runtime, Action<string> openBrowser)
    {
        _runtime = runtime;
        _openBrowser = openBrowser;
    }

    public event Action? SignedIn;

    public event Action<ServiceRequestException>? SignInFailed;

    /// <summary>The token of the account signed in through the browser; keep it in memory only.</summary>
    public string? AccessToken => _accessToken;

    /// <summary>The address of the account portal, for the system browser.</summary>
    public Uri AccountPortalAddress => new(Server().BaseAddress, "portal");

    /// <summary>
    /// Opens the sign-in page in the system browser and completes when the page has signed the
    /// player in to an account; then <see cref="SignedIn"/> is raised and <see cref="AccessToken"/> set.
    /// </summary>
    public async Task StartBrowserSignInAsync(bool isSignUp = false, CancellationToken cancellationToken = default)
    {
        _runtime.EnsureInitialized();
        var server = Server();
        var pending = server.Begin(isSignUp);
        using var registration = cancellationToken.Register(() => server.Cancel(pending));
        string token;
        try
        {
            try
            {
                _openBrowser(pending.Address.AbsoluteUri);
            }
            catch (Exception e)
            {
                server.Cancel(pending);
                throw new ServiceRequestException(ServiceErrorCode.Unknown, "The system browser could not be opened.", e);
            }

            token = await pending.Completion.Task;
        }
        catch (ServiceRequestException e)
        {
            _runtime.Raise(SignInFailed, e);
            throw;
        }

        _accessToken = token;
        _runtime.Raise(SignedIn);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _server?.Dispose();
            _server = null;
        }
    }

    private LoopbackAccountServer Server()
    {
        lock (_gate)
        {
            // A listener opened after disposal would never be closed.
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _server ??= new LoopbackAccountServer(_runtime.Backend, _runtime.Faults);
        }
    }
}
