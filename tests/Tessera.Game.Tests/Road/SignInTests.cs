/*
 * Checks the services start-up and the anonymous sign-in by what they leave behind: the raised
 * events, the status text, the log and the player profile. Faults are set on the kit before the
 * game starts, so the chosen operation fails on the first launch. A failed start-up must stay on
 * the loading screen, and the failing step decides whether an event is raised at all. The last
 * test clears the stored session from the menu and relaunches to get a different player.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Game.Tests.Road;

/// <summary>The services start-up and the anonymous sign-in, with each failure injected through the kit.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class SignInTests
{
    [Fact]
    public void A_new_player_is_signed_in_with_a_generated_name_and_an_unlinked_profile()
    {
        using var run = new RoadRun();
        // Read before the host is pumped, while the sign-in has not finished.
        Assert.False(AuthenticationManager.Instance!.IsSignedIn());
        run.UntilAssetsLoaded();
        var profile = AuthenticationManager.Instance.GetPlayerProfile();
        Assert.True(AuthenticationManager.Instance.IsSignedIn());
        Assert.Contains("#", profile.Name, StringComparison.Ordinal);
        Assert.False(profile.IsLinked);
        Assert.Equal(run.Kit.SignIn.PlayerInfo!.Id, profile.playerInfo!.Id);
        // The token is in the profile but in no log line and no text form of it.
        Assert.NotNull(profile.AccessToken);
        Assert.DoesNotContain(profile.AccessToken!, profile.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Message.Contains(profile.AccessToken!, StringComparison.Ordinal));
    }

    /// <summary>
    /// The failure is a function so that a new exception is made whenever one is needed. The two
    /// SignInAnonymously rows differ by exception type: the SignInException with an invalid session
    /// token must log the deletion, the plain request failure must not.
    /// </summary>
    public static TheoryData<string, string, Func<Exception>, string[], string, bool> Failures => new()
    {
        // operation, case, failure, events, status line, "Player was deleted" logged
        { ServiceOperation.Initialize, "the services do not start", () => new ServiceRequestException("down"), [], LoadingScreenScene.StartingText, false },
        { ServiceOperation.SignInAnonymously, "a sign-in failure", () => new SignInException(ServiceErrorCode.InvalidSessionToken, "gone"), ["LSignInFailed"], "Failed to sign in, Check your internet connection.", true },
        { ServiceOperation.SignInAnonymously, "a failed request", () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "offline"), ["LSignInFailed"], "Failed to sign in, Check your internet connection.", false },
        { ServiceOperation.ReadPlayerName, "the name read fails", () => new ServiceRequestException("no name"), ["LSignInFailed"], "Failed to sign in, Check your internet connection.", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_start_up_failure_gives_its_events_texts_and_log_lines(string operation, string what, Func<Exception> failure, string[] events, string status, bool deleted)
    {
        using var run = new RoadRun(configure: kit => kit.Faults.Fail(operation, failure));
        // A failure of Initialize raises no event, so the wait also accepts the unhandled failure
        // line; with the event count alone that row would never finish.
        run.Host.PumpUntil(() => run.Raised.Count > 0 || run.Host.Log.Entries.Any(entry => entry.Message.StartsWith("Unhandled failure", StringComparison.Ordinal)), what);
        // Longer than the 2 s between loaded assets and the menu, so the scene check below would
        // notice a menu that still comes.
        run.Host.StepSeconds(3);

        Assert.Equal(events, run.Raised);
        Assert.Equal(status, run.Loading.Status.Text);
        Assert.Equal(deleted, run.Host.Log.Contains("Player was deleted", LogLevel.Info));
        Assert.Equal([LoadingScreenScene.Name], run.OpenScenes);
        if (events.Length == 0)
        {
            // Nothing catches the start-up's failure: it is reported as unhandled, and nobody is signed in.
            Assert.False(AuthenticationManager.Instance!.IsSignedIn());
            Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Message.StartsWith("PlayerID: ", StringComparison.Ordinal));
        }
        else
        {
            // This call builds a fresh exception just to read its message, which must appear in a
            // logged exception.
            Assert.Contains(run.Host.Log.Entries, entry => entry.Level == LogLevel.Exception && entry.Message.Contains(failure().Message, StringComparison.Ordinal));
        }

        if (operation == ServiceOperation.ReadPlayerName)
        {
            // The refresh wrote the player's record before the name read failed.
            Assert.Equal(run.Kit.SignIn.PlayerInfo!.Id, AuthenticationManager.PlayerProfile.playerInfo!.Id);
        }
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_developer_command_forgets_the_session()
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilMainMenu();
        var first = AuthenticationManager.Instance!;
        // Kept before the session is cleared, to compare with the player of the next launch.
        var player = run.Kit.SignIn.PlayerId;
        Assert.Single(run.Host.FindAll<AuthenticationManager>());

        run.Host.Click(run.Host.Get("ClearSessionToken"));
        Assert.False(first.IsSignedIn());
        // Clearing the session signs the player out but leaves the same manager in place.
        Assert.Same(first, AuthenticationManager.Instance);

        run.Relaunch();
        run.UntilAssetsLoaded();
        // With no stored session to resume, the relaunch must create a new player; with the
        // session kept, the id would be the same.
        Assert.NotEqual(player, run.Kit.SignIn.PlayerId);
    }
}
