using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Services.Accounts;

/// <summary>
/// The player-account pages on 127.0.0.1 at a random port: the sign-in page and the portal.
/// The sign-in address is handed to the browser on a command line that any user of the computer
/// can read, so its state alone completes nothing: the pages answer only the game's own user
/// where the system tells (<see cref="ILoopbackPeerCheck"/>), a sign-in belongs to the first
/// browser that opens it, posts must come from the page itself (Origin), a pending sign-in lasts
/// a few minutes and is used once, and what it yields is a one-time code that only the kit, with
/// the verifier it never hands out, can turn into an account token.
/// </summary>
internal sealed class LoopbackAccountServer : IDisposable
{
    internal static readonly TimeSpan PendingLifetime = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(1);
    private const int MaxHeaderBytes = 16 * 1024;
    private const int MaxBodyBytes = 16 * 1024;
    private const int MinNameLength = 3;
    private const int MaxNameLength = 32;
    private const int MinPasswordLength = 8;
    private const int MaxPasswordLength = 128;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly EmbeddedBackend _backend;
    private readonly ServiceFaults _faults;
    private readonly ILoopbackPeerCheck _peers;
    private readonly TimeProvider _time;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, PendingBrowserSignIn> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, IssuedCode> _codes = new(StringComparer.Ordinal);
    private const string WrongPassword = "The name or password is wrong.";
    private const string NameTaken = "That name already has an account. Sign in with its password, or choose another name.";
    private readonly PasswordThrottle _throttle;
    private readonly string[] _allowedHosts;
    private readonly string[] _allowedOrigins;

    public LoopbackAccountServer(EmbeddedBackend backend, ServiceFaults faults, ILoopbackPeerCheck peers)
    {
        _backend = backend;
        _faults = faults;
        _peers = peers;
        _time = backend.Time;
        _throttle = new PasswordThrottle(_time);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));
        // Only our own address: a page on another site that resolves its name to 127.0.0.1 is refused.
        _allowedHosts = [string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{port}"), string.Create(CultureInfo.InvariantCulture, $"localhost:{port}")];
        _allowedOrigins = [.. _allowedHosts.Select(host => "http://" + host)];
        _ = AcceptLoopAsync();
    }

    public Uri BaseAddress { get; }

    /// <summary>A pending sign-in for the kit that holds the verifier whose hash is <paramref name="challenge"/>.</summary>
    public PendingBrowserSignIn Begin(string challenge, bool isSignUp)
    {
        var state = SecretTokens.NewToken();
        var pending = new PendingBrowserSignIn(state, challenge, isSignUp,
            new Uri(BaseAddress, "signin?state=" + Uri.EscapeDataString(state)), _time.GetUtcNow() + PendingLifetime);
        // The clock decides expiry at every request; the timer only ends the kit's wait when no request comes.
        pending.ExpiryTimer = _time.CreateTimer(static p =>
        {
            var (server, expired) = ((LoopbackAccountServer, PendingBrowserSignIn))p!;
            server.Expire(expired);
        }, (this, pending), PendingLifetime, Timeout.InfiniteTimeSpan);
        _pending[state] = pending;
        return pending;
    }

    public void Cancel(PendingBrowserSignIn pending)
    {
        if (Remove(pending))
        {
            pending.Completion.TrySetCanceled();
        }
    }

    /// <summary>
    /// Turns a code that the page gave this kit into an account token. The code is spent by the
    /// first try, right or wrong, and only the verifier behind the sign-in's challenge redeems it.
    /// </summary>
    public string Redeem(string code, string verifier)
    {
        if (!_codes.TryRemove(SecretTokens.Hash(code), out var issued)
            || issued.ExpiresAt <= _time.GetUtcNow()
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(SecretTokens.Hash(verifier)), Encoding.ASCII.GetBytes(issued.Challenge)))
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidAccountToken, "The browser sign-in could not be redeemed.");
        }

        return _backend.IssueAccountToken(issued.AccountId);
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

    private bool Expire(PendingBrowserSignIn pending)
    {
        if (!Remove(pending))
        {
            return false;
        }

        pending.Completion.TrySetException(new ServiceRequestException(ServiceErrorCode.Unknown,
            "The browser sign-in expired before it was completed."));
        return true;
    }

    private bool Remove(PendingBrowserSignIn pending)
    {
        if (!_pending.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(pending.State, pending)))
        {
            return false;
        }

        pending.ExpiryTimer?.Dispose();
        return true;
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

    private async Task<LoopbackResponse> RouteAsync(LoopbackRequest request, IPEndPoint server, IPEndPoint client)
    {
        if (!_allowedHosts.Contains(request.Header("host"), StringComparer.OrdinalIgnoreCase))
        {
            return new LoopbackResponse(400, "Bad Request", AccountPages.Message("Bad request", "This page is served for this computer only."));
        }

        if (_peers.Check(server, client) == PeerOwner.OtherUser)
        {
            return Forbidden("These pages answer only the user who is playing the game.");
        }

        // A form posted from a page of any other site (or from no page) is refused; the pages post only to themselves.
        if (request.Method == "POST" && !_allowedOrigins.Contains(request.Header("origin"), StringComparer.OrdinalIgnoreCase))
        {
            return Forbidden("This form can only be sent from the page the game opened.");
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

    /// <summary>
    /// The first browser to open the page claims the sign-in with a cookie; only it can post the
    /// form. Reloads in that browser show the page again; any other client is refused.
    /// </summary>
    private LoopbackResponse ShowSignIn(LoopbackRequest request)
    {
        if (Live(request.Query.GetValueOrDefault("state")) is not { } pending)
        {
            return Expired();
        }

        lock (pending)
        {
            if (pending.BrowserHash is null)
            {
                var cookie = SecretTokens.NewToken();
                pending.BrowserHash = SecretTokens.Hash(cookie);
                return Ok(AccountPages.SignIn(pending, null)) with
                {
                    Headers = [$"Set-Cookie: {pending.CookieName}={cookie}; Path=/signin; HttpOnly; SameSite=Strict"],
                };
            }
        }

        return IsClaimant(request, pending) ? Ok(AccountPages.SignIn(pending, null)) : AlreadyOpened();
    }

    private async Task<LoopbackResponse> CompleteSignInAsync(LoopbackRequest request)
    {
        var form = request.Form();
        if (Live(form.GetValueOrDefault("state")) is not { } pending)
        {
            return Expired();
        }

        if (!IsClaimant(request, pending))
        {
            return AlreadyOpened();
        }

        var name = form.GetValueOrDefault("name") ?? "";
        var password = form.GetValueOrDefault("password") ?? "";
        if (CheckCredentials(name, password) is { } problem)
        {
            return Ok(AccountPages.SignIn(pending, problem, name));
        }

        var signUp = form.GetValueOrDefault("action") == "signup";
        if (!signUp && TooManyWrongPasswords(name) is { } wait)
        {
            return wait with { Html = AccountPages.SignIn(pending, wait.Html, name) };
        }

        string? accountId;
        try
        {
            await _faults.BeforeAsync(ServiceOperation.CompleteBrowserSignIn).ConfigureAwait(false);
            accountId = signUp ? _backend.CreateAccount(name, password) : CheckPassword(name, password);
        }
        catch (Exception e)
        {
            if (Remove(pending))
            {
                pending.Completion.TrySetException(e);
            }

            return new LoopbackResponse(503, "Service Unavailable",
                AccountPages.Message("Sign-in failed", "The sign-in could not be completed. Return to the game and try again."));
        }

        if (accountId is null)
        {
            return Ok(AccountPages.SignIn(pending, signUp ? NameTaken : WrongPassword, name));
        }

        // The state is used once: a second post with it finds nothing pending.
        if (!Remove(pending))
        {
            return Expired();
        }

        pending.Completion.TrySetResult(IssueCode(accountId, pending.Challenge));
        return Ok(AccountPages.SignedIn(name));
    }

    /// <summary>The pending sign-in of a state, while it lasts; an expired one is ended here.</summary>
    private PendingBrowserSignIn? Live(string? state)
    {
        if (state is null || !_pending.TryGetValue(state, out var pending))
        {
            return null;
        }

        if (pending.ExpiresAt <= _time.GetUtcNow())
        {
            Expire(pending);
            return null;
        }

        return pending;
    }

    private static bool IsClaimant(LoopbackRequest request, PendingBrowserSignIn pending)
    {
        string? claimed;
        lock (pending)
        {
            claimed = pending.BrowserHash;
        }

        var cookie = request.Cookie(pending.CookieName);
        return claimed is not null && cookie is not null
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(SecretTokens.Hash(cookie)), Encoding.ASCII.GetBytes(claimed));
    }

    private string IssueCode(string accountId, string challenge)
    {
        var now = _time.GetUtcNow();
        foreach (var (hash, issued) in _codes)
        {
            if (issued.ExpiresAt <= now)
            {
                _codes.TryRemove(hash, out _);
            }
        }

        var code = SecretTokens.NewToken();
        _codes[SecretTokens.Hash(code)] = new IssuedCode(accountId, challenge, now + CodeLifetime);
        return code;
    }

    private LoopbackResponse ShowPortal(LoopbackRequest request)
    {
        var form = request.Form();
        var name = form.GetValueOrDefault("name") ?? "";
        if (TooManyWrongPasswords(name) is { } wait)
        {
            return wait with { Html = AccountPages.Portal(wait.Html) };
        }

        try
        {
            return CheckPassword(name, form.GetValueOrDefault("password") ?? "") is { } accountId
                ? Ok(AccountPages.PortalAccount(_backend.GetAccountPortal(accountId)))
                : Ok(AccountPages.Portal(WrongPassword));
        }
        catch (ServiceRequestException)
        {
            return new LoopbackResponse(503, "Service Unavailable", AccountPages.Message("Unavailable", "The account cannot be shown right now."));
        }
    }

    /// <summary>The account of a right password; a wrong one counts against the name in the throttle.</summary>
    private string? CheckPassword(string name, string password)
    {
        var accountId = _backend.FindAccount(name, password);
        if (accountId is null)
        {
            _throttle.Failed(name);
        }
        else
        {
            _throttle.Succeeded(name);
        }

        return accountId;
    }

    /// <summary>
    /// A 429 whose Html is the text to show, while the name is locked out; the password is not
    /// checked then, so guesses made during the lock-out tell nothing.
    /// </summary>
    private LoopbackResponse? TooManyWrongPasswords(string name)
    {
        var wait = _throttle.WaitFor(name);
        if (wait <= TimeSpan.Zero)
        {
            return null;
        }

        var seconds = ((long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return new LoopbackResponse(429, "Too Many Requests", $"Too many wrong passwords for this name. Try again in {seconds} s.")
        {
            Headers = ["Retry-After: " + seconds],
        };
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

    private static LoopbackResponse Forbidden(string text) => new(403, "Forbidden", AccountPages.Message("Not allowed", text));

    private static LoopbackResponse AlreadyOpened() => Forbidden(
        "This sign-in page was opened in another browser. Start the sign-in again from the game.");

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

    private sealed record IssuedCode(string AccountId, string Challenge, DateTimeOffset ExpiresAt);

    private static async Task WriteResponseAsync(NetworkStream stream, LoopbackResponse response, CancellationToken cancellationToken)
    {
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
