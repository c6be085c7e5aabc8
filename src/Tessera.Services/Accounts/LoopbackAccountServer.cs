/*
 * Runs a minimal HTTP/1.1 server over a TcpListener and offers it to the kit as a browser sign-in.
 * The constructor binds the port, builds the pages around an in-memory store and starts the accept
 * loop, which hands each connection to its own ServeAsync. There one request is read, checked for
 * its host and its peer, routed to the pages and answered, and the connection closes. The kit's
 * side, Begin, Cancel and RedeemAsync, works on the same store and pages, so a code produced by a
 * browser request ends the wait on the kit's ticket. Dispose stops the loop and cancels the waits
 * still open.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Services.Accounts;

/// <summary>
/// Serves the account pages on 127.0.0.1 at a random port, for the game's own services. The
/// sign-in address is handed to the browser on a command line that any user of the computer can
/// read, so besides the pages' own checks they answer only the game's own user where the system
/// tells (<see cref="ILoopbackPeerCheck"/>).
/// </summary>
internal sealed class LoopbackAccountServer : IBrowserSignIn
{
    internal static readonly TimeSpan PendingLifetime = AccountSignInPages.PendingLifetime;
    private const int MaxHeaderBytes = 16 * 1024;
    private const int MaxBodyBytes = 16 * 1024;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly ILoopbackPeerCheck _peers;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly AccountSignInPages _pages;
    private readonly InMemoryBrowserSignInStore _signIns;

    public LoopbackAccountServer(IAccountDirectory accounts, ServiceFaults faults, ILoopbackPeerCheck peers, TimeProvider time)
    {
        _peers = peers;
        // Port 0 lets the system choose a free port, which is known only after Start; the pages
        // need it for their address, so they are built afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _signIns = new InMemoryBrowserSignInStore(time);
        _pages = new AccountSignInPages(new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/")), _signIns, new PasswordThrottle(time), accounts, faults, time,
            string.Create(CultureInfo.InvariantCulture, $"localhost:{port}"));
        // Started last, since a connection may be served at once and needs the pages and the store
        // in place. The task is not awaited; the loop ends through _stop.
        _ = AcceptLoopAsync();
    }

    public Uri BaseAddress => _pages.BaseAddress;

    public Uri PortalAddress => _pages.PortalAddress;

    /// <summary>A pending sign-in for the kit that holds the verifier whose hash is <paramref name="challenge"/>.</summary>
    public PendingBrowserSignIn Begin(string challenge, bool isSignUp)
    {
        // NewSignIn only creates the sign-in; until Add has run, the store cannot find it by its
        // state and no expiry timer is running.
        var pending = _pages.NewSignIn(challenge, isSignUp);
        _signIns.Add(pending);
        return pending;
    }

    public void Cancel(PendingBrowserSignIn pending) => _signIns.Cancel(pending);

    public Task<BrowserSignInTicket> BeginAsync(string challenge, bool isSignUp, CancellationToken cancellationToken)
    {
        var pending = Begin(challenge, isSignUp);
        // The verifier passed to the ticket's Cancel is ignored: the delegate already holds this
        // very sign-in, in the same process.
        return Task.FromResult(new BrowserSignInTicket(pending.Address, pending.Completion.Task, _ => _signIns.Cancel(pending)));
    }

    public Task<string> RedeemAsync(string code, string verifier, CancellationToken cancellationToken) =>
        _pages.RedeemAsync(code, verifier, cancellationToken);

    public void Dispose()
    {
        // Cancelled before the listener stops, so that when the pending accept breaks off, the
        // loop sees the stop and returns instead of trying again. Requests under way are linked to
        // the same token.
        _stop.Cancel();
        _listener.Stop();
        _signIns.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The same exceptions can come from a shutdown or from one failed connection; only
                // the stop flag tells them apart, and without a stop the loop goes on accepting.
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                continue;
            }

            // Not awaited, so a slow browser does not hold up the next connection. ServeAsync
            // catches its own exceptions, so none is left unobserved.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                // One limit of 15 s spans reading the request and writing the answer, and Dispose
                // ends both early through the link. When it runs out, the browser gets a closed
                // connection, not an error page.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(RequestTimeout);
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, timeout.Token).ConfigureAwait(false);
                // A null request means it was malformed, too large or cut short, and is answered
                // with 400. The socket's own end points are passed on because the peer check looks
                // the connection up by both.
                var response = request is null
                    ? new PageResponse(400, "Bad Request", AccountPages.Message("Bad request", "The request could not be read."))
                    : await RouteAsync(request, (IPEndPoint)client.Client.LocalEndPoint!, (IPEndPoint)client.Client.RemoteEndPoint!).ConfigureAwait(false);
                await WriteResponseAsync(stream, response, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A browser that went away, was too slow or sent nonsense costs only its own
                // connection; the listener and the pending sign-ins carry on.
            }
        }
    }

    private async Task<PageResponse> RouteAsync(PageRequest request, IPEndPoint server, IPEndPoint client)
    {
        // The host check comes first because it needs only the request, while the peer check may
        // read system tables.
        if (_pages.RefuseForeignHost(request) is { } refused)
        {
            return refused;
        }

        // Only OtherUser is refused. Unknown goes on to the pages, so systems that do not tell a
        // connection's owner can still sign in.
        if (_peers.Check(server, client) == PeerOwner.OtherUser)
        {
            return AccountSignInPages.Forbidden("These pages answer only the user who is playing the game.");
        }

        return await _pages.RouteAsync(request).ConfigureAwait(false);
    }

    private static async Task<PageRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        // Room for the largest header block and the largest body together, so the reads below
        // never need to grow it.
        var buffer = new byte[MaxHeaderBytes + 4 + MaxBodyBytes];
        var length = 0;
        var headerEnd = -1;
        while (headerEnd < 0)
        {
            // The header block, with its closing blank line, must fit in 16,384 bytes; if they are
            // used up without that line, the request is refused.
            if (length >= MaxHeaderBytes)
            {
                return null;
            }

            var read = await stream.ReadAsync(buffer.AsMemory(length, MaxHeaderBytes - length), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
            // Searches from the start each time, so a blank line split between two reads is still
            // found. Bytes after it are the start of the body and stay in the buffer.
            headerEnd = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
        }

        var lines = Encoding.ASCII.GetString(buffer, 0, headerEnd).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        // Exactly method, target and version, as in "GET /path HTTP/1.1".
        if (requestLine.Length != 3)
        {
            return null;
        }

        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                // Names are lower-cased because the dictionary compares ordinally, so lookups must
                // use lower case. When a header is repeated, the first value stands.
                headers.TryAdd(line[..colon].Trim().ToLowerInvariant(), line[(colon + 1)..].Trim());
            }
        }

        var contentLength = 0;
        // NumberStyles.None takes digits only, so "-1" and "+5" are refused, as is a number too
        // large for an int. Without the header the length stays 0 and no body is read.
        if (headers.TryGetValue("content-length", out var declared)
            && (!int.TryParse(declared, NumberStyles.None, CultureInfo.InvariantCulture, out contentLength) || contentLength > MaxBodyBytes))
        {
            return null;
        }

        var bodyStart = headerEnd + 4;
        // Counts body bytes that came with the headers: with bodyStart 500, contentLength 80 and
        // length 530, 30 are here and the next read asks for at most 50.
        while (length - bodyStart < contentLength)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length, bodyStart + contentLength - length), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
        }

        var target = requestLine[1];
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? target : target[..question];
        var query = question < 0 ? new Dictionary<string, string>() : PageRequest.ParseFields(target[(question + 1)..]);
        var body = Encoding.UTF8.GetString(buffer, bodyStart, contentLength);
        return new PageRequest(requestLine[0], path, query, headers, body);
    }

    private static async Task WriteResponseAsync(NetworkStream stream, PageResponse response, CancellationToken cancellationToken)
    {
        // Encoded before the head is written, because Content-Length counts bytes, not characters:
        // "é" is one character but two bytes in UTF-8.
        var body = Encoding.UTF8.GetBytes(response.Html);
        // "same-origin", not "no-referrer": under no-referrer browsers send "Origin: null" with the
        // page's own form, and the Origin check would refuse it. No request leaves for another site.
        var head =
            $"HTTP/1.1 {response.Status.ToString(CultureInfo.InvariantCulture)} {response.Reason}\r\n" +
            string.Concat(response.Headers.Select(header => header + "\r\n")) +
            "Content-Type: text/html; charset=utf-8\r\n" +
            $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\n" +
            "Cache-Control: no-store\r\n" +
            "Referrer-Policy: same-origin\r\n" +
            "X-Frame-Options: DENY\r\n" +
            "Content-Security-Policy: default-src 'none'; style-src 'unsafe-inline'; form-action 'self'\r\n" +
            "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancellationToken).ConfigureAwait(false);
        await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }
}
