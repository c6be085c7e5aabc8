/*
 * Presses the account buttons of the main menu while the browser opener refuses each address, and
 * checks what the player is told. Both tests build an AccountRun, replace the host's browser
 * answer through NoBrowser, and only then click, because the answer must be in place before an
 * address is requested. Each test runs once per way of failing and expects the same outcome from
 * all three. The second test goes on to prove that the refused sign-in is over and that a later
 * one can succeed in the same launch.
 */
using System.Net;
using Tessera.Engine.Diagnostics;
using Tessera.Game.Tests.Support;
using Tessera.Game.Utility;
using AuthenticationManager = Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationManager;

namespace Tessera.Game.Tests.Accounts;

/// <summary>The settings popup's browser buttons when no browser takes the address: the player is told.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class BrowserFailureTests
{
    /// <summary>
    /// The ways an opener can report failure; they differ in when and how the task ends, not in
    /// what the player should see.
    /// </summary>
    public enum Answer
    {
        // No opener: known at once.
        AtOnce,
        // The opener ran and failed: known later, off the main thread.
        Later,
        // The opener itself broke.
        Broken,
    }

    [Theory]
    [InlineData(Answer.AtOnce)]
    [InlineData(Answer.Later)]
    [InlineData(Answer.Broken)]
    public void Manage_account_and_support_without_a_browser_show_the_address_to_open_by_hand(Answer answer)
    {
        using var run = new AccountRun();
        NoBrowser(run, answer);
        run.Click(run.Account.Settings);

        run.Click(run.Account.ManageAccount);
        run.UntilNotice(BrowserNotice.NotOpened(run.Road.Kit.PlayerAccounts.AccountPortalAddress.AbsoluteUri));
        run.Click(run.Account.Support);
        run.UntilNotice(BrowserNotice.NotOpened("https://" + SupportSite.Host + "/vorpane/"));

        // An exact count, so a press that raised its notice twice would fail here even though both
        // waits above succeeded.
        Assert.Equal(2, run.Notices.Count);
        Assert.Contains("Open by hand: https://" + SupportSite.Host + "/vorpane/", run.Notices[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Answer.AtOnce)]
    [InlineData(Answer.Later)]
    [InlineData(Answer.Broken)]
    public void Link_account_without_a_browser_says_so_and_ends_the_sign_in_and_a_later_one_links(Answer answer)
    {
        using var run = new AccountRun();
        NoBrowser(run, answer);
        run.Click(run.Account.Settings);

        run.Click(run.Account.LinkAccount);
        run.UntilNotice(BrowserNotice.SignInNotOpened);
        var log = run.Road.Host.Log;
        run.Until(() => log.Contains("The account sign-in was stopped: no browser could open its page.", LogLevel.Info), "the sign-in ended");

        // The page the browser never took answers nothing any more.
        var stale = run.SignInPages.Single();
        // Passes both when the page answers with an error status and when the request itself
        // fails, since SignInOn turns a failed request into InternalServerError.
        Assert.NotEqual(HttpStatusCode.OK, SignInOn(run, stale, "nobody", "nobody-password"));
        // A second of frames gives a late notice or an escaped failure time to show up before the
        // exact checks below.
        run.For(1);
        Assert.Equal([BrowserNotice.SignInNotOpened], run.Notices);
        Assert.DoesNotContain(log.Entries, entry => entry.Level == LogLevel.Exception || entry.Message.StartsWith("Unhandled failure", StringComparison.Ordinal));

        // With a browser again, the link works as ever.
        run.Road.Host.Browser.Answer = _ => Task.FromResult(true);
        // Waits for one more sign-in page than were opened before, so the stale address cannot be
        // used again by mistake.
        Assert.Equal(HttpStatusCode.OK, run.LinkThroughBrowser("later", "later-password", signUp: true));
        run.UntilNotice("Succesfully linked your account!");
        Assert.True(AuthenticationManager.Instance!.GetPlayerProfile().IsLinked);
    }

    private static void NoBrowser(AccountRun run, Answer answer) =>
        run.Road.Host.Browser.Answer = answer switch
        {
            Answer.AtOnce => _ => Task.FromResult(false),
            Answer.Later => _ => Task.Run(async () =>
            {
                // The delay lets the click return before the refusal arrives.
                await Task.Delay(30);
                return false;
            }),
            _ => _ => Task.FromException<bool>(new InvalidOperationException("the opener broke")),
        };

    /// <summary>
    /// Posts the form to a page that may no longer be served; testing for success before reading
    /// the result keeps a connection error from being thrown into the test.
    /// </summary>
    private static HttpStatusCode SignInOn(AccountRun run, Uri page, string name, string password)
    {
        var answer = run.Browser.SignInAsync(page, name, password, signUp: true);
        run.Until(() => answer.IsCompleted, "the stale page answered");
        return answer.IsCompletedSuccessfully ? answer.Result : HttpStatusCode.InternalServerError;
    }
}
