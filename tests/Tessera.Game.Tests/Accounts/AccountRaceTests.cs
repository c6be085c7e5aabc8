/*
 * Forces chosen orders on profile refreshes that overlap an account switch or link. The fault kit
 * holds a service call until a task completes, and NextArrival tells when such a call has been
 * made. A test waits for the call, lifts the hold for later calls and then completes the task to
 * let the held one go on. The game's log shows when each refresh has ended, and the final profile,
 * name label and notices are checked after that.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;
using AuthenticationManager = Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationManager;

namespace Tessera.Game.Tests.Accounts;

/// <summary>
/// Profile refreshes that overlap an account switch, held at their name read: whatever order they end in, the game
/// ends as the account's player, with its name, coins and skins, and the link notice.
/// </summary>
[Collection(GameSceneCollection.Name)]
public sealed class AccountRaceTests
{
    private const string Linked = "Succesfully linked your account!";

    public enum Release
    {
        // The browser sign-in's refresh ends after the switch's own refresh.
        AfterTheSwitch,
        // It ends between the switch's sign-out and its sign-in, while nobody is signed in.
        WhileSignedOut,
    }

    [Theory]
    [InlineData(Release.AfterTheSwitch)]
    [InlineData(Release.WhileSignedOut)]
    public void A_browser_sign_in_refresh_that_ends_late_leaves_the_switched_player_in_place(Release release)
    {
        using var run = new AccountRun();
        var owner = run.Road.Kit.SignIn.PlayerId;
        run.LinkThroughBrowser("owner", "owner-password", signUp: true);
        run.UntilNotice(Linked);
        // Buying NEON takes 150 of these 400, which leaves the 250 coins expected after the
        // switch.
        run.Road.SetHostedBalance(400);
        run.Buy("BUY_NEON");
        // Kept now, because after the relaunch the profile is that of another player.
        var ownerName = AuthenticationManager.Instance!.GetPlayerProfile().Name;
        run.Road.Kit.SignIn.SignOut();
        run.Road.Kit.SignIn.ClearSessionToken();
        run.Relaunch();
        Assert.NotEqual(owner, run.Road.Kit.SignIn.PlayerId);

        var faults = run.Road.Kit.Faults;
        // Two separate gates, so the late refresh and the switch's sign-in can be let go in a
        // chosen order.
        var refreshHeld = new TaskCompletionSource();
        var signInHeld = new TaskCompletionSource();
        faults.HoldUntil(ServiceOperation.ReadPlayerName, refreshHeld.Task);
        // Both arrivals are asked for before the browser signs in, so the calls it sets off cannot
        // be missed.
        var refreshArrived = faults.NextArrival(ServiceOperation.ReadPlayerName);
        var signInArrived = faults.NextArrival(ServiceOperation.SignInWithAccount);
        if (release == Release.WhileSignedOut)
        {
            // Stops the switch after its sign-out and before its sign-in, which keeps the moment
            // without a player open for as long as the test needs it.
            faults.HoldUntil(ServiceOperation.SignInWithAccount, signInHeld.Task);
        }

        var updates = new List<bool>();
        // Notes for each announcement whether anyone was signed in at that moment, which could not
        // be told afterwards.
        void Updated() => updates.Add(AuthenticationManager.Instance!.IsSignedIn());
        // The event is static, so without the removal in the finally block the handler would
        // outlive this test and run during others.
        AuthenticationEvents.PlayerProfileUpdated += Updated;
        try
        {
            run.LinkThroughBrowser("owner", "owner-password", signUp: false);
            // The first name read held is the browser sign-in's own refresh; the switch's goes through.
            run.Until(() => refreshArrived.IsCompleted, "the browser sign-in's refresh read the name");
            // Lifts the hold for later name reads only. The read that has already arrived goes on
            // waiting for refreshHeld.
            faults.Clear(ServiceOperation.ReadPlayerName);
            var log = run.Road.Host.Log;
            if (release == Release.AfterTheSwitch)
            {
                // The switch is complete at this point, so the refresh released next is the last
                // to end and could overwrite the new player's profile.
                run.Until(() => log.Contains("SignIn is successful.", LogLevel.Info), "the switch's refresh ended");
                refreshHeld.SetResult();
                run.Until(() => log.Contains("Signed up with orvia succesfully", LogLevel.Info), "the browser sign-in's refresh ended");
            }
            else
            {
                // The switch asks to sign in only after signing out, so this arrival means nobody
                // is signed in when the held refresh is released.
                run.Until(() => signInArrived.IsCompleted, "the switch signed out and asked to sign in");
                refreshHeld.SetResult();
                run.Until(() => log.Contains("Signed up with orvia succesfully", LogLevel.Info), "the browser sign-in's refresh ended");
                faults.Clear(ServiceOperation.SignInWithAccount);
                signInHeld.SetResult();
                run.Until(() => log.Contains("SignIn is successful.", LogLevel.Info), "the switch's refresh ended");
            }

            run.Until(() => run.Road.Menu.CoinAmount.Text == "250", "the owner's coins were shown");
            // Gives a late refresh time to put back old values before the final checks.
            run.For(1);
        }
        finally
        {
            AuthenticationEvents.PlayerProfileUpdated -= Updated;
            // On the normal path the gates may be completed already, where SetResult would throw.
            // After a failed wait, this frees the calls still held.
            refreshHeld.TrySetResult();
            signInHeld.TrySetResult();
        }

        var profile = AuthenticationManager.Instance!.GetPlayerProfile();
        Assert.Equal(owner, run.Road.Kit.SignIn.PlayerId);
        Assert.Equal((owner, ownerName, true), (profile.playerInfo!.Id, profile.Name, profile.IsLinked));
        // The label is checked apart from the profile, since a late refresh could leave the wrong
        // name on screen.
        Assert.Equal(ownerName, run.Account.PlayerName.Text);
        Assert.Equal(250, PlayerDataManager.Instance!.CoinAmount);
        Assert.Contains(run.OwnedSkins(), skin => skin.SkinId == "NEON");
        // No profile was announced while nobody was signed in.
        Assert.DoesNotContain(false, updates);
        Assert.Equal([Linked], run.Notices);
    }

    [Fact]
    public void A_link_stored_while_an_older_attempt_is_pending_is_announced_whichever_page_ends_last()
    {
        using var run = new AccountRun();
        var player = run.Road.Kit.SignIn.PlayerId;
        run.Click(run.Account.Settings);
        // Two clicks without answering a page leave two sign-in attempts pending for the same
        // player.
        run.Click(run.Account.LinkAccount);
        run.Click(run.Account.LinkAccount);
        run.Until(() => run.SignInPages.Count() == 2, "both sign-in pages were opened");
        // The pages are listed in the order they were opened, so the first belongs to the older
        // attempt.
        var (older, newer) = (run.SignInPages.First(), run.SignInPages.Last());

        var faults = run.Road.Kit.Faults;
        var held = new TaskCompletionSource();
        faults.HoldUntil(ServiceOperation.ReadPlayerName, held.Task);
        var log = run.Road.Host.Log;
        try
        {
            // The newer page links the account; every refresh waits at its name read.
            var page = run.Browser.SignInAsync(newer, "twice", "twice-password", signUp: true);
            run.Until(() => page.IsCompleted, "the newer page answered");
            run.For(0.5f);
            // The older attempt ends with the same account while the link's refresh is still held.
            page = run.Browser.SignInAsync(older, "twice", "twice-password", signUp: false);
            run.Until(() => page.IsCompleted, "the older page answered");
            run.For(0.5f);
        }
        finally
        {
            // The hold is lifted before the gate is opened, so refreshes that start afterwards are
            // not held. Being in the finally block, both steps also run when a wait above fails.
            faults.Clear(ServiceOperation.ReadPlayerName);
            held.SetResult();
        }

        run.UntilNotice(Linked);
        run.For(1);
        var profile = AuthenticationManager.Instance!.GetPlayerProfile();
        // The account belongs to this same player, so the older attempt must not turn into a
        // switch.
        Assert.Equal(player, run.Road.Kit.SignIn.PlayerId);
        Assert.True(profile.IsLinked);
        Assert.Equal(profile.Name, run.Account.PlayerName.Text);
        Assert.DoesNotContain(log.Entries, entry => entry.Level == LogLevel.Exception || entry.Message.StartsWith("Unhandled failure", StringComparison.Ordinal));
        // More than one notice is accepted, but each has to announce the link: neither an "already
        // linked" text nor an error may appear.
        Assert.All(run.Notices, notice => Assert.Equal(Linked, notice));
    }
}
