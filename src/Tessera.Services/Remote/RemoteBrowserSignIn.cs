using Tessera.Services.Accounts;
using Tessera.Services.Core;

namespace Tessera.Services.Remote;

/// <summary>
/// The browser sign-in served by the services server: the kit begins it there, the browser opens
/// the server's page, and the kit waits for the page's one-time code with long-polling calls.
/// </summary>
internal sealed class RemoteBrowserSignIn : IBrowserSignIn
{
    /// <summary>
    /// The least time between two wait calls: the server holds each one open, so a server that
    /// answers "still pending" at once is not asked again in a tight loop.
    /// </summary>
    internal static readonly TimeSpan LeastWaitSpacing = TimeSpan.FromSeconds(1);

    private readonly RemoteServicesBackend _server;
    private readonly IServiceLog _log;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _disposed = new();

    public RemoteBrowserSignIn(RemoteServicesBackend server, IServiceLog log, TimeProvider time)
    {
        _server = server;
        _log = log;
        _time = time;
    }

    public Uri PortalAddress => new(_server.BaseAddress, ServicesProtocol.PortalPage);

    public async Task<BrowserSignInTicket> BeginAsync(string challenge, bool isSignUp, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        var begun = await _server.CallAsync(ServiceCalls.BeginBrowserSignIn, new BeginSignInBody(challenge, isSignUp), null, cancellationToken)
            .ConfigureAwait(false);
        // The address goes to the system browser: nothing but a web page is opened from a server's answer.
        var page = begun.Address.IsAbsoluteUri ? begun.Address : new Uri(_server.BaseAddress, begun.Address);
        if (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps)
        {
            throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable,
                $"The services server '{_server.BaseAddress.AbsoluteUri}' gave a sign-in page that is not a web address.");
        }

        var stop = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        var code = WaitForCodeAsync(begun.State, stop);
        return new BrowserSignInTicket(page, code, verifier => Cancel(begun.State, verifier, stop));
    }

    public async Task<string> RedeemAsync(string code, string verifier, CancellationToken cancellationToken) =>
        (await _server.CallAsync(ServiceCalls.RedeemBrowserSignIn, new RedeemBody(code, verifier), null, cancellationToken)
            .ConfigureAwait(false)).AccountToken;

    /// <summary>Ends every wait; the server lets the sign-ins expire.</summary>
    public void Dispose() => _disposed.Cancel();

    // Any failed wait ends the sign-in with that failure: a server that is down is not asked again and again.
    private async Task<string> WaitForCodeAsync(string state, CancellationTokenSource stop)
    {
        try
        {
            // The server holds a wait for its window; the call's timeout is on top of that.
            var timeout = ServicesProtocol.WaitWindow + _server.RequestTimeout;
            while (true)
            {
                var started = _time.GetUtcNow();
                var answer = await _server.CallAsync(ServiceCalls.WaitBrowserSignIn, new StateBody(state), null, timeout, stop.Token)
                    .ConfigureAwait(false);
                if (answer.Code is { Length: > 0 } code)
                {
                    return code;
                }

                var elapsed = _time.GetUtcNow() - started;
                if (elapsed < LeastWaitSpacing)
                {
                    await Task.Delay(LeastWaitSpacing - elapsed, _time, stop.Token).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            stop.Dispose();
        }
    }

    private void Cancel(string state, string verifier, CancellationTokenSource stop)
    {
        try
        {
            if (stop.IsCancellationRequested)
            {
                return;
            }

            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The wait had already ended with a code or a failure; there is nothing to cancel.
            return;
        }

        _ = SendCancelAsync(state, verifier);
    }

    private async Task SendCancelAsync(string state, string verifier)
    {
        try
        {
            await _server.CallAsync(ServiceCalls.CancelBrowserSignIn, new CancelSignInBody(state, verifier), null, CancellationToken.None)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is ServiceRequestException or ObjectDisposedException or OperationCanceledException)
        {
            // The sign-in expires on the server by itself; the wait here has ended either way.
            _log.Info($"The cancelled browser sign-in could not be cancelled on {_server.Description} ({e.Message}); it will expire there.");
        }
    }
}
