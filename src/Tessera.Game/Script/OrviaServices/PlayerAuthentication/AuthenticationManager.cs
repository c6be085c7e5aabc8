using Tessera.Engine.Core;
using Tessera.Game.Loading;
using Tessera.Game.Utility;
using Tessera.Services;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Game.OrviaServices.PlayerAuthentication;

/// <summary>What the game knows of the signed-in player; a value, copied whenever it is handed out.</summary>
public record struct PlayerProfile
{
    /// <summary>The sign-in service's player record; only its linked identities are used.</summary>
    public PlayerInfo? playerInfo { get; set; }

    /// <summary>Held in memory only: never logged, shown, stored or sent.</summary>
    public string? AccessToken { get; set; }

    /// <summary>The name with the service's "#" and suffix.</summary>
    public string? Name { get; set; }

    public bool IsLinked { get; set; }

    // The token stays out of every text form of the profile.
    private readonly bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"Name = {Name}, IsLinked = {IsLinked}");
        return true;
    }
}

/// <summary>
/// Brings the hosted services up when the game starts, signs the player in anonymously (resuming a stored
/// session), keeps the one <see cref="PlayerProfile"/> and answers whether a player is signed in. The loading
/// screen hears the outcome on <see cref="LoadingEvents"/>; the hosted-service clients load on
/// <see cref="AuthenticationEvents.PlayerProfileUpdated"/>. Main thread only.
/// Singleton: the first one created keeps its object across scene loads; a later one destroys its own object.
/// </summary>
public sealed class AuthenticationManager : Component
{
    private static AuthenticationManager? s_instance;
    private static PlayerProfile playerProfile;

    private bool isInitialized;
    private GameServices? services;

    // What the start-up sign-in had to do that the player must hear of, kept for the first menu; null when nothing.
    private string? startUpNotice;

    // Profile refreshes begun, and the latest begun of those that wrote the profile: an older one drops its news.
    private int refreshesBegun;
    private int lastRefreshWritten;

    // Browser sign-ins waiting for their page; ended when no browser could open one.
    private readonly List<CancellationTokenSource> pendingBrowserSignIns = [];

    /// <summary>The context the scene that made this manager was built from; it makes the services kit.</summary>
    public GameContext? Context;

    // A manager of a run that has ended (its object destroyed) answers nothing.
    public static AuthenticationManager? Instance => s_instance is { Object.Exists: true } live ? live : null;

    /// <summary>A copy of the current profile.</summary>
    public static PlayerProfile PlayerProfile => playerProfile;

    /// <summary>The kit this manager started; null until the start-up made it.</summary>
    public GameServices? Services => services;

    public PlayerProfile GetPlayerProfile() => playerProfile;

    /// <summary>
    /// The notice of what the start-up sign-in had to do (a stored session moved aside and a new player started), for
    /// the first menu that opens after it; given once, then null.
    /// </summary>
    public string? TakeStartUpNotice()
    {
        var notice = startUpNotice;
        startUpNotice = null;
        return notice;
    }

    /// <summary>What the player is told when the stored session was moved aside and a new player started.</summary>
    public static string SetAsideNotice(SetAsideSession aside)
    {
        ArgumentNullException.ThrowIfNull(aside);
        return (aside.IsUnknownToDatabase
                ? "Your player was not found in the game's data, so a new player was started."
                : "Your saved player could not be read, so a new player was started.")
            + " The old session file was kept as " + aside.KeptAs;
    }

    /// <summary>False until the services are initialised, without asking the sign-in service; then its answer.</summary>
    public bool IsSignedIn() => isInitialized && services!.SignIn.IsSignedIn;

    protected override void OnCreated() => Singleton.TryClaim(ref s_instance, this);

    protected override void OnEnabled() => AuthenticationEvents.PlayerNameUpdated += OnPlayerNameUpdated;

    protected override void OnDisabled() => AuthenticationEvents.PlayerNameUpdated -= OnPlayerNameUpdated;

    protected override void OnStarted()
    {
        if (s_instance == this)
        {
            if (Context is { } context)
            {
                context.SignInPageNotOpened += OnSignInPageNotOpened;
            }

            Forget(InitializeAuthentication());
        }
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this && Context is { } context)
        {
            context.SignInPageNotOpened -= OnSignInPageNotOpened;
        }
    }

    // No browser took a sign-in page: the sign-in would wait minutes for a page nobody sees, then fail with a notice
    // the player cannot place. It ends now, and the player hears why.
    private void OnSignInPageNotOpened(string address)
    {
        if (pendingBrowserSignIns.Count == 0)
        {
            return;
        }

        foreach (var pending in pendingBrowserSignIns.ToArray())
        {
            pending.Cancel();
        }

        ErrorManager.Instance?.DisplayError(BrowserNotice.SignInNotOpened);
    }

    /// <summary>Starts a profile refresh and returns while it goes on.</summary>
    public void OnPlayerNameUpdated() => Forget(SetPlayerProfileFromSignIn());

    /// <summary>Developer command "Clear Session Token": signs out keeping the credentials, then forgets the stored session.</summary>
    public void ClearSessionToken()
    {
        if (!Host.App.IsEditor || services is null)
        {
            return;
        }

        services.SignIn.SignOut(clearCredentials: false);
        services.SignIn.ClearSessionToken();
    }

    private async Task InitializeAuthentication()
    {
        var context = Context ?? throw new InvalidOperationException("The authentication manager was given no game context.");
        var kit = context.StartServices(Host);
        await kit.Core.InitializeAsync();
        services = kit;
        isInitialized = true;
        SetupEvents();
        await SignInAnonymouslyAsync();
    }

    private void SetupEvents()
    {
        var signIn = services!.SignIn;
        signIn.SignedIn += () => Log.Info("PlayerID: " + signIn.PlayerId);
        signIn.SignInFailed += failure => Log.Info(failure.ToString());
        signIn.SignedOut += () => Log.Info("Player signed out.");
        signIn.Expired += () => Log.Info("Player session could not be refreshed and expired.");
        services.PlayerAccounts.SignedIn += LinkWithOrvia;
        services.PlayerAccounts.SignInFailed += _ => ErrorManager.Instance?.DisplayError("An error has");
    }

    private async Task SignInAnonymouslyAsync()
    {
        try
        {
            await services!.SignIn.SignInAnonymouslyAsync();
            if (services.SignIn.SetAsideSession is { } aside)
            {
                startUpNotice = SetAsideNotice(aside);
            }

            await SetPlayerProfileFromSignIn();
            if (playerProfile.IsLinked)
            {
                LoadingEvents.LSignInLinkedSucceeded?.Invoke();
                Log.Info("Signed in with linked profile succeeded!");
            }
            else
            {
                LoadingEvents.LSignInAnonymouslySucceeded?.Invoke();
                Log.Info("Signed in anonymously succeeded!");
            }
        }
        catch (SignInException failure)
        {
            Log.Info("Player was deleted");
            LoadingEvents.LSignInFailed?.Invoke();
            Log.Exception(failure);
        }
        catch (ServiceRequestException failure)
        {
            LoadingEvents.LSignInFailed?.Invoke();
            Log.Exception(failure);
            if (failure.ErrorCode == ServiceErrorCode.ServiceUnavailable && services!.ServerAddress is { } server)
            {
                // The kit named the server or the session file above; say what the player can do about it.
                Log.Error($"The services server '{server}' could not be used, so nobody could be signed in. "
                    + "Nothing was deleted. Check that the server runs and can be reached from here, then restart the game.");
            }
            else if (failure.ErrorCode == ServiceErrorCode.ServiceUnavailable)
            {
                // The kit named the file above; say what the player can do about it.
                Log.Error($"The game's saved services data in '{services!.DataFolder}' could not be opened, so nobody could be signed in. "
                    + "Nothing was deleted. Restore that folder from a backup, or move it aside to start again as a new player, then restart the game.");
            }
        }
    }

    /// <summary>
    /// Fills the profile from the sign-in service and announces it. Refreshes may overlap (a browser sign-in's and a
    /// switch's, a rename's): one whose player is no longer the one signed in (switched, or signed out meanwhile),
    /// or that began before a refresh that has already written, has only older news and is dropped: it writes nothing
    /// more and raises nothing, and answers false. Failures pass to the caller.
    /// </summary>
    private async Task<bool> SetPlayerProfileFromSignIn()
    {
        var signIn = services!.SignIn;
        var refresh = ++refreshesBegun;
        var player = signIn.PlayerId;
        playerProfile.playerInfo = signIn.PlayerInfo;
        var name = await signIn.ReadPlayerNameAsync(generateIfMissing: true);
        if (player is null || signIn.PlayerId != player || refresh < lastRefreshWritten)
        {
            Log.Info("A profile refresh was dropped: a newer one, or another player, came first.");
            return false;
        }

        lastRefreshWritten = refresh;
        // The record as of now: a link may have come in while the name was read.
        playerProfile.playerInfo = signIn.PlayerInfo;
        playerProfile.Name = name;
        playerProfile.AccessToken = signIn.AccessToken;
        foreach (var identity in playerProfile.playerInfo?.Identities ?? [])
        {
            Log.Info(identity.ToString());
        }

        playerProfile.IsLinked = signIn.PlayerInfo?.Identities.Count > 0;
        AuthenticationEvents.PlayerProfileUpdated?.Invoke();
        return true;
    }

    /// <summary>
    /// The settings popup's link button: an already linked profile is answered with
    /// <see cref="AuthenticationEvents.ErrorAlreadyLinked"/> and no browser opens; otherwise the account sign-in starts
    /// in the system browser and this returns at once. The link follows the player-account service's signed-in notice.
    /// </summary>
    public void SignUpWithOrvia()
    {
        if (playerProfile.IsLinked)
        {
            AuthenticationEvents.ErrorAlreadyLinked?.Invoke();
            return;
        }

        Forget(SignInWithOrviaAsync());
    }

    /// <summary>Opens the player-account service's portal in the system browser, linked or not.</summary>
    public void OpenAccountPortal()
    {
        var context = Context ?? throw new InvalidOperationException("The authentication manager was given no game context.");
        var kit = services ?? throw new InvalidOperationException("The hosted services have not been started.");
        var address = kit.PlayerAccounts.AccountPortalAddress.AbsoluteUri;
        Forget(BrowserNotice.TellIfNotOpened(context.OpenInBrowser(Host, address), address));
    }

    /// <summary>The browser sign-in; it links nothing itself.</summary>
    private async Task SignInWithOrviaAsync()
    {
        var pending = new CancellationTokenSource();
        pendingBrowserSignIns.Add(pending);
        try
        {
            try
            {
                await services!.PlayerAccounts.StartBrowserSignInAsync(isSignUp: false, pending.Token);
            }
            finally
            {
                pendingBrowserSignIns.Remove(pending);
            }

            await SetPlayerProfileFromSignIn();
            Log.Info("Signed up with orvia succesfully");
        }
        catch (Exception failure) when (pending.IsCancellationRequested && failure is OperationCanceledException or ServiceRequestException)
        {
            // The player was told; the page had no browser.
            Log.Info("The account sign-in was stopped: no browser could open its page.");
        }
        catch (SignInException failure)
        {
            Log.Exception(failure);
        }
        catch (ServiceRequestException failure)
        {
            Log.Exception(failure);
        }
        finally
        {
            pending.Dispose();
        }
    }

    /// <summary>The player-account service signed a player in: link that account, unless the profile already is.</summary>
    private void LinkWithOrvia()
    {
        if (playerProfile.IsLinked)
        {
            return;
        }

        Forget(LinkAndAnnounceAsync(services!.PlayerAccounts.AccessToken!));
    }

    private async Task LinkAndAnnounceAsync(string accessToken)
    {
        if (await LinkWithOrviaAsync(accessToken))
        {
            AuthenticationEvents.SuccessfullyLinked?.Invoke();
        }
    }

    /// <summary>
    /// Links the account to the current player; an account that already belongs to another player switches the game
    /// to that player instead. True when the player now signed in holds the account.
    /// </summary>
    private async Task<bool> LinkWithOrviaAsync(string accessToken)
    {
        try
        {
            await services!.SignIn.LinkWithAccountAsync(accessToken);
            await SetPlayerProfileFromSignIn();
            Log.Info("Link is successful.");
            return true;
        }
        catch (SignInException failure) when (failure.ErrorCode == ServiceErrorCode.AccountAlreadyLinked)
        {
            // Not a fault: the account is another player's, so the game becomes that player below.
        }
        catch (SignInException failure)
        {
            Log.Exception(failure);
            return false;
        }
        catch (ServiceRequestException failure)
        {
            Log.Exception(failure);
            return false;
        }

        return await SignInWithOrviaAsync(accessToken);
    }

    /// <summary>
    /// Signs out (the stored session stays) and signs in as the player the account belongs to. A failure after the
    /// sign-out leaves the game signed out; nothing signs in again by itself.
    /// </summary>
    private async Task<bool> SignInWithOrviaAsync(string accessToken)
    {
        try
        {
            var signIn = services!.SignIn;
            signIn.SignOut(clearCredentials: false);
            await signIn.SignInWithAccountAsync(accessToken);
            // The cached owned skins and the best score read are the previous player's.
            PlayerDataManager.Instance?.PlayerSwitched();
            await SetPlayerProfileFromSignIn();
            Log.Info("SignIn is successful.");
            return true;
        }
        catch (SignInException failure)
        {
            Log.Exception(failure);
            return false;
        }
        catch (ServiceRequestException failure)
        {
            Log.Exception(failure);
            return false;
        }
    }
}
