/*
 * Exercises renaming from the main menu, from the typed text through the rules and the service to
 * the name on display. Each test builds its own AccountRun, so names, popups and notices start
 * afresh, and drives the popup by clicks and keys on the headless host. Frames must be run after
 * input, with Until or UntilNotice for something expected and For for something that must not
 * happen. The remaining tests cover keyboard focus, the layout of popups and notices, and a player
 * who is signed out.
 */
using Tessera.Engine.UI;
using Tessera.Game.OrviaServices.PlayerAuthentication.Display;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using AuthenticationManager = Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationManager;

namespace Tessera.Game.Tests.Accounts;

/// <summary>The rename popup and the name display on the real main menu.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class RenameTests
{
    // Stands for the current name without its suffix.
    private const string Old = "<old>";

    /// <summary>
    /// The rows fix limits and order: "a #" has a space and a hash but is refused as too short, so
    /// length is judged first. Length counts UTF-16 units, so two emoji make 4 and pass, as "abcd"
    /// does. Thirty characters pass and 31 do not. " abcd " is refused for its spaces, so it is not
    /// trimmed first.
    /// </summary>
    [Theory]
    [InlineData("abc", NameRules.TooShort)]
    [InlineData("a #", NameRules.TooShort)]
    [InlineData("abcd", null)]
    [InlineData("\U0001F600\U0001F600", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234", NameRules.TooLong)]
    [InlineData("ab cd", NameRules.HasSpace)]
    [InlineData(" abcd ", NameRules.HasSpace)]
    [InlineData("ab#cd", NameRules.HasHash)]
    [InlineData(Old, NameRules.SameAsOld)]
    [InlineData("UPPER-OLD", null)]
    public void Each_rule_refuses_with_its_message_and_a_good_name_is_shown_with_its_new_suffix(string typed, string? refusal)
    {
        using var run = new AccountRun();
        var current = AuthenticationManager.Instance!.GetPlayerProfile().Name!;
        // The profile name is a stem, a hash and a suffix; the slice keeps what stands before the
        // first hash, so "Ann#12" would give "Ann".
        var stem = current[..current.IndexOf('#', StringComparison.Ordinal)];
        // The current name is known only at run time while attribute arguments must be constants,
        // so two marker texts are swapped here for the stem and its case-flipped form.
        var candidate = typed == Old ? stem : typed == "UPPER-OLD" ? Flip(stem) : typed;
        Assert.Equal(current, run.Account.PlayerName.Text);
        // Without a letter in the stem, flipping would change nothing and the UPPER-OLD row would
        // test the same-name rule instead.
        Assert.NotEqual(stem, Flip(stem));

        run.Click(run.Account.Rename);
        run.Road.Host.Type(candidate);
        run.Road.Host.Key(EditKey.Enter);

        var expected = refusal ?? "Name changed to " + candidate;
        run.UntilNotice(expected);
        Assert.Equal([expected], run.Notices);
        if (refusal is not null)
        {
            // Half a second of frames, so that a popup wrongly closing or a name wrongly changing
            // would be seen.
            run.For(0.5f);
            Assert.True(run.Account.RenamePopup.IsOpen);
            Assert.Equal(current, run.Account.PlayerName.Text);
            Assert.Equal(current, AuthenticationManager.Instance.GetPlayerProfile().Name);
            return;
        }

        // The notice alone does not prove that the label has been redrawn, so the label is awaited
        // separately.
        run.Until(() => run.Account.PlayerName.Text != current, "the display was redrawn");
        var shown = run.Account.PlayerName.Text;
        Assert.StartsWith(candidate + "#", shown, StringComparison.Ordinal);
        // The suffix cannot be predicted, so the whole shown name is compared with the one the
        // service holds.
        Assert.Equal(run.Road.Host.Await(run.Road.Kit.SignIn.ReadPlayerNameAsync()), shown);
        Assert.False(run.Account.RenamePopup.IsOpen);
    }

    [Fact]
    public void A_tab_passes_the_rules_and_the_services_refusal_ends_the_rename_without_a_message()
    {
        using var run = new AccountRun();
        var current = run.Account.PlayerName.Text;
        run.Click(run.Account.Rename);
        run.Road.Host.Type("ab\tcd");
        run.Click(run.Account.Confirm);

        var log = run.Road.Host.Log;
        // The control character passes the game's own rules, and the service's exception is seen
        // only through the log, which is therefore what the test waits on.
        run.Until(() => log.Contains("Unhandled failure"), "the refusal escaped the rename");
        Assert.True(log.Contains("cannot contain control characters"));
        // Time for a notice or a closing popup to appear, as neither is expected.
        run.For(0.5f);

        Assert.Empty(run.Notices);
        Assert.True(run.Account.RenamePopup.IsOpen);
        Assert.Equal(current, run.Account.PlayerName.Text);
    }

    [Fact]
    public void The_entry_is_typed_into_at_once_escape_leaves_it_and_a_second_escape_closes_the_popup()
    {
        using var run = new AccountRun();
        var host = run.Road.Host;
        run.Click(run.Account.Rename);
        var entry = run.Account.NewName;
        Assert.True(entry.IsFocused);

        host.Type("Nam");
        host.Key(EditKey.Backspace);
        host.Type(TextEntry.PlainText("me\r\n"));
        host.Key(EditKey.Home);
        host.Type("A");
        // "Nam" loses its m, "me" is added without its line break to give "Name", Home moves the
        // caret to 0, and "A" goes in front, leaving the caret at 1.
        Assert.Equal(("AName", 1), (entry.Text, entry.Caret));
        Assert.Equal("AName", run.Account.RenameScript.NewNameInputField!.Text);

        // The focused entry takes the first Escape, so the popup stays open until the second.
        host.Key(EditKey.Escape);
        host.Step();
        Assert.False(entry.IsFocused);
        Assert.True(run.Account.RenamePopup.IsOpen);
        host.Key(EditKey.Escape);
        host.Step();
        Assert.False(run.Account.RenamePopup.IsOpen);

        // Reopened once closed, the entry starts empty again, not with what was typed; Cancel closes without a rename.
        run.For(0.3f);
        run.Click(run.Account.Rename);
        Assert.True(run.Account.RenamePopup.IsOpen);
        Assert.Equal(("", ""), (entry.Text, run.Account.RenameScript.NewNameInputField!.Text));
        Assert.True(entry.IsFocused);
        run.For(0.3f);
        run.Click(run.Account.Cancel);
        run.For(0.5f);
        Assert.False(run.Account.RenamePopup.IsOpen);
        Assert.Empty(run.Notices);
    }

    [Fact]
    public void The_settings_and_rename_popups_stand_in_the_middle_and_notices_fall_clear_of_them()
    {
        using var run = new AccountRun();
        var canvas = run.Road.Menu.Canvas.Transform.WorldRect;
        // Both popups go through the same steps, so each pass has to leave its popup closed for
        // the next.
        foreach (var (open, popup) in new[] { (run.Account.Settings, run.Account.SettingsPopup), (run.Account.Rename, run.Account.RenamePopup) })
        {
            run.Click(open);
            run.For(0.5f);
            var face = popup.Object.Transform.WorldRect;
            // Compares the centres of canvas and popup exactly, with no tolerance.
            Assert.Equal((canvas.X + (canvas.Width / 2), canvas.Y + (canvas.Height / 2)), (face.X + (face.Width / 2), face.Y + (face.Height / 2)));

            Tessera.Game.Utility.ErrorManager.Instance!.DisplayError("notice");
            run.Road.Host.Step();
            // The last matching child is the newest notice; one from the earlier pass may still be
            // on the canvas.
            var notice = run.Road.Menu.Canvas.Children.Last(child => child.FindChild("ErrorText") is not null);
            Assert.False(notice.Transform.WorldRect.Overlaps(face), $"a notice covers the {popup.Object.Name}");
            // The rename popup needs two Escapes, as the first only leaves its focused entry.
            run.Road.Host.Key(EditKey.Escape);
            run.Road.Host.Key(EditKey.Escape);
            run.For(0.5f);
        }
    }

    [Fact]
    public void The_name_has_a_line_of_the_page_s_width_in_at_least_caption_size_with_room_for_two_lines()
    {
        using var run = new AccountRun();
        var name = run.Account.PlayerName;
        var theme = run.Road.Context.Theme;
        Assert.True(name.FontSize >= theme.Caption.Size, $"the name is drawn at {name.FontSize}");
        Assert.True(name.Wrap);
        var line = name.Object.Transform.WorldRect;
        // The height is measured against the font size, so a name drawn at 30 would need a line at
        // least 60 high.
        Assert.True(line.Width >= 1000 && line.Height >= 2 * name.FontSize, $"the name has {line.Width} by {line.Height}");
        // Nothing of the corner lies over it.
        Assert.All(new[] { run.Account.Rename, run.Account.Settings }, button => Assert.False(button.Object.Transform.WorldRect.Overlaps(line)));
    }

    [Fact]
    public void A_player_who_is_not_signed_in_is_told_so_and_the_popup_stays_hidden()
    {
        using var run = new AccountRun();
        var shown = run.Account.PlayerName.Text;
        // Signs out directly in the kit, so the menu is still showing the name when Rename is
        // pressed.
        run.Road.Kit.SignIn.SignOut();

        run.Click(run.Account.Rename);
        run.UntilNotice("You need to be signed in, to change name");

        Assert.False(run.Account.RenamePopup.IsOpen);
        // The display keeps its text while nobody is signed in.
        run.Account.NameDisplay.SetUsername();
        Assert.Equal(shown, run.Account.PlayerName.Text);
    }

    /// <summary>
    /// Swaps the case of each letter and leaves other characters alone, so "aB1" becomes "Ab1".
    /// </summary>
    private static string Flip(string text) =>
        string.Concat(text.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)));
}
