using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback.Popups;
using Tessera.Game.OrviaServices.PlayerAuthentication.Display;

namespace Tessera.Game.Scenes;

/// <summary>
/// The main menu's account corner: the rename and settings buttons in the top bar, the player's name on a line of
/// its own under it, and on a
/// popup stack over the whole canvas the settings popup (link account, manage account, support, close) and the
/// rename popup with its text entry.
/// </summary>
public static class AccountPopups
{
    public const float SettingsWidth = 860;
    public const float SettingsHeight = 900;
    public const float RenameWidth = 1040;
    public const float RenameHeight = 480;

    /// <summary>The player's name: as large as a caption, white, from the left, on up to two lines.</summary>
    public static readonly TextStyle PlayerNameStyle = new(44, Color.White, TextAlign.Left, Wrap: true);

    /// <summary>
    /// Writes the buttons, the name and the popups over <paramref name="canvas"/>, after what is already there. They
    /// stand on their own, outside the menu's page, so the page's parts keep their places.
    /// </summary>
    public static AccountParts Build(UiNode canvas, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(context);
        var theme = context.Theme;
        var small = theme.CaptionButton;

        // In the page's top bar, left of the coin counter: its padding, then the bar's 120.
        var top = canvas.Object.Get<Canvas>().ReferenceSize.Y - theme.LargeSpacing - 120;
        var row = canvas.Row("AccountButtons", 442, 90, spacing: theme.SmallSpacing).At(40, top + 15);
        // Its own line under the bar, as wide as the page: two lines when a name of 30 wide letters with its
        // suffix does not fit one. Caption-sized or larger, so it stays readable in the smallest window.
        var profile = canvas.Box("Profile", 1000, 2 * PlayerNameStyle.LineHeight).At(40, top - theme.Spacing - (2 * PlayerNameStyle.LineHeight));
        var name = profile.Label("PlayerName", "", PlayerNameStyle);
        var displayer = profile.Object.Add<ProfileNameAndRankDisplayer>();
        displayer.usernameText = name;

        var stack = PopupStack.Create(canvas, "AccountPopups");
        var settingsScript = stack.Object.Add<SettingPopupScript>();
        settingsScript.Popups = stack;
        settingsScript.Context = context;
        var renameScript = stack.Object.Add<ChangeNamePopupScript>();
        renameScript.Popups = stack;

        var rename = row.Button("RenameButton", "RENAME", renameScript.OpenChangeNameDialog, 200, 90, small);
        var settings = row.Button("SettingsButton", "SETTINGS", settingsScript.OpenSettings, 230, 90, small);

        // Solid faces: the stack's default one lets the menu's title show through.
        var settingsPanel = stack.NewPopup(theme, "SettingsPopup", SettingsWidth, SettingsHeight, out var settingsPopup).Face(theme.GameOverFace, theme.CardRadius);
        settingsScript.settingPopup = settingsPopup;
        var column = settingsPanel.Column("Content", spacing: theme.Spacing, padding: 50);
        column.Label("Title", "SETTINGS", theme.Heading);
        column.Spacer(0.5f);
        var big = theme.GiveUpButton with { Text = theme.GiveUpButton.Text with { Size = 48 } };
        var link = column.Button("LinkAccount", "Link account", settingsScript.OnLinkAccount, height: 130, style: theme.ContinueButton with { Text = big.Text });
        var manage = column.Button("ManageAccount", "Manage account", settingsScript.OnManageAccount, height: 130, style: big);
        var support = column.Button("Support", "Support", settingsScript.OnSupport, height: 130, style: big);
        column.Spacer(0.5f);
        var close = column.Button("Close", "Close", settingsScript.CloseSettings, height: 110, style: theme.GiveUpButton with { Text = small.Text });

        var renamePanel = stack.NewPopup(theme, "RenamePopup", RenameWidth, RenameHeight, out var renamePopup).Face(theme.GameOverFace, theme.CardRadius);
        renameScript.ChangeNamePopupPanel = renamePopup;
        var form = renamePanel.Column("Content", spacing: theme.Spacing, padding: 40);
        form.Label("Title", "CHANGE NAME", theme.Heading);
        // One more than the longest name the rules allow, so the too-long rule can be met and told.
        var entry = form.TextEntry("NewName", "New name", height: 110, characterLimit: 31);
        // Small enough that 31 of the widest letters stay inside the field.
        entry.TextLabel!.FontSize = entry.Placeholder!.FontSize = 32;
        renameScript.NewNameInputField = entry.TextLabel;
        renameScript.Entry = entry;
        entry.AddSubmitListener(_ => renameScript.ChangePlayerName());
        form.Spacer();
        var buttons = form.Row("Buttons", height: 110, spacing: theme.Spacing);
        var cancel = buttons.Button("Cancel", "Cancel", renameScript.CloseChangeNameDialog, style: theme.GiveUpButton);
        var confirm = buttons.Button("Confirm", "OK", renameScript.ChangePlayerName, style: theme.ContinueButton);

        return new AccountParts(name, displayer, rename, settings, stack, settingsScript, settingsPopup, link, manage, support, close,
            renameScript, renamePopup, entry, confirm, cancel);
    }
}

/// <summary>The account corner's parts, for the components and tests that bind to them.</summary>
public sealed record AccountParts(
    Label PlayerName, ProfileNameAndRankDisplayer NameDisplay, Button Rename, Button Settings, PopupStack Popups,
    SettingPopupScript SettingsScript, Popup SettingsPopup, Button LinkAccount, Button ManageAccount, Button Support, Button Close,
    ChangeNamePopupScript RenameScript, Popup RenamePopup, TextEntry NewName, Button Confirm, Button Cancel);
