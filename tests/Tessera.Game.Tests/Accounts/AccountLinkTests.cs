/*
 * Plays account links and switches from the settings popup and checks the notices, log, profile
 * and player that result. AccountRun clicks the buttons, answers the sign-in page as the browser
 * and runs the game until a condition holds. A new account is linked to the current player, an
 * account of another player switches the game to that player, and a failed step leaves the
 * profile's name and link state alone. To become a second player, a test signs out, clears the
 * session token and relaunches, in that order.
 */
using System.Net;
using AuthenticationManager = Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationManager;
using Tessera.Engine.Diagnostics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Game.Tests.Accounts;

/// <summary>The settings popup's account buttons on the real main menu, with the player's browser played over HTTP.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class AccountLinkTests
{
    /// <summary>
    /// Compared exactly with the notices shown, so the spelling has to match the game's own text.
    /// </summary>
    private const string Linked = "Succesfully linked your account!";
    private const string AlreadyLinked = "Your account has already been linked";

    [Fact]
    public void A_new_account_links_the_player_and_a_second_link_opens_no_browser()
    {
        using var run = new AccountRun();
        // Read before linking, since a link has to keep the same player rather than sign in a new
        // one.
        var player = run.Road.Kit.SignIn.PlayerId;

        Assert.Equal(HttpStatusCode.OK, run.LinkThroughBrowser("newcomer", "newcomer-password", signUp: true));
        run.UntilNotice(Linked);

        var page = Assert.Single(run.SignInPages);
        // The page is plain http, which is accepted here only together with the loopback check on
        // the next line.
        Assert.Equal("http", page.Scheme);
        Assert.True(page.IsLoopback);
        var profile = AuthenticationManager.Instance!.GetPlayerProfile();
        Assert.True(profile.IsLinked);
        Assert.Equal(player, run.Road.Kit.SignIn.PlayerId);
        var log = run.Road.Host.Log;
        Assert.True(log.Contains("Link is successful.", LogLevel.Info));
        // The browser sign-in runs a profile refresh of its own, which may end after the notice.
        // Waiting for it brings its log entries under the checks below.
        run.Until(() => log.Contains("Signed up with orvia succesfully", LogLevel.Info), "the browser sign-in's refresh ended");
        Assert.DoesNotContain(log.Entries, entry => entry.Level == LogLevel.Exception);
        // The player's access token must not appear in a log message at any level.
        Assert.DoesNotContain(log.Entries, entry => entry.Message.Contains(run.Road.Kit.PlayerAccounts.AccessToken!, StringComparison.Ordinal));

        // Counted after the first link, so a page opened by the second click would show as a
        // difference.
        var opened = run.Opened.Count;
        run.Click(run.Account.LinkAccount);
        run.UntilNotice(AlreadyLinked);
        Assert.Equal(opened, run.Opened.Count);
        Assert.Equal([Linked, AlreadyLinked], run.Notices);

        // Linked for good: the next launch resumes the linked player.
        run.Relaunch();
        Assert.Contains("LSignInLinkedSucceeded", run.Road.Raised);
        Assert.Equal(player, run.Road.Kit.SignIn.PlayerId);
    }

    [Fact]
    public void Manage_account_opens_the_portal_and_support_opens_the_https_page_for_a_player_never_linked()
    {
        using var run = new AccountRun();
        run.Click(run.Account.Settings);

        run.Click(run.Account.ManageAccount);
        run.Click(run.Account.Support);
        run.For(0.1f);

        // The whole list is compared in click order, so an extra or repeated address fails too.
        Assert.Equal([run.Road.Kit.PlayerAccounts.AccountPortalAddress, new Uri("https://" + SupportSite.Host + "/vorpane/")], run.Opened);
        // Both are addresses the system browser opens.
        Assert.Equal(run.Opened, run.Road.Host.Browser.Opened);
        Assert.False(AuthenticationManager.Instance!.GetPlayerProfile().IsLinked);
        Assert.Empty(run.Notices);

        run.Click(run.Account.Close);
        // Closing has to end with the popup's object inactive as well as marked closed, so the
        // game gets half a second to finish it.
        run.For(0.5f);
        Assert.False(run.Account.SettingsPopup.IsOpen);
        Assert.False(run.Account.SettingsPopup.Object.ActiveInHierarchy);
    }

    [Fact]
    public void An_account_of_another_player_switches_the_game_to_that_player_and_reloads_its_coins()
    {
        using var run = new AccountRun();
        var owner = run.Road.Kit.SignIn.PlayerId;
        run.LinkThroughBrowser("owner", "owner-password", signUp: true);
        run.UntilNotice(Linked);
        // An amount that tells the two players apart once the coins are shown.
        run.Road.SetHostedBalance(250);

        // A second player on this computer: the stored session is forgotten and the game starts again.
        run.Road.Kit.SignIn.SignOut();
        // With the token kept, the relaunch would resume the owner, as the last part of the first
        // test shows.
        run.Road.Kit.SignIn.ClearSessionToken();
        run.Relaunch();
        var newcomer = run.Road.Kit.SignIn.PlayerId;
        Assert.NotEqual(owner, newcomer);
        // Both the data and the label have to leave 250 first; otherwise the later wait for "250"
        // could pass on an old value.
        run.Until(() => PlayerDataManager.Instance!.CoinAmount != 250 && run.Road.Menu.CoinAmount.Text != "250", "the newcomer's coins were shown");
        // Forgets the events of the launch, so the profile update found below comes from the
        // switch.
        run.Road.Raised.Clear();

        run.LinkThroughBrowser("owner", "owner-password", signUp: false);
        run.UntilNotice(Linked);

        Assert.Equal(owner, run.Road.Kit.SignIn.PlayerId);
        Assert.Equal(owner, AuthenticationManager.Instance!.GetPlayerProfile().playerInfo!.Id);
        Assert.True(AuthenticationManager.Instance.GetPlayerProfile().IsLinked);
        Assert.Contains("PlayerProfileUpdated", run.Road.Raised);
        run.Until(() => run.Road.Menu.CoinAmount.Text == "250", "the owner's coins were shown");
        Assert.Equal(250, PlayerDataManager.Instance!.CoinAmount);
        var log = run.Road.Host.Log;
        Assert.True(log.Contains("SignIn is successful.", LogLevel.Info));
        // A switch shows the same notice as a link, so the log is what tells the two paths apart.
        Assert.False(log.Contains("Link is successful."));
        // The account belonging to another player is no fault: nothing of it is logged.
        Assert.DoesNotContain(log.Entries, entry => entry.Level == LogLevel.Exception && entry.Message.Contains(nameof(ServiceErrorCode.AccountAlreadyLinked), StringComparison.Ordinal));
        // Two links ran but one notice is expected, because the list starts anew at the relaunch.
        Assert.Equal([Linked], run.Notices);

        // The switch has to replace the stored session too, or this launch would bring back the
        // newcomer.
        run.Relaunch();
        Assert.Equal(owner, run.Road.Kit.SignIn.PlayerId);
    }

    [Fact]
    public void After_switching_to_an_account_of_another_player_the_owned_skins_are_that_players()
    {
        using var run = new AccountRun();
        run.LinkThroughBrowser("owner", "owner-password", signUp: true);
        run.UntilNotice(Linked);
        run.Road.SetHostedBalance(500);
        run.Buy("BUY_NEON");

        run.Road.Kit.SignIn.SignOut();
        run.Road.Kit.SignIn.ClearSessionToken();
        run.Relaunch();
        // Shows that the new player starts without the skin, so finding it at the end proves that
        // the switch loaded the owner's skins.
        Assert.DoesNotContain(run.OwnedSkins(), skin => skin.SkinId == "NEON");

        run.LinkThroughBrowser("owner", "owner-password", signUp: false);
        run.UntilNotice(Linked);

        Assert.Contains(run.OwnedSkins(), skin => skin.SkinId == "NEON");
    }

    /// <summary>
    /// Says which service call is made to fail. In RefreshAfterLink the link call itself goes
    /// through and the name read fails. In SignInAfterSignOut the switch has already signed the
    /// current player out.
    /// </summary>
    public enum Step
    {
        Link,
        RefreshAfterLink,
        SignInAfterSignOut,
        BrowserPage,
    }

    /// <summary>
    /// Failures are given as factories, so each call builds a new exception. The test also calls
    /// the factory to get the message it looks for in the log, so each message has to be
    /// recognisable there. The string only describes the wait.
    /// </summary>
    public static TheoryData<Step, string, Func<Exception>> Failures => new()
    {
        { Step.Link, "a sign-in failure", () => new SignInException(ServiceErrorCode.InvalidAccountToken, "token refused") },
        { Step.Link, "a failed request", () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "link offline") },
        { Step.RefreshAfterLink, "a failed request", () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "name offline") },
        { Step.SignInAfterSignOut, "a sign-in failure", () => new SignInException(ServiceErrorCode.InvalidAccountToken, "switch refused") },
        { Step.SignInAfterSignOut, "a failed request", () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "switch offline") },
        { Step.BrowserPage, "a failed request", () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "page offline") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_step_is_logged_raises_no_link_notice_and_leaves_the_profile(Step step, string what, Func<Exception> failure)
    {
        using var run = new AccountRun();
        var switching = step == Step.SignInAfterSignOut;
        // A switch needs an account that already belongs to someone else, so one is linked first
        // and the game then starts as another player. This has to be done before the fault is set,
        // so that the setup runs without it.
        if (switching)
        {
            run.LinkThroughBrowser("taken", "taken-password", signUp: true);
            run.UntilNotice(Linked);
            run.Road.Kit.SignIn.SignOut();
            run.Road.Kit.SignIn.ClearSessionToken();
            run.Relaunch();
        }

        var before = AuthenticationManager.Instance!.GetPlayerProfile();
        var operation = step switch
        {
            Step.Link => ServiceOperation.LinkWithAccount,
            Step.RefreshAfterLink => ServiceOperation.ReadPlayerName,
            Step.SignInAfterSignOut => ServiceOperation.SignInWithAccount,
            _ => ServiceOperation.CompleteBrowserSignIn,
        };
        run.Road.Kit.Faults.Fail(operation, failure);
        var log = run.Road.Host.Log;
        // When switching, the account exists already and the page signs in; otherwise it signs up.
        var status = run.LinkThroughBrowser("taken", "taken-password", signUp: !switching);
        run.Until(() => log.Entries.Any(entry => entry.Level == LogLevel.Exception && entry.Message.Contains(failure().Message, StringComparison.Ordinal)), what + " was logged");
        // A late notice or an escaped failure gets another second to appear before the checks that
        // there is none.
        run.For(1);

        Assert.DoesNotContain(Linked, run.Notices);
        Assert.False(log.Contains("Link is successful."));
        Assert.False(log.Contains("SignIn is successful."));
        // The failure has to be caught and logged by the game, not reach the log as an unhandled
        // one.
        Assert.False(log.Contains("Unhandled failure"));
        var after = AuthenticationManager.Instance.GetPlayerProfile();
        Assert.Equal((before.Name, before.IsLinked), (after.Name, after.IsLinked));
        switch (step)
        {
            case Step.BrowserPage:
                // Only the service's own report of a failed browser sign-in reaches the player.
                Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
                Assert.Equal(["An error has"], run.Notices);
                break;
            case Step.SignInAfterSignOut:
                // Signed out, and nothing signs in again by itself.
                Assert.False(AuthenticationManager.Instance.IsSignedIn());
                Assert.Empty(run.Notices);
                break;
            // Link and RefreshAfterLink fail without a sign-out, so the current player stays
            // signed in.
            default:
                Assert.True(AuthenticationManager.Instance.IsSignedIn());
                Assert.Empty(run.Notices);
                break;
        }
    }

    [Fact]
    public void A_failure_of_another_kind_escapes_the_link_unhandled_and_nothing_is_shown()
    {
        using var run = new AccountRun();
        // This is neither of the two service exception types that the failed-step test covers, so
        // the link must not treat it as an expected failure.
        run.Road.Kit.Faults.Fail(ServiceOperation.LinkWithAccount, () => new InvalidOperationException("not a service failure"));

        run.LinkThroughBrowser("odd", "odd-password", signUp: true);
        var log = run.Road.Host.Log;
        // Both parts are matched in one entry, so an unrelated unhandled failure does not end the
        // wait.
        run.Until(() => log.Entries.Any(entry => entry.Message.StartsWith("Unhandled failure", StringComparison.Ordinal) && entry.Message.Contains("not a service failure", StringComparison.Ordinal)), "the failure escaped");
        run.For(1);

        Assert.Empty(run.Notices);
        Assert.False(AuthenticationManager.Instance!.GetPlayerProfile().IsLinked);
    }
}
