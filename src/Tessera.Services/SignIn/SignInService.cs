using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Services.SignIn;

/// <summary>
/// The sign-in service: anonymous sign-in with a stored session, sign-in and link with a
/// player-account token, player names. Awaited calls resume on the caller's context; the
/// notifications are raised on the context captured at initialisation.
/// </summary>
public sealed class SignInService
{
    private readonly ServiceRuntime _runtime;
    private readonly SessionTokenStore _tokens;
    private volatile SignedInState? _state;
    private volatile SetAsideSession? _setAside;

    internal SignInService(ServiceRuntime runtime, SessionTokenStore tokens)
    {
        _runtime = runtime;
        _tokens = tokens;
    }

    public event Action? SignedIn;

    public event Action<ServiceRequestException>? SignInFailed;

    public event Action? SignedOut;

    /// <summary>The session could not be refreshed; the player is signed out.</summary>
    public event Action? Expired;

    public bool IsSignedIn => _state is not null;

    public string? PlayerId => _state?.PlayerId;

    /// <summary>The signed-in player's access token; keep it in memory only.</summary>
    public string? AccessToken => _state?.AccessToken;

    /// <summary>
    /// The stored session that the last anonymous sign-in moved aside, having signed in a new player in its place;
    /// null when it resumed the stored player or there was none.
    /// </summary>
    public SetAsideSession? SetAsideSession => _setAside;

    /// <summary>The signed-in player's record as of the last sign-in or link.</summary>
    public PlayerInfo? PlayerInfo => _state?.Player;

    /// <summary>
    /// Signs in anonymously. A stored session resumes its player (a linked player comes back as
    /// that player); without one a new player is made and its session stored. A stored session
    /// that is damaged or unknown to the database is moved aside under a dated name and logged,
    /// and a new player is made, so the game always starts.
    /// </summary>
    public async Task SignInAnonymouslyAsync()
    {
        _runtime.EnsureInitialized();
        ThrowIfSignedIn();
        _setAside = null;
        var grant = await SignInAsync(ServiceOperation.SignInAnonymously, async () =>
        {
            var stored = _tokens.Read();
            var token = stored.Token;
            if (stored.Problem is { } problem)
            {
                var aside = _tokens.SetAside("damaged");
                _runtime.Log.Error($"The stored session '{_tokens.FilePath}' cannot be used ({problem}); it is kept as '{aside}' and a new player is signed in.");
                _setAside = new SetAsideSession(_tokens.FilePath, aside, IsUnknownToDatabase: false);
            }

            SignInGrant result;
            try
            {
                result = await _runtime.Backend.SignInAnonymouslyAsync(token);
            }
            catch (SignInException e) when (token is not null && e.ErrorCode == ServiceErrorCode.InvalidSessionToken)
            {
                // The database does not know it (emptied, replaced, or the session was damaged):
                // keep the file for whoever can restore it, and let the game start.
                var aside = _tokens.SetAside("unknown");
                _runtime.Log.Error($"The stored session '{_tokens.FilePath}' is not known to {_runtime.Backend.Description}; it is kept as '{aside}' and a new player is signed in.");
                _setAside = new SetAsideSession(_tokens.FilePath, aside, IsUnknownToDatabase: true);
                token = null;
                result = await _runtime.Backend.SignInAnonymouslyAsync(null);
            }

            if (token != result.SessionToken)
            {
                _tokens.Write(result.SessionToken);
            }

            return result;
        });
        Apply(grant);
        _runtime.Raise(SignedIn);
    }

    /// <summary>Signs in as the player that a player-account token belongs to, and stores that session.</summary>
    public async Task SignInWithAccountAsync(string accountToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountToken);
        _runtime.EnsureInitialized();
        ThrowIfSignedIn();
        var grant = await SignInAsync(ServiceOperation.SignInWithAccount, async () =>
        {
            var result = await _runtime.Backend.SignInWithAccountAsync(accountToken);
            _tokens.Write(result.SessionToken);
            return result;
        });
        Apply(grant);
        _runtime.Raise(SignedIn);
    }

    /// <summary>
    /// Links a player account to the signed-in player. Fails with a <see cref="SignInException"/>
    /// coded <see cref="ServiceErrorCode.AccountAlreadyLinked"/> when the account belongs to another player.
    /// </summary>
    public async Task LinkWithAccountAsync(string accountToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountToken);
        var player = await CallAuthorizedAsync(ServiceOperation.LinkWithAccount, token => _runtime.Backend.LinkAccountAsync(token, accountToken));
        if (_state is { } state && state.PlayerId == player.Id)
        {
            _state = state with { Player = player };
        }
    }

    /// <summary>Signs out; the stored session stays for the next sign-in unless asked to drop it.</summary>
    public void SignOut(bool clearCredentials = false)
    {
        var wasSignedIn = _state is not null;
        _state = null;
        if (clearCredentials)
        {
            _tokens.Clear();
        }

        if (wasSignedIn)
        {
            _runtime.Raise(SignedOut);
        }
    }

    /// <summary>Forgets the stored session, so the next anonymous sign-in makes a new player.</summary>
    public void ClearSessionToken() => _tokens.Clear();

    /// <summary>The player's name with the "#" and suffix the service appends; null when missing and not generated.</summary>
    public Task<string?> ReadPlayerNameAsync(bool generateIfMissing = true) =>
        CallAuthorizedAsync(ServiceOperation.ReadPlayerName, token => _runtime.Backend.ReadPlayerNameAsync(token, generateIfMissing));

    /// <summary>
    /// Stores the name exactly as given; answers it with its new "#" suffix. A name of fewer than 4
    /// or more than 30 UTF-16 units, or with a space, "#", a control character or half a surrogate
    /// pair fails with <see cref="ServiceErrorCode.InvalidArgument"/> and changes nothing.
    /// </summary>
    public Task<string> ChangePlayerNameAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return CallAuthorizedAsync(ServiceOperation.ChangePlayerName, token => _runtime.Backend.ChangePlayerNameAsync(token, name));
    }

    /// <summary>
    /// Runs a backend call for the signed-in player. An expired access token is renewed once
    /// from the session; when that fails the player is signed out and <see cref="Expired"/> raised.
    /// </summary>
    internal async Task<T> CallAuthorizedAsync<T>(string operation, Func<string, Task<T>> work)
    {
        _runtime.EnsureInitialized();
        var state = _state ?? throw new ServiceRequestException(ServiceErrorCode.NotSignedIn, "No player is signed in.");
        try
        {
            return await _runtime.RunAsync(operation, () => work(state.AccessToken));
        }
        catch (ServiceRequestException e) when (e.ErrorCode == ServiceErrorCode.AccessTokenExpired)
        {
        }

        var renewed = await RefreshAsync(state);
        return await _runtime.RunAsync(operation, () => work(renewed.AccessToken));
    }

    private async Task<SignedInState> RefreshAsync(SignedInState expired)
    {
        SignInGrant grant;
        try
        {
            grant = await _runtime.RunAsync(ServiceOperation.RefreshSession, () => _runtime.Backend.SignInAnonymouslyAsync(expired.SessionToken));
        }
        catch (SignInException e)
        {
            if (ReferenceEquals(_state, expired))
            {
                _state = null;
                _runtime.Log.Info("The player session could not be refreshed and expired.");
                _runtime.Raise(Expired);
            }

            throw new SignInException(ServiceErrorCode.AccessTokenExpired, "The player session expired.", e);
        }

        var renewed = new SignedInState(grant.Player.Id, grant.AccessToken, grant.SessionToken, grant.Player);
        if (ReferenceEquals(_state, expired))
        {
            _state = renewed;
        }

        return renewed;
    }

    private async Task<SignInGrant> SignInAsync(string operation, Func<Task<SignInGrant>> work)
    {
        try
        {
            return await _runtime.RunAsync(operation, work);
        }
        catch (ServiceRequestException e)
        {
            _runtime.Raise(SignInFailed, e);
            throw;
        }
    }

    private void Apply(SignInGrant grant) =>
        _state = new SignedInState(grant.Player.Id, grant.AccessToken, grant.SessionToken, grant.Player);

    private void ThrowIfSignedIn()
    {
        if (_state is not null)
        {
            throw new SignInException(ServiceErrorCode.AlreadySignedIn, "A player is already signed in; sign out first.");
        }
    }

    private sealed record SignedInState(string PlayerId, string AccessToken, string SessionToken, PlayerInfo Player);
}
