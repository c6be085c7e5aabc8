using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Services.Accounts;

/// <summary>
/// The player-account service: a browser sign-in through pages served on this computer or by the
/// services server, the account's token for the sign-in service, and the account portal.
/// </summary>
public sealed class PlayerAccountService : IDisposable
{
    private readonly ServiceRuntime _runtime;
    private readonly Action<string> _openBrowser;
    private readonly Func<ILoopbackPeerCheck, IBrowserSignIn> _createHost;
    private readonly Lock _gate = new();
    private IBrowserSignIn? _host;
    private bool _disposed;
    private volatile string? _accessToken;

    internal PlayerAccountService(ServiceRuntime runtime, Action<string> openBrowser, Func<ILoopbackPeerCheck, IBrowserSignIn> createHost)
    {
        _runtime = runtime;
        _openBrowser = openBrowser;
        _createHost = createHost;
    }

    public event Action? SignedIn;

    /// <summary>Test hook: who owns a connection to the game's own pages; set before the pages are first used.</summary>
    internal ILoopbackPeerCheck PeerCheck { get; set; } = ProcNetPeerCheck.ForThisSystem();

    public event Action<ServiceRequestException>? SignInFailed;

    /// <summary>The token of the account signed in through the browser; keep it in memory only.</summary>
    public string? AccessToken => _accessToken;

    /// <summary>The address of the account portal, for the system browser.</summary>
    public Uri AccountPortalAddress => Host().PortalAddress;

    /// <summary>
    /// Opens the sign-in page in the system browser and completes when the page has signed the
    /// player in to an account; then <see cref="SignedIn"/> is raised and <see cref="AccessToken"/> set.
    /// A sign-in that the page has not completed within a few minutes fails with a
    /// <see cref="ServiceRequestException"/>, reported by <see cref="SignInFailed"/> too. One that the caller ends
    /// through <paramref name="cancellationToken"/> is no failure of the service and is not reported.
    /// </summary>
    public async Task StartBrowserSignInAsync(bool isSignUp = false, CancellationToken cancellationToken = default)
    {
        _runtime.EnsureInitialized();
        var host = Host();
        // Kept in this call, handed out only to redeem or cancel: the page's answer is a code
        // that is worth nothing without it.
        var verifier = SecretTokens.NewToken();
        string token;
        try
        {
            var ticket = await host.BeginAsync(SecretTokens.Hash(verifier), isSignUp, cancellationToken);
            using var registration = cancellationToken.Register(() => ticket.Cancel(verifier));
            try
            {
                _openBrowser(ticket.Address.AbsoluteUri);
            }
            catch (Exception e)
            {
                ticket.Cancel(verifier);
                throw new ServiceRequestException(ServiceErrorCode.Unknown, "The system browser could not be opened.", e);
            }

            var code = await ticket.Code;
            token = await Task.Run(() => host.RedeemAsync(code, verifier, CancellationToken.None), CancellationToken.None);
        }
        catch (ServiceRequestException e) when (!cancellationToken.IsCancellationRequested)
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
            _host?.Dispose();
            _host = null;
        }
    }

    private IBrowserSignIn Host()
    {
        lock (_gate)
        {
            // A listener opened after disposal would never be closed.
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _host ??= _createHost(PeerCheck);
        }
    }
}
