using Tessera.Services.Backend;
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

    /// <summary>Test hook: who owns a connection to the pages; set before the pages are first used.</summary>
    internal ILoopbackPeerCheck PeerCheck { get; set; } = ProcNetPeerCheck.ForThisSystem();

    public event Action<ServiceRequestException>? SignInFailed;

    /// <summary>The token of the account signed in through the browser; keep it in memory only.</summary>
    public string? AccessToken => _accessToken;

    /// <summary>The address of the account portal, for the system browser.</summary>
    public Uri AccountPortalAddress => new(Server().BaseAddress, "portal");

    /// <summary>
    /// Opens the sign-in page in the system browser and completes when the page has signed the
    /// player in to an account; then <see cref="SignedIn"/> is raised and <see cref="AccessToken"/> set.
    /// A sign-in that the page has not completed within a few minutes fails with a
    /// <see cref="ServiceRequestException"/>, reported by <see cref="SignInFailed"/> too.
    /// </summary>
    public async Task StartBrowserSignInAsync(bool isSignUp = false, CancellationToken cancellationToken = default)
    {
        _runtime.EnsureInitialized();
        var server = Server();
        // Never leaves this call: the page's answer is a code that is worth nothing without it.
        var verifier = SecretTokens.NewToken();
        var pending = server.Begin(SecretTokens.Hash(verifier), isSignUp);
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

            var code = await pending.Completion.Task;
            token = await Task.Run(() => server.Redeem(code, verifier), CancellationToken.None);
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
            return _server ??= new LoopbackAccountServer(_runtime.Backend, _runtime.Faults, PeerCheck);
        }
    }
}
