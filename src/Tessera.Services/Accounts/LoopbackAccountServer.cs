using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Services.Accounts;

/// <summary>
/// The player-account pages on 127.0.0.1 at a random port: the sign-in page, which completes a
/// pending browser sign-in when it posts back with that sign-in's one-time state, and the portal.
/// </summary>
internal sealed class LoopbackAccountServer : IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;
    private const int MaxBodyBytes = 16 * 1024;
    private const int MinNameLength = 3;
    private const int MaxNameLength = 32;
    private const int MinPasswordLength = 8;
    private const int MaxPasswordLength = 128;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly EmbeddedBackend _backend;
    private readonly ServiceFaults _faults;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, PendingBrowserSignIn> _pending = new(StringComparer.Ordinal);
    private readonly string[] _allowedHosts;

    public LoopbackAccountServer(EmbeddedBackend backend, ServiceFaults faults)
    {
        _backend = backend;
        _faults = faults;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));
        // Only our own address: a page on another site that resolves its name to 127.0.0.1 is refused.
        _allowedHosts = [string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{port}"), string.Create(CultureInfo.InvariantCulture, $"localhost:{port}")];
        _ = AcceptLoopAsync();
    }

    public Uri BaseAddress { get; }

    public PendingBrowserSignIn Begin(bool isSignUp)
    {
        var state = SecretTokens.NewToken();
        var pending = new PendingBrowserSignIn(state, isSignUp, new Uri(BaseAddress, "signin?state=" + Uri.EscapeDataString(state)));
        _pending[state] = pending;
        return pending;
    }

    public void Cancel(PendingBrowserSignIn pending)
    {
        if (_pending.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(pending.State, pending)))
        {
            pending.Completion.TrySetCanceled();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var pending in _pending.Values)
        {
            Cancel(pending);
        }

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
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                continue;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(RequestTimeout);
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, timeout.Token).ConfigureAwait(false);
                var response = request is null
                    ? new LoopbackResponse(400, "Bad Request", AccountPages.Message("Bad request", "The request could not be read."))
                    : await RouteAsync(request).ConfigureAwait(false);
                await WriteResponseAsync(stream, response, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A browser that went away, was too slow or sent nonsense costs only its own
                // connection; the listener and the pending sign-ins carry on.
            }
        }
    }

    private async Task<LoopbackResponse> RouteAsync(LoopbackRequest request)
    {
        if (!_allowedHosts.Contains(request.Header("host"), StringComparer.OrdinalIgnoreCase))
        {
            return new LoopbackResponse(400, "Bad Request", AccountPages.Message("Bad request", "This page is served for this computer only."));
        }

        return (request.Method, request.Path) switch
        {
            ("GET", "/signin") => ShowSignIn(request),
            ("POST", "/signin") => await CompleteSignInAsync(request).ConfigureAwait(false),
            ("GET", "/portal") => Ok(AccountPages.Portal(null)),
            ("POST", "/portal") => ShowPortal(request),
            _ => new LoopbackResponse(404, "Not Found", AccountPages.Message("Not found", "There is no such page.")),
        };
    }

    private LoopbackResponse ShowSignIn(LoopbackRequest request) =>
        _pending.TryGetValue(request.Query.GetValueOrDefault("state") ?? "", out var pending)
            ? Ok(AccountPages.SignIn(pending, null))
            : Expired();

    private async Task<LoopbackResponse> CompleteSignInAsync(LoopbackRequest request)
    {
        var form = request.Form();
        if (!_pending.TryGetValue(form.GetValueOrDefault("state") ?? "", out var pending))
        {
            return Expired();
        }

        var name = form.GetValueOrDefault("name") ?? "";
        var password = form.GetValueOrDefault("password") ?? "";
        if (CheckCredentials(name, password) is { } problem)
        {
            return Ok(AccountPages.SignIn(pending, problem));
        }

        string? token;
        try
        {
            await _faults.BeforeAsync(ServiceOperation.CompleteBrowserSignIn).ConfigureAwait(false);
            token = _backend.SignInToAccount(name, password);
        }
        catch (Exception e)
        {
            if (_pending.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(pending.State, pending)))
            {
                pending.Completion.TrySetException(e);
            }

            return new LoopbackResponse(503, "Service Unavailable",
                AccountPages.Message("Sign-in failed", "The sign-in could not be completed. Return to the game and try again."));
        }

        if (token is null)
        {
            return Ok(AccountPages.SignIn(pending, "The name or password is wrong."));
        }

        // The state is used once: a second post with it finds nothing pending.
        if (!_pending.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(pending.State, pending)))
        {
            return Expired();
        }

        pending.Completion.TrySetResult(token);
        return Ok(AccountPages.SignedIn(name));
    }

    private LoopbackResponse ShowPortal(LoopbackRequest request)
    {
        var form = request.Form();
        try
        {
            var view = _backend.GetAccountPortal(form.GetValueOrDefault("name") ?? "", form.GetValueOrDefault("password") ?? "");
            return Ok(view is null ? AccountPages.Portal("The name or password is wrong.") : AccountPages.PortalAccount(view));
        }
        catch (ServiceRequestException)
        {
            return new LoopbackResponse(503, "Service Unavailable", AccountPages.Message("Unavailable", "The account cannot be shown right now."));
        }
    }

    private static string? CheckCredentials(string name, string password)
    {
        if (name.Length is < MinNameLength or > MaxNameLength)
        {
            return $"The name must be {MinNameLength} to {MaxNameLength} characters long.";
        }

        return password.Length is < MinPasswordLength or > MaxPasswordLength
            ? $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters long."
            : null;
    }

    private static LoopbackResponse Ok(string html) => new(200, "OK", html);

    private static LoopbackResponse Expired() => new(400, "Bad Request",
        AccountPages.Message("Sign-in link expired", "This sign-in link is no longer valid. Start the sign-in again from the game."));

    private static async Task<LoopbackRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxHeaderBytes + 4 + MaxBodyBytes];
        var length = 0;
        var headerEnd = -1;
        while (headerEnd < 0)
        {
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
            headerEnd = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
        }

        var lines = Encoding.ASCII.GetString(buffer, 0, headerEnd).Split("\r\n");
        var requestLine = lines[0].Split(' ');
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
                headers.TryAdd(line[..colon].Trim().ToLowerInvariant(), line[(colon + 1)..].Trim());
            }
        }

        var contentLength = 0;
        if (headers.TryGetValue("content-length", out var declared)
            && (!int.TryParse(declared, NumberStyles.None, CultureInfo.InvariantCulture, out contentLength) || contentLength > MaxBodyBytes))
        {
            return null;
        }

        var bodyStart = headerEnd + 4;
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
        var query = question < 0 ? new Dictionary<string, string>() : LoopbackRequest.ParseFields(target[(question + 1)..]);
        var body = Encoding.UTF8.GetString(buffer, bodyStart, contentLength);
        return new LoopbackRequest(requestLine[0], path, query, headers, body);
    }

    private static async Task WriteResponseAsync(NetworkStream stream, LoopbackResponse response, CancellationToken cancellationToken)
    {
        var body = Encoding.UTF8.GetBytes(response.Html);
        var head =
            $"HTTP/1.1 {response.Status.ToString(CultureInfo.InvariantCulture)} {response.Reason}\r\n" +
            "Content-Type: text/html; charset=utf-8\r\n" +
            $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\n" +
            "Cache-Control: no-store\r\n" +
            "Referrer-Policy: no-referrer\r\n" +
            "X-Frame-Options: DENY\r\n" +
            "Content-Security-Policy: default-src 'none'; style-src 'unsafe-inline'; form-action 'self'\r\n" +
            "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancellationToken).ConfigureAwait(false);
        await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }
}
