using Tessera.Engine.Core;
using Tessera.Feedback.Loading;
using Tessera.Feedback.Popups;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Utility;

namespace Tessera.Game;

/// <summary>
/// The settings popup: opens and closes it, starts the account link, opens the account portal and the support page,
/// and tells the player how a link went. It stays enabled while the popup is closed, so the outcome of a link that
/// ends after the player comes back from the browser is still shown. Main thread only.
/// </summary>
public sealed class SettingPopupScript : Component
{
    /// <summary>The settings popup; shown and hidden through <see cref="Popups"/>.</summary>
    public Popup? settingPopup;

    /// <summary>The stack the popup opens on.</summary>
    public PopupStack? Popups;

    /// <summary>The context the scene was built from; it opens web addresses.</summary>
    public GameContext? Context;

    protected override void OnEnabled()
    {
        AuthenticationEvents.ErrorAlreadyLinked += ErrorAlreadyLinked;
        AuthenticationEvents.SuccessfullyLinked += SuccessfullyLinked;
    }

    protected override void OnDisabled()
    {
        AuthenticationEvents.ErrorAlreadyLinked -= ErrorAlreadyLinked;
        AuthenticationEvents.SuccessfullyLinked -= SuccessfullyLinked;
    }

    // The first menu after the start-up tells what the sign-in had to do, such as start a new player, once the
    // transition no longer covers it.
    protected override void OnStarted()
    {
        if (AuthenticationManager.Instance?.TakeStartUpNotice() is { } notice)
        {
            StartRoutine(ShowWhenUncovered(notice));
        }
    }

    private System.Collections.IEnumerator ShowWhenUncovered(string notice)
    {
        var loader = SceneLoader.For(Host);
        yield return new Tessera.Engine.Timing.WaitUntil(() => !loader.IsBusy);
        ShowMessage(notice);
    }

    public void OpenSettings() => Popups?.Open(settingPopup ?? throw new InvalidOperationException("The settings script has no popup."));

    public void CloseSettings()
    {
        if (settingPopup is not null)
        {
            Popups?.Close(settingPopup);
        }
    }

    public void OnLinkAccount() => AuthenticationManager.Instance!.SignUpWithOrvia();

    public void OnManageAccount() => AuthenticationManager.Instance!.OpenAccountPortal();

    public void OnSupport()
    {
        var context = Context ?? throw new InvalidOperationException("The settings script was given no game context.");
        var address = SupportSite.SupportPage.AbsoluteUri;
        Forget(BrowserNotice.TellIfNotOpened(context.OpenInBrowser(Host, address), address));
    }

    public void SuccessfullyLinked() => ShowMessage("Succesfully linked your account!");

    public void ErrorAlreadyLinked() => ShowMessage("Your account has already been linked");

    public void ShowMessage(string message) => ErrorManager.Instance?.DisplayError(message);
}
