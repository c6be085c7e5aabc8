using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Services.Accounts;

/// <summary>
/// The player-account pages, the sign-in page and the portal, whoever serves them: the game on
/// this computer or the services server. A sign-in's state travels in an address others may see,
/// so the state alone completes nothing: a sign-in belongs to the first browser that opens it,
/// posts must come from the page itself (Origin), a pending sign-in lasts a few minutes and is
/// used once, and what it yields is a one-time code that only the kit, with the verifier it never
/// hands out, can turn into an account token.
/// </summary>
internal sealed class AccountSignInPages
{
    internal static readonly TimeSpan PendingLifetime = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(1);
    private const int MinNameLength = 3;
    private const int MaxNameLength = 32;
    private const int MinPasswordLength = 8;
    private const int MaxPasswordLength = 128;
    private const string WrongPassword = "The name or password is wrong.";
    private const string NameTaken = "That name already has an account. Sign in with its password, or choose another name.";

    private readonly IAccountDirectory _accounts;
    private readonly ServiceFaults _faults;
    private readonly TimeProvider _time;
    private readonly IBrowserSignInStore _store;
    private readonly IPasswordThrottle _throttle;
    private readonly string[] _allowedHosts;
    private readonly string[] _allowedOrigins;

    /// <param name="baseAddress">Where the browser reaches the pages.</param>
    /// <param name="store">Where the pending sign-ins and their codes are kept.</param>
    /// <param name="throttle">Where wrong passwords are counted, by account name.</param>
    /// <param name="otherHosts">Other host:port names the pages answer to (such as localhost for 127.0.0.1).</param>
    public AccountSignInPages(Uri baseAddress, IBrowserSignInStore store, IPasswordThrottle throttle, IAccountDirectory accounts, ServiceFaults faults, TimeProvider time, params string[] otherHosts)
    {
        BaseAddress = baseAddress;
        _store = store;
        _accounts = accounts;
        _faults = faults;
        _time = time;
        _throttle = throttle;
        // Only our own names: a page on another site that resolves its name to our address is refused.
        _allowedHosts = [baseAddress.Authority, .. otherHosts];
        _allowedOrigins = [.. _allowedHosts.Select(host => baseAddress.Scheme + "://" + host)];
    }

    public Uri BaseAddress { get; }

    public Uri PortalAddress => new(BaseAddress, "portal");

    /// <summary>The browser's cookie of one sign-in; sent only over TLS when browsers reach the pages that way.</summary>
    internal static string SignInCookie(Uri baseAddress, string name, string value) =>
        $"Set-Cookie: {name}={value}; Path=/signin; HttpOnly; SameSite=Strict"
        + (baseAddress.Scheme == Uri.UriSchemeHttps ? "; Secure" : "");

    /// <summary>
    /// A new sign-in for the kit that holds the verifier whose hash is <paramref name="challenge"/>;
    /// it is pending once the store keeps it.
    /// </summary>
    public PendingBrowserSignIn NewSignIn(string challenge, bool isSignUp)
    {
        var state = SecretTokens.NewToken();
        return new PendingBrowserSignIn(state, challenge, isSignUp, SignInAddress(BaseAddress, state), _time.GetUtcNow() + PendingLifetime);
    }

    /// <summary>The page of the sign-in of <paramref name="state"/>, under the pages at <paramref name="baseAddress"/>.</summary>
    internal static Uri SignInAddress(Uri baseAddress, string state) => new(baseAddress, "signin?state=" + Uri.EscapeDataString(state));

    /// <summary>
    /// Turns a code that the page gave this kit into an account token. The code is spent by the
    /// first try, right or wrong, and only the verifier behind the sign-in's challenge redeems it.
    /// </summary>
    public async Task<string> RedeemAsync(string code, string verifier, CancellationToken cancellationToken = default)
    {
        var issued = string.IsNullOrEmpty(code) ? null : await _store.TakeCodeAsync(code, cancellationToken).ConfigureAwait(false);
        if (issued is null
            || issued.ExpiresAt <= _time.GetUtcNow()
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(SecretTokens.Hash(verifier ?? "")), Encoding.ASCII.GetBytes(issued.Challenge)))
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidAccountToken, "The browser sign-in could not be redeemed.");
        }

        return await _accounts.IssueAccountTokenAsync(issued.AccountId, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The failure of a sign-in that expired before its page was completed.</summary>
    internal static ServiceRequestException ExpiredFailure() =>
        new(ServiceErrorCode.Unknown, "The browser sign-in expired before it was completed.");

    /// <summary>A request that names a host other than the pages' own; null when the host is theirs.</summary>
    public PageResponse? RefuseForeignHost(PageRequest request) =>
        _allowedHosts.Contains(request.Header("host"), StringComparer.OrdinalIgnoreCase)
            ? null
            : new PageResponse(400, "Bad Request", AccountPages.Message("Bad request", "These pages are not served under that name."));

    /// <summary>Answers a request whose host was checked.</summary>
    public async Task<PageResponse> RouteAsync(PageRequest request)
    {
        // A form posted from a page of any other site (or from no page) is refused; the pages post only to themselves.
        if (request.Method == "POST" && !_allowedOrigins.Contains(request.Header("origin"), StringComparer.OrdinalIgnoreCase))
        {
            return Forbidden("This form can only be sent from the page the game opened.");
        }

        return (request.Method, request.Path) switch
        {
            ("GET", "/signin") => await ShowSignInAsync(request).ConfigureAwait(false),
            ("POST", "/signin") => await CompleteSignInAsync(request).ConfigureAwait(false),
            ("GET", "/portal") => Ok(AccountPages.Portal(null)),
            ("POST", "/portal") => await ShowPortalAsync(request).ConfigureAwait(false),
            _ => new PageResponse(404, "Not Found", AccountPages.Message("Not found", "There is no such page.")),
        };
    }

    internal static PageResponse Forbidden(string text) => new(403, "Forbidden", AccountPages.Message("Not allowed", text));

    /// <summary>
    /// The first browser to open the page claims the sign-in with a cookie; only it can post the
    /// form. Reloads in that browser show the page again; any other client is refused.
    /// </summary>
    private async Task<PageResponse> ShowSignInAsync(PageRequest request)
    {
        if (await LiveAsync(request.Query.GetValueOrDefault("state")).ConfigureAwait(false) is not { } pending)
        {
            return Expired();
        }

        if (pending.BrowserHash is null)
        {
            var cookie = SecretTokens.NewToken();
            // Another browser may have claimed it since it was read: then this one is not the claimant.
            return await _store.ClaimAsync(pending, SecretTokens.Hash(cookie)).ConfigureAwait(false)
                ? Ok(AccountPages.SignIn(pending, null)) with
                {
                    Headers = [SignInCookie(BaseAddress, pending.CookieName, cookie)],
                }
                : AlreadyOpened();
        }

        return IsClaimant(request, pending) ? Ok(AccountPages.SignIn(pending, null)) : AlreadyOpened();
    }

    private async Task<PageResponse> CompleteSignInAsync(PageRequest request)
    {
        var form = request.Form();
        if (await LiveAsync(form.GetValueOrDefault("state")).ConfigureAwait(false) is not { } pending)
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
        if (!signUp && await TooManyWrongPasswordsAsync(name).ConfigureAwait(false) is { } wait)
        {
            return wait with { Html = AccountPages.SignIn(pending, wait.Html, name) };
        }

        string? accountId;
        try
        {
            await _faults.BeforeAsync(ServiceOperation.CompleteBrowserSignIn).ConfigureAwait(false);
            accountId = signUp
                ? await _accounts.CreateAccountAsync(name, password).ConfigureAwait(false)
                : await CheckPasswordAsync(name, password).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            try
            {
                await _store.FailAsync(pending, e).ConfigureAwait(false);
            }
            catch (ServiceRequestException)
            {
                // The store is out of reach as well; the sign-in expires there by itself.
            }

            return new PageResponse(503, "Service Unavailable",
                AccountPages.Message("Sign-in failed", "The sign-in could not be completed. Return to the game and try again."));
        }

        if (accountId is null)
        {
            return Ok(AccountPages.SignIn(pending, signUp ? NameTaken : WrongPassword, name));
        }

        // The state is used once: a second post with it finds nothing pending.
        return await _store.CompleteAsync(pending, accountId, SecretTokens.NewToken(), _time.GetUtcNow() + CodeLifetime).ConfigureAwait(false)
            ? Ok(AccountPages.SignedIn(name))
            : Expired();
    }

    /// <summary>The pending sign-in of a state, while it lasts.</summary>
    private async Task<PendingBrowserSignIn?> LiveAsync(string? state) =>
        string.IsNullOrEmpty(state) ? null : await _store.FindAsync(state).ConfigureAwait(false);

    private static bool IsClaimant(PageRequest request, PendingBrowserSignIn pending)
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

    private async Task<PageResponse> ShowPortalAsync(PageRequest request)
    {
        var form = request.Form();
        var name = form.GetValueOrDefault("name") ?? "";
        if (await TooManyWrongPasswordsAsync(name).ConfigureAwait(false) is { } wait)
        {
            return wait with { Html = AccountPages.Portal(wait.Html) };
        }

        try
        {
            return await CheckPasswordAsync(name, form.GetValueOrDefault("password") ?? "").ConfigureAwait(false) is { } accountId
                ? Ok(AccountPages.PortalAccount(await _accounts.GetAccountPortalAsync(accountId).ConfigureAwait(false)))
                : Ok(AccountPages.Portal(WrongPassword));
        }
        catch (ServiceRequestException)
        {
            return new PageResponse(503, "Service Unavailable", AccountPages.Message("Unavailable", "The account cannot be shown right now."));
        }
    }

    /// <summary>The account of a right password; a wrong one counts against the name in the throttle.</summary>
    private async Task<string?> CheckPasswordAsync(string name, string password)
    {
        var accountId = await _accounts.FindAccountAsync(name, password).ConfigureAwait(false);
        if (accountId is null)
        {
            await _throttle.FailedAsync(name).ConfigureAwait(false);
        }
        else
        {
            await _throttle.SucceededAsync(name).ConfigureAwait(false);
        }

        return accountId;
    }

    /// <summary>
    /// A 429 whose Html is the text to show, while the name is locked out; the password is not
    /// checked then, so guesses made during the lock-out tell nothing.
    /// </summary>
    private async Task<PageResponse?> TooManyWrongPasswordsAsync(string name)
    {
        var wait = await _throttle.WaitForAsync(name).ConfigureAwait(false);
        if (wait <= TimeSpan.Zero)
        {
            return null;
        }

        var seconds = ((long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return new PageResponse(429, "Too Many Requests", $"Too many wrong passwords for this name. Try again in {seconds} s.")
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

        // PostgreSQL's text cannot hold it; refused alike on every database.
        if (name.Contains('\0', StringComparison.Ordinal) || password.Contains('\0', StringComparison.Ordinal))
        {
            return "The name and password cannot hold a NUL character.";
        }

        return password.Length is < MinPasswordLength or > MaxPasswordLength
            ? $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters long."
            : null;
    }

    private static PageResponse Ok(string html) => new(200, "OK", html);

    private static PageResponse AlreadyOpened() => Forbidden(
        "This sign-in page was opened in another browser. Start the sign-in again from the game.");

    private static PageResponse Expired() => new(400, "Bad Request",
        AccountPages.Message("Sign-in link expired", "This sign-in link is no longer valid. Start the sign-in again from the game."));
}
