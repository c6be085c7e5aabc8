using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Feedback.Popups;
using Tessera.Game.Utility;

namespace Tessera.Game.OrviaServices.PlayerAuthentication.Display;

/// <summary>
/// The rename popup: opens only for a signed-in player, checks the typed name against <see cref="NameRules"/>,
/// stores it with the sign-in service and announces the change, after which the profile (and the name display)
/// is refreshed. Every message goes through the notice popup. Main thread only.
/// </summary>
public sealed class ChangeNamePopupScript : Component
{
    /// <summary>The rename popup; shown and hidden through <see cref="Popups"/>.</summary>
    public Popup? ChangeNamePopupPanel;

    public PopupStack? Popups;

    /// <summary>The label that shows what the player typed; its text is the candidate name, exactly as it holds it.</summary>
    public Label? NewNameInputField;

    /// <summary>The entry behind <see cref="NewNameInputField"/>; it takes the keyboard when the popup opens.</summary>
    public TextEntry? Entry;

    public void OpenChangeNameDialog()
    {
        if (!AuthenticationManager.Instance!.IsSignedIn())
        {
            ShowMessage("You need to be signed in, to change name");
            return;
        }

        Popups?.Open(ChangeNamePopupPanel ?? throw new InvalidOperationException("The rename script has no popup."));
        if (Entry is not null)
        {
            // Each opening starts empty, not with what was typed the last time.
            Entry.Text = "";
            Host.Input.SetFocus(Entry);
        }
    }

    public void CloseChangeNameDialog()
    {
        if (ChangeNamePopupPanel is not null)
        {
            Popups?.Close(ChangeNamePopupPanel);
        }
    }

    /// <summary>Starts a rename with the typed name and returns; the rename goes on asynchronously.</summary>
    public void ChangePlayerName() => Forget(ChangePlayerNameAsync(NewNameInputField?.Text ?? ""));

    private async Task ChangePlayerNameAsync(string candidate)
    {
        if (NameRules.Refusal(candidate) is { } refusal)
        {
            ShowMessage(refusal);
            return;
        }

        var signIn = AuthenticationManager.Instance!.Services!.SignIn;
        var current = await signIn.ReadPlayerNameAsync(generateIfMissing: true);
        var hash = current?.IndexOf('#', StringComparison.Ordinal) ?? -1;
        if (hash < 0)
        {
            throw new InvalidOperationException("The sign-in service answered a player name without its '#' suffix.");
        }

        if (string.Equals(candidate, current![..hash], StringComparison.Ordinal))
        {
            ShowMessage(NameRules.SameAsOld);
            return;
        }

        await signIn.ChangePlayerNameAsync(candidate);
        AuthenticationEvents.PlayerNameUpdated?.Invoke();
        ShowMessage("Name changed to " + candidate);
        CloseChangeNameDialog();
    }

    private static void ShowMessage(string message) => ErrorManager.Instance?.DisplayError(message);
}

/// <summary>What a new player name may be; lengths count UTF-16 units of the text as typed, nothing trimmed.</summary>
public static class NameRules
{
    public const string TooShort = "Name too short, has to be longer than 4";
    public const string TooLong = "Name too long, has to be less than 30";
    public const string HasSpace = "Name cannot contain any white spaces";
    public const string HasHash = "Name cannot contain #";
    public const string SameAsOld = "Name cannot be the same as your old name";

    /// <summary>The message of the first rule that refuses the name, in the rules' order, or null.</summary>
    public static string? Refusal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length <= 3)
        {
            return TooShort;
        }

        if (name.Length >= 31)
        {
            return TooLong;
        }

        if (name.Contains(' ', StringComparison.Ordinal))
        {
            return HasSpace;
        }

        return name.Contains('#', StringComparison.Ordinal) ? HasHash : null;
    }
}
